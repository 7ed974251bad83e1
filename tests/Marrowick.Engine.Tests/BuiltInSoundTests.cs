/*
 * Checks that preparing built-in sounds does its opening away from the game thread, and that later
 * look-ups are served from what was prepared. A fake resource source records the path and thread
 * of each opening, and those records are the evidence for both claims.
 */
using Marrowick.Engine.Testing;
using Xunit;

namespace Marrowick.Engine.Tests;

public class BuiltInSoundTests
{
    [Fact]
    public void Sounds_prepared_ahead_are_opened_off_the_game_thread_and_their_first_use_opens_nothing()
    {
        var wave = TestSounds.SilentWave(1);
        var opens = new List<(string Path, int Thread)>();
        var resources = new DelegateResources(path =>
        {
            // Openings happen on pool threads, while the list itself is not thread-safe.
            lock (opens)
            {
                opens.Add((path, Environment.CurrentManagedThreadId));
            }

            return path == "Audio/missing" ? null : wave;
        });
        using var host = new HeadlessHost(builtIns: resources);
        var gameThread = host.Engine.ThreadId;

        // The opening runs on the thread pool: frames are run in real time until it is done.
        var preparing = host.Engine.PrepareBuiltInSounds(["Audio/a", "Audio/b", "Audio/a", "Audio/missing"]);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!preparing.IsCompleted && waited.Elapsed < TimeSpan.FromSeconds(30))
        {
            host.Frame();
            Thread.Sleep(1);
        }

        Assert.True(preparing.IsCompletedSuccessfully, preparing.Exception?.ToString() ?? "the sounds were not prepared");
        // Audio/a was asked for twice but is opened once, and the missing sound does not fail the
        // task.
        Assert.Equal(["Audio/a", "Audio/b", "Audio/missing"], opens.Select(o => o.Path));
        Assert.DoesNotContain(opens, o => o.Thread == gameThread);

        // Forgets the openings made while preparing, so that the Empty check below covers only the
        // look-ups.
        opens.Clear();
        var a = host.Engine.FindBuiltInSound("Audio/a");
        Assert.Equal("Audio/a", a?.Name);
        Assert.Same(a, host.Engine.FindBuiltInSound("Audio/a"));
        Assert.NotNull(host.Engine.FindBuiltInSound("Audio/b"));
        Assert.Empty(opens);

        // One not found is left to the ordinary look-up, which reports it.
        Assert.Null(host.Engine.BuiltInSound("Audio/missing"));
        Assert.Contains(host.Logs, l => l.Level == LogLevel.Error && l.Message.Contains("Audio/missing", StringComparison.Ordinal));
    }
}
