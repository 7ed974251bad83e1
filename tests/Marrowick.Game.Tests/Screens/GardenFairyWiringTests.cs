/*
 * Checks that the garden screen hands over to the fairy windows: a tap on a visitor leads to its
 * profile, the history button to the visit history. xUnit runs the constructor before each test,
 * so both start from a freshly opened garden with one visitor that came 20 minutes earlier and one
 * matching history entry. The tests then click node paths and read the outcome from the player
 * data, the stage and the shown texts.
 */
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Marrowick.Game.Tests.Fixture;
using Xunit;
using Marrowick.Game.Tests.Kit;
using Marrowick.Game.Tests.Rules;
using Marrowick.Game.Tests.Shell;
using static Marrowick.Game.Tests.Fixture.FairyCatalogue;

namespace Marrowick.Game.Tests.Screens;

/// <summary>The garden screen reaching the fairy windows: the profile from a visitor, the history from its button.</summary>
public sealed class GardenFairyWiringTests : IDisposable
{
    private readonly ScreenFixture _f = new();

    public GardenFairyWiringTests()
    {
        _f.PrepareFairies(d =>
        {
            d.UserOutsideAreasData[0].UpdateCharacter(Fairy, Converter.ToStringTime(ScreenFixture.DefaultStart.AddMinutes(-20)));
            d.UserVisitHistoriesData.Add(new UserVisitHistoryEntity(Fairy, Bed, Converter.ToStringTime(ScreenFixture.DefaultStart.AddMinutes(-20))));
        });
        // Marks the invitation notice as already shown; at friendship 300 it would otherwise open
        // during the garden's opening and stand before the clicks.
        AddAlbum(Fairy, friendship: 300).OpenInvitableWindow();
        _f.AddGardenAssets();
        GameScreens.Register(_f.Shell);
        // The stored date has to match the clock's day, or the opening stops at the date dialog
        // and isLoaded stays false.
        _f.Preferences.SetInt(GameConst.PLAYER_DATE, GameTime.ToGameDateNumber(ScreenFixture.DefaultStart));
        _f.Open(SceneNames.OutsideScene);
        _f.Host.RunUntil(() => Scene.isLoaded, 10, "the garden's opening");
        _f.SettleWindows();
    }

    public void Dispose() => _f.Dispose();

    private OutsideScene Scene => (OutsideScene)_f.Screen!;

    [Fact]
    public void Inviting_from_the_profile_redraws_the_emptied_area()
    {
        _f.Host.Click("OutsideArea1/Stage/FairyButton");
        _f.SettleWindows();
        Assert.Equal("ミルク", _f.Host.TextOf("CharacterDetailWindow/Panel/TitleRibbon/TitleText"));

        _f.Host.Click("CharacterDetailWindow/Panel/InviteButton");
        _f.Host.Frames(3);
        _f.SettleWindows();

        Assert.Equal(Fairy, UserStatus.GetInstance().GetEntity().HomeCharacterId);
        Assert.False(Scene.OutsideAreas[0].Stage.HasFigure);
        Assert.Equal("「ミルク」が自宅に向かいました。", _f.Dialog.MessageText.Value);
    }

    [Fact]
    public void The_history_button_opens_the_history()
    {
        _f.Host.Click("VisitHistoryButton");
        _f.SettleWindows();

        Assert.True(Scene.visitHistoryWindow.IsOpen());
        Assert.Equal("1 / 1", _f.Host.TextOf("VisitHistoryWindow/Panel/PageText"));
        Assert.Equal("遊んだもの：ふかふかベッド", _f.Host.TextOf("VisitHistoryWindow/Panel/List/VisitHistoryItem1/GoodsText"));
    }
}
