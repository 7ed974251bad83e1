/*
 * Follows textures from asset bundles across screen changes, using one picture that only the shop
 * shows and one that the shop and gacha screens share. The shop is opened first, so both start out
 * loaded. The host's Loaded and Unloaded lists give the history of each texture, and the commands
 * of the last frame show what is really drawn.
 */
using Marrowick.Engine;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Marrowick.Game.Tests.Fixture;
using Xunit;
using Marrowick.Game.Tests.Kit;
using Marrowick.Game.Tests.Rules;
using Marrowick.Game.Tests.Screens;

namespace Marrowick.Game.Tests.Shell;

public sealed class PictureLifetimeTests : IDisposable
{
    private const string ShopOnly = "Goods/Icon/goods_icon_2001";
    private const string Shared = "Food/food_1001";
    private readonly ScreenFixture _f = new();

    public PictureLifetimeTests()
    {
        _f.AddAssetPicture(ShopOnly);
        _f.AddAssetPicture(Shared);
        _f.RegisterScene(SceneNames.ShopScene, s =>
        {
            s.Root.AddImage("Goods", AssetManager.GetInstance().GetSprite(ShopOnly), 100, 100, 96, 96);
            s.Root.AddImage("Food", AssetManager.GetInstance().GetSprite(Shared), 300, 100, 96, 96);
        });
        _f.RegisterScene(SceneNames.GachaScene, s =>
            s.Root.AddImage("Food", AssetManager.GetInstance().GetSprite(Shared), 300, 100, 96, 96));
        _f.Open(SceneNames.ShopScene);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Moves the clock just past the sweep delay, since a picture that is no longer shown is
    /// released only by that sweep and not by the screen change itself.
    /// </summary>
    private void Settle() => _f.Host.Advance(SpriteCache.SweepDelay.TotalSeconds + 0.1);

    [Fact]
    public void Leaving_a_screen_releases_its_bundle_pictures_but_keeps_the_ones_the_next_screen_shows()
    {
        var goods = AssetManager.GetInstance().GetSprite(ShopOnly)!;
        _f.Load(SceneNames.GachaScene);
        Settle();

        Assert.Contains(ShopOnly, _f.Host.Textures.Unloaded);
        Assert.DoesNotContain(Shared, _f.Host.Textures.Unloaded);
        // A single load means the shared picture was carried over, not released and read again.
        Assert.Single(_f.Host.Textures.Loaded, n => n == Shared);
        Assert.DoesNotContain(_f.Engine.LastFrame.Commands.ToArray(), c => c.Texture is { IsReleased: true });

        // The bundle stays loaded: coming back hands out the same sprite, made again from the bundle's bytes.
        _f.Load(SceneNames.ShopScene);
        Assert.Same(goods, AssetManager.GetInstance().GetSprite(ShopOnly));
        // One load for the first visit and one for the return: the sprite object is the same, but
        // its texture had to be made again.
        Assert.Equal(2, _f.Host.Textures.Loaded.Count(n => n == ShopOnly));
        Assert.Contains(_f.Engine.LastFrame.Commands.ToArray(), c => c.Texture is { IsReleased: false, Name: ShopOnly });
        Assert.Single(_f.Host.Textures.Loaded, n => n == Shared);

        // Unloading the bundles (the way back to the title) releases what is shown for good.
        AssetManager.GetInstance().UnloadAssetBundles();
        _f.Host.Frame();
        Assert.Contains(Shared, _f.Host.Textures.Unloaded);
        Assert.DoesNotContain(_f.Engine.LastFrame.Commands.ToArray(), c => c.Texture?.Name is ShopOnly or Shared);
        // Still two, so drawing a frame after the unload did not bring the picture back.
        Assert.Equal(2, _f.Host.Textures.Loaded.Count(n => n == ShopOnly));
    }
}
