using Marrowick.Engine.Host;
using Marrowick.Engine.Testing;
using Xunit;

namespace Marrowick.Engine.Tests;

public class PicturePreloadTests
{
    private static HeadlessHost Host(params string[] pictures)
    {
        var host = new HeadlessHost();
        host.Textures.DecodesApart = true;
        foreach (var p in pictures)
        {
            host.Resources.Files[p] = FakeTextureLoader.PngHeader(16, 8);
        }

        host.Register("A", () => new DelegateScreen(s =>
        {
            s.Root.AddImage("Old", s.Engine.BuiltInSprite("Old"), 100, 100);
            s.Root.AddImage("Figure", s.Engine.BuiltInSprite("Figure/arm"), 200, 200);
        }));
        host.Register("B", () => new DelegateScreen(s => s.Root.AddImage("Other", s.Engine.BuiltInSprite("Other"), 100, 100)));
        return host;
    }

    // The limit is on the wall clock, which the host's frames outrun by far.
    private static void Preload(HeadlessHost host, string screen) =>
        host.Run(() => host.Engine.Sprites.Preload(screen, CancellationToken.None), maxSeconds: 1e7);

    [Fact]
    public void A_screen_come_back_to_finds_its_released_pictures_made_ready_and_the_sweep_before_the_change_keeps_them()
    {
        using var host = Host("Old", "Figure/arm", "Other");
        host.Load("A");
        host.Load("B");
        host.Advance(SpriteCache.SweepDelay.TotalSeconds + 0.1);
        Assert.Equal(["Old", "Figure/arm"], host.Textures.Unloaded);

        // Ahead of the change back both are decoded apart and uploaded, and a sweep before the change keeps them.
        Preload(host, "A");
        Assert.Equal(["Figure/arm", "Old"], host.Textures.Uploaded);
        host.Engine.Sprites.SweepNow();
        Assert.Equal(2, host.Textures.Unloaded.Count);
        var loadedBefore = host.Textures.Loaded.Count;
        host.Load("A");

        Assert.Equal(loadedBefore, host.Textures.Loaded.Count);
        Assert.All(host.Engine.LastFrame.Commands.ToArray().Where(c => c.Texture is not null), c => Assert.False(c.Texture!.IsReleased));
        host.Frame();
        Assert.DoesNotContain(host.Engine.LastFrame.Commands.ToArray(), c => c.Texture is { IsReleased: true });
        Assert.Equal(0, host.Engine.Sprites.EagerReloads);

        // Nothing is left to make: the next preload of A ends at once.
        Preload(host, "A");
        Assert.Equal(2, host.Textures.Uploaded.Count);
    }

    [Fact]
    public void The_preload_ends_a_frame_after_its_last_uploads_so_the_change_never_shares_their_frame()
    {
        using var host = Host("Old", "Figure/arm", "Other");
        host.Load("A");
        host.Load("B");
        host.Advance(SpriteCache.SweepDelay.TotalSeconds + 0.1);

        var preload = host.Engine.Sprites.Preload("A", CancellationToken.None);
        host.RunUntil(() => host.Textures.Uploaded.Count == 2, maxSeconds: 1e7);
        Assert.False(preload.IsCompleted);
        host.Frame();
        Assert.True(preload.IsCompletedSuccessfully);

        // With nothing left to upload it ends at once.
        Assert.True(host.Engine.Sprites.Preload("A", CancellationToken.None).IsCompletedSuccessfully);
    }

    [Fact]
    public void The_lists_kept_between_runs_let_a_first_opening_have_its_pictures_made_ready()
    {
        var notes = new MemoryNotes();
        using (var first = Host("Old", "Figure/arm", "Other"))
        {
            first.Engine.Sprites.Notes = notes;
            first.Load("A");
            first.Load("B");
        }

        Assert.Equal(["Figure/arm", "Old"], notes.Written!["A"]);

        using var host = Host("Old", "Figure/arm", "Other");
        host.Engine.Sprites.Notes = notes;
        host.Load("B");
        Preload(host, "A");
        Assert.Equal(["Figure/arm", "Old"], host.Textures.Uploaded);
        host.Load("A");
        Assert.Equal(["Other"], host.Textures.Loaded);
        Assert.Equal(2, host.Engine.Sprites.Preloaded);
    }

    [Fact]
    public void A_decoder_that_does_not_answer_holds_the_change_no_longer_than_the_limit()
    {
        using var host = Host("Old", "Figure/arm", "Other");
        host.Load("A");
        host.Load("B");
        host.Advance(SpriteCache.SweepDelay.TotalSeconds + 0.1);
        host.Textures.DecodeGate.Reset();
        var started = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            Preload(host, "A");
        }
        finally
        {
            host.Textures.DecodeGate.Set();
        }

        Assert.InRange(started.Elapsed, SpriteCache.PreloadLimit, SpriteCache.PreloadLimit * 3);
        Assert.Empty(host.Textures.Uploaded);
        host.Load("A");
        Assert.Equal(["Old", "Figure/arm", "Other", "Old", "Figure/arm"], host.Textures.Loaded);
    }

    private sealed class MemoryNotes : IScreenPictureNotes
    {
        public Dictionary<string, string[]>? Written { get; private set; }

        public IReadOnlyDictionary<string, string[]> Read() => Written ?? new Dictionary<string, string[]>();

        public void Write(IReadOnlyDictionary<string, string[]> notes) => Written = new(notes);
    }
}
