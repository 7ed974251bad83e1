/*
 * Checks when the built-in sounds are synthesised and when they are read back from disk. The first
 * test calls ContentBuiltIns directly with a recording generator. The others start the real game
 * on a test display and judge it by its log lines, its exit code and the clip files under the data
 * folder.
 */
using Marrowick.Desktop.Platform;
using Xunit;

namespace Marrowick.Desktop.Tests;

/// <summary>The music and effects are made only with sound on, once per content version, and read from their files after that.</summary>
[Collection(DisplayCollection.Name)]
public sealed class BuiltInClipTests(DisplayServer display)
{
    /// <summary>
    /// Start of the log line written when a sound is made; a clip name is appended to wait for a
    /// particular one.
    /// </summary>
    private const string Made = "built-in made: Audio/";

    [Fact]
    public void With_sound_off_a_clip_is_a_silent_header_and_nothing_is_synthesised()
    {
        var asked = new List<string>();
        var builtIns = new ContentBuiltIns(p => { asked.Add(p); return [1, 2, 3]; }, soundOn: false);

        var clip = builtIns.Load("Audio/guild");

        Assert.True(Engine.Host.Wav.TryReadDuration(clip!, out var duration));
        Assert.Equal(TimeSpan.Zero, duration);
        Assert.Empty(asked);
        // Pictures and unknown sounds still go to the generators.
        Assert.Equal([1, 2, 3], builtIns.Load("Textures/UI/panel"));
        Assert.NotNull(builtIns.Load("Audio/no_such_clip"));
        Assert.Equal(["Textures/UI/panel", "Audio/no_such_clip"], asked);
    }

    [DisplayFact]
    public void Clips_are_not_made_when_muted_and_a_second_start_reads_the_ones_the_first_made()
    {
        // The three runs below share this folder, and their order matters: muted leaves no clips,
        // the first run with sound makes them, the second must find them.
        var data = Directory.CreateTempSubdirectory("marrowick-clips-").FullName;
        try
        {
            using (var muted = GameProcess.StartIn(data, AppContext.BaseDirectory, display.Display, GameProcess.AudioDevice, "--mute", "--quit-after", "2"))
            {
                Assert.True(0 == muted.WaitForExit(TimeSpan.FromSeconds(90)), muted.Output);
                Assert.DoesNotContain(muted.Lines, l => l.Contains(Made, StringComparison.Ordinal));
            }

            Assert.Empty(ClipFiles(data));

            using (var first = GameProcess.StartIn(data, AppContext.BaseDirectory, display.Display, GameProcess.AudioDevice, "--quit-after", "120"))
            {
                // The worker makes every clip; the last in its order is this effect.
                Assert.True(first.WaitForLine(Made + "gacha_drop_capsule_se", TimeSpan.FromSeconds(120)), first.Output);
                // Stops the game as soon as the clips exist instead of waiting out the 120
                // seconds. Exit code 0 shows that it still shut down in order.
                first.Terminate();
                Assert.True(0 == first.WaitForExit(TimeSpan.FromSeconds(60)), first.Output);
            }

            // The full number of clips. Adding or removing a clip means changing this count and
            // the one in the heap test.
            Assert.Equal(7, ClipFiles(data).Length);

            using var second = GameProcess.StartIn(data, AppContext.BaseDirectory, display.Display, GameProcess.AudioDevice, "--quit-after", "120");
            // Waiting for music first gives the absence check below its meaning: the run got as
            // far as playing a clip and still made nothing.
            Assert.True(second.WaitForLine("music: ", TimeSpan.FromSeconds(60)), second.Output);
            second.Terminate();
            Assert.True(0 == second.WaitForExit(TimeSpan.FromSeconds(60)), second.Output);
            // Shorter than the Made prefix on purpose of scope: it also rules out built-ins other
            // than sounds being made again.
            Assert.DoesNotContain(second.Lines, l => l.Contains("built-in made:", StringComparison.Ordinal));
            Assert.DoesNotContain("error:", second.Output);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [DisplayFact]
    public void A_first_start_with_sound_makes_every_clip_within_a_96_MB_heap_while_the_backend_builds_its_content()
    {
        // The clips are synthesised while the embedded backend draws its bundles on a fresh data folder: the
        // busiest moment of the game's life for the managed heap.
        var small = new Dictionary<string, string> { ["DOTNET_GCHeapHardLimit"] = "0x6000000" };
        // The runtime reads this limit as hexadecimal: 0x6000000 is 100,663,296 bytes, which is 96
        // times 1,048,576.
        using var game = GameProcess.StartIn(null, AppContext.BaseDirectory, display.Display, GameProcess.AudioDevice, small, "--quit-after", "120");

        Assert.True(game.WaitForLine(Made + "gacha_drop_capsule_se", TimeSpan.FromSeconds(120)), game.Output);
        Assert.True(game.WaitForLine("online: ", TimeSpan.FromSeconds(120)), game.Output);
        Assert.True(game.WaitForLine("music: Audio/guild", TimeSpan.FromSeconds(60)), game.Output);
        game.Terminate();
        Assert.True(0 == game.WaitForExit(TimeSpan.FromSeconds(60)), game.Output);

        Assert.Equal(7, ClipFiles(game.DataPath(".")).Length);
        // A failure that was caught and logged would still allow exit code 0, so the output is
        // searched as well.
        Assert.DoesNotContain("OutOfMemory", game.Output);
        Assert.DoesNotContain("built-ins could not be prepared", game.Output);
        Assert.DoesNotContain("error:", game.Output);
        Assert.DoesNotContain("exception:", game.Output);
    }

    /// <summary>
    /// A missing folder counts as no clips, which the muted run needs. The name pattern leaves out
    /// other built-ins stored beside the sounds.
    /// </summary>
    private static string[] ClipFiles(string data)
    {
        var root = Path.Combine(data, "builtins");
        return Directory.Exists(root) ? Directory.GetFiles(root, "Audio*.bin", SearchOption.AllDirectories) : [];
    }
}
