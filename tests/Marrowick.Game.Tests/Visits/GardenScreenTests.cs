/*
 * Opens the garden 70 minutes after biscuits were set out and checks everything the opening
 * settles: coins, biscuits, visitors, album, history, saves and the figures on stage. Prepare must
 * run before OpenGarden, because the opening works from the player data, fairies and assets it
 * puts in place. The case runs once with an unlinked account and once with a linked one, which
 * differ only in the copies sent to the realtime service.
 */
using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Player;
using Marrowick.Game.Shell;
using Marrowick.Game.Tests.Fixture;
using Marrowick.Game.Visits;
using Xunit;
using static Marrowick.Game.Tests.Visits.GardenWorld;

namespace Marrowick.Game.Tests.Visits;

public sealed class GardenScreenTests : IDisposable
{
    private readonly ScreenFixture _f = new(T);

    public GardenScreenTests()
    {
        GameScreens.Register(_f.Shell);
    }

    public void Dispose() => _f.Dispose();

    private OutsideScene Scene => (OutsideScene)_f.Screen!;

    /// <summary>Opens the garden at <paramref name="at"/> and runs frames until its opening has finished.</summary>
    private OutsideScene OpenGarden(DateTime at)
    {
        // The stored game date is set from the same moment as the clock, so the two agree when the
        // screen opens.
        _f.Host.Clock.UtcNow = at;
        _f.Preferences.SetInt(GameConst.PLAYER_DATE, GameTime.ToGameDateNumber(at));
        _f.Open(SceneNames.OutsideScene);
        // An open dialog also ends the wait, because an opening that stops at a message might not
        // reach isLoaded.
        _f.Host.RunUntil(() => Scene.isLoaded || _f.Dialog.IsOpen, 10, "the garden's opening");
        _f.SettleWindows();
        return Scene;
    }

    private void Prepare(Action<UserDataEntity>? edit = null, params CharacterEntity[] fairies)
    {
        _f.PrepareGarden(edit);
        Characters.GetInstance().SetEntities(fairies);
        _f.AddGardenAssets();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Seventy_minutes_after_setting_biscuits_the_garden_credits_coins_and_settles_two_visits(bool linked)
    {
        Prepare(d =>
        {
            // Coins start at 0 and are stamped T, so the whole income below comes from the 70
            // minutes that follow.
            d.UserStatusData.UpdateCoin(0, Converter.ToStringTime(T));
            d.UserStatusData.UpdateSettingBiscuit("1001", 40, Converter.ToStringTime(T));
            d.UserOutsideAreasData[0].UpdateGoodsId("2003");
            if (linked)
            {
                d.UserAccountData.UpdateDataTransfer(AuthAccountType.GooglePlayGames, "user-1", T);
            }
        }, Fairy("A", categories: ["1002"]), Fairy("B"));
        var files = _f.CountSaves();
        _f.Host.Random.Next.Enqueue(1);  // A of A and B
        _f.Host.Random.Next.Enqueue(10); // B, the only one not in the garden

        var scene = OpenGarden(T.AddMinutes(70));

        var data = UserDataManager.GetInstance().GetData();
        // 70 minutes bring 700 coins, which is 10 a minute.
        Assert.Equal(700, data.UserStatusData.CoinQuantity);
        Assert.Equal("700", scene.Header.coinQuantity.Value);
        // Two of the 40 biscuits are gone, matching the two visits.
        Assert.Equal(38, data.UserStatusData.SettingBiscuitQuantity);
        // An empty id marks an area without a visitor; the figures checked at the end must agree
        // with this order.
        Assert.Equal(new[] { "A", "B", "", "" }, data.UserOutsideAreasData.Select(a => a.CharacterId));
        var a = UserAlbumCharacters.GetInstance().GetEntity("A")!;
        Assert.Equal((1, 5, true), (a.VisitedCount, a.FriendshipValue, a.IsOpenFavoriteGoodsCategory("1002")));
        Assert.Equal(2, data.UserVisitHistoriesData.Count);
        Assert.Empty(data.UserPresentsData);
        Assert.Equal(2, files.Writes); // the coin income's save, then the settlement's one
        // A linked account mirrors each of the two saves; an unlinked one sends nothing.
        Assert.Equal(linked ? 2 : 0, _f.Realtime.Writes.Count);
        if (linked)
        {
            // The last write must already hold the settled visitors, not just the coin income.
            var mirrored = UserDataEntity.FromJson(_f.Realtime.Writes[^1].Json!);
            Assert.Equal(new[] { "A", "B", "", "" }, mirrored.UserOutsideAreasData.Select(x => x.CharacterId));
        }

        Assert.True(scene.OutsideAreas[0].Stage.HasFigure && scene.OutsideAreas[1].Stage.HasFigure);
        Assert.False(scene.OutsideAreas[2].Stage.HasFigure);
        Assert.False(_f.Overlay.IsShown);
        Assert.True(_f.Host.IsActive("OpenPresentBoxIcon"));
        Assert.Empty(_f.Log.Errors);
    }
}
