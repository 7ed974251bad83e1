/*
 * Checks when textures are loaded, released and loaded again as screens change. The tests put fake
 * picture files into the host's resources, show them through screens, persistent nodes or a
 * figure, change screens with Load, and then call Settle so that the delayed sweep runs. The
 * texture loader's Loaded and Unloaded lists record names in order, which makes both the timing
 * and any repeated load visible. Checking for releases before Settle would miss them, because a
 * screen change does not release pictures by itself.
 */
using Marrowick.Engine.Figures;
using Marrowick.Engine.Host;
using Marrowick.Engine.Testing;
using Xunit;

namespace Marrowick.Engine.Tests;

public class PictureLifetimeTests
{
    private static HeadlessHost Host(params string[] pictures)
    {
        var host = new HeadlessHost();
        foreach (var p in pictures)
        {
            // The header declares a picture of 16 by 8, the size a later check expects from the
            // sprite.
            host.Resources.Files[p] = FakeTextureLoader.PngHeader(16, 8);
        }

        return host;
    }

    /// <summary>
    /// Runs the engine clock just past the sweep delay, so that pictures no longer needed have been
    /// released when the caller looks.
    /// </summary>
    private static void Settle(HeadlessHost host) => host.Advance(SpriteCache.SweepDelay.TotalSeconds + 0.1);

    [Fact]
    public void A_discarded_screens_pictures_are_released_and_what_the_next_screen_or_a_persistent_node_shows_is_kept()
    {
        using var host = Host("Old", "Shared", "New", "Menu", "Late");
        host.Register("A", () => new DelegateScreen(s =>
        {
            s.Root.AddImage("Old", s.Engine.BuiltInSprite("Old"), 100, 100);
            // The bordered sprite here and the plain one in screen B use the same texture: Shared
            // appears once in the list of loads.
            s.Root.AddImage("Panel", s.Engine.BuiltInSprite("Shared")?.WithBorder(Thickness.All(2)), 200, 200);
        }));
        host.Register("B", () => new DelegateScreen(s =>
        {
            s.Root.AddImage("Shared", s.Engine.BuiltInSprite("Shared"), 100, 100);
            s.Root.AddImage("New", s.Engine.BuiltInSprite("New"), 200, 200);
        }));

        host.Load("A");
        var menu = new Node("Menu");
        menu.Add(new Image(host.Engine.BuiltInSprite("Menu")));
        // Must come before B is loaded, so that the menu is not discarded along with screen A.
        host.Engine.MakePersistent(menu);
        host.Load("B");

        // A picture the new screen only asks for after a wait is not released and made again meanwhile.
        host.Advance(0.5);
        // No node shows this sprite; having been asked for under the current screen is enough to
        // keep it through the sweep. The next change of screen releases it.
        var late = host.Engine.BuiltInSprite("Late");
        Settle(host);

        Assert.Equal(["Old"], host.Textures.Unloaded);
        Assert.Equal(["Old", "Shared", "Menu", "New", "Late"], host.Textures.Loaded);
        // Five were loaded and Old was released, which leaves Shared, Menu, New and Late.
        Assert.Equal(4, host.Engine.Sprites.LoadedCount);

        // The next change releases what only B used and makes A's own picture again; the shared and persistent stay.
        host.Load("A");
        Settle(host);
        Assert.Equal(["Old", "New", "Late"], host.Textures.Unloaded);
        Assert.Equal(["Old", "Shared", "Menu", "New", "Late", "Old"], host.Textures.Loaded);
    }

    [Fact]
    public void A_released_picture_that_is_shown_again_is_made_again_and_never_drawn_released()
    {
        using var host = Host("Old", "Other");
        host.Register("A", () => new DelegateScreen(s => s.Root.AddImage("Old", s.Engine.BuiltInSprite("Old"), 100, 100)));
        host.Register("B", () => new DelegateScreen(s => s.Root.AddImage("Other", s.Engine.BuiltInSprite("Other"), 100, 100)));
        host.Load("A");
        var kept = host.Engine.BuiltInSprite("Old")!;
        // The texture is kept apart from its sprite because the sprite gets a different one when
        // it is drawn again.
        var released = kept.Texture;
        host.Load("B");
        Settle(host);
        Assert.True(released.IsReleased);

        // Game code holding the sprite puts it up again: the same sprite draws a new texture.
        host.Engine.Scenes.Current!.Root.AddImage("Again", kept, 300, 300);
        host.Frame();
        var drawn = host.Engine.LastFrame.Commands.ToArray().Where(c => c.Texture is not null).Select(c => c.Texture!).ToList();
        Assert.All(drawn, t => Assert.False(t.IsReleased));
        Assert.Contains(drawn, t => t.Name == "Old");
        // The cache still hands out the same sprite object after the reload, so references held by
        // game code stay valid.
        Assert.Same(kept, host.Engine.BuiltInSprite("Old"));
        Assert.Equal((16f, 8f), (kept.Size.X, kept.Size.Y));
        Assert.Equal(1, host.Engine.Sprites.Reloads);

        // A picture whose source is gone draws nothing instead of a released texture.
        host.Engine.Sprites.Forget(kept);
        host.Frame();
        Assert.DoesNotContain(host.Engine.LastFrame.Commands.ToArray(), c => c.Texture is { IsReleased: true });
    }

    [Fact]
    public void A_figures_swap_frames_stay_loaded_while_the_figure_is_shown()
    {
        using var host = new HeadlessHost();
        var data = FigureJson.Parse(FigureTests.DocumentedExample());
        host.Resources.Files["Prefabs/Guide"] = FigureJson.SerializeToUtf8(data);
        // ImageNames covers the swap frames as well as the pictures shown at first, so a frame not
        // currently visible would be noticed if it were released.
        foreach (var name in data.ImageNames())
        {
            host.Resources.Files["Prefabs/Guide/" + name] = FakeTextureLoader.PngHeader(8, 8);
        }

        host.Register("B", () => new DelegateScreen(_ => { }));
        host.Load("B");
        var guide = host.Engine.BuiltInFigure("Prefabs/Guide")!;
        host.Engine.MakePersistent(guide.Root);
        // Loading the screen that is already current still counts as a change and starts a sweep.
        host.Load("B");
        Settle(host);
        Assert.Empty(host.Textures.Unloaded);

        // Removing the figure releases nothing until another screen change and sweep follow. Both
        // lists are then sorted, as the order of release is not part of the check.
        host.Engine.PersistentLayer.RemoveAllChildren();
        host.Load("B");
        Settle(host);
        Assert.Equal(data.ImageNames().Select(n => "Prefabs/Guide/" + n).Order(), host.Textures.Unloaded.Order());
    }
}
