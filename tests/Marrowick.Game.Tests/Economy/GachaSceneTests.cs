/*
 * Drives a ten-draw through the gacha screen on a headless engine, from the button click to the
 * results window. The constructor fills the shared catalogues before Open builds the scene. Engine
 * time moves only when the test advances it, so each assertion depends on the frames run before
 * it.
 */
using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Economy;
using Xunit;

namespace Marrowick.Game.Tests.Economy;

public sealed class GachaSceneTests : IDisposable
{
    private readonly EconomyWorld _w = new();

    public GachaSceneTests()
    {
        EconomyWorld.UnevenCatalogue();
        // The rates are food 37, low 41, medium 17 and high 5, 100 in all.
        Gachas.GetInstance().SetEntities([EconomyWorld.Gacha(37, 41, 17, 5)]);
    }

    public void Dispose() => _w.Dispose();

    private GachaScene Open()
    {
        _w.Host.Register("GachaScene", () => new GachaScene());
        var scene = (GachaScene)_w.Host.Load("GachaScene");
        _w.Host.Frames(3);
        return scene;
    }

    [Fact]
    public void A_ten_draw_pays_plays_the_capsules_and_opens_the_results()
    {
        _w.Status.AddCoin(3000);
        var scene = Open();
        // Taken after the coins are added and the scene is open, so the final check counts only
        // the draw's saves: one for all ten items.
        int saves = _w.Saves;

        _w.Host.Click("Draw10Button");
        _w.Host.Advance(0.3);
        Assert.Equal("2700コインを消費して、\nガチャを10回まわします。", _w.Host.TextOf("GachaConfirmWindow/Panel/Message"));
        // The balance started at 0, so 3000 - 2700 leaves 300.
        Assert.Equal("300", _w.Host.TextOf("GachaConfirmWindow/Panel/CoinRow/AfterCoinNum"));
        _w.Host.Click("GachaConfirmWindow/Panel/OkButton");
        _w.Host.Frames(3);
        Assert.True(scene.gachaAnimationController.IsPlayAnimation);
        Assert.False(_w.Host.IsActive("GachaPanels"));

        _w.Host.Advance(4);

        Assert.False(scene.gachaAnimationController.IsPlayAnimation);
        Assert.True(_w.Host.IsActive("GachaPanels"));
        Assert.True(scene.gachaResult.Window.IsOpen);
        Assert.Equal(10, scene.gachaResult.resultItemIconList.Count(i => i.Node.ActiveInHierarchy));
        Assert.Equal(300, _w.Status.CoinQuantity);
        Assert.Equal("300", scene.header.coinQuantity.Value);
        Assert.Equal(saves + 1, _w.Saves);
        Assert.Empty(_w.Host.LogsAt(LogLevel.Error));
        Assert.Empty(_w.Host.LogsAt(LogLevel.Exception));
    }
}
