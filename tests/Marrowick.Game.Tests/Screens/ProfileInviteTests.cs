/*
 * Checks inviting a garden visitor home from its profile, both with and without a fairy already
 * living there. The constructor gives the visitor an album entry with enough friendship to invite,
 * and each test sets the home state before opening the garden through the rig. Pressing invite
 * asks for confirmation only when somebody would be sent away; otherwise the change starts at
 * once. The tests then compare home, area 2, saved presents, dialogs and the rig's record of close
 * callbacks.
 */
using Marrowick.Game.Core;
using Marrowick.Game.Player;
using Xunit;
using Marrowick.Game.Tests.Fixture;
using Marrowick.Game.Tests.Kit;
using Marrowick.Game.Tests.Rules;
using Marrowick.Game.Tests.Shell;
using static Marrowick.Game.Tests.Fixture.FairyCatalogue;

namespace Marrowick.Game.Tests.Screens;

public sealed class ProfileInviteTests : IDisposable
{
    private const string P = "CharacterDetailWindow/Panel/";
    private readonly ProfileRig _r = new();

    /// <summary>
    /// 250 lies above the 200 friendship at which inviting becomes possible.
    /// </summary>
    public ProfileInviteTests() => AddAlbum(Fairy, friendship: 250);

    public void Dispose() => _r.Dispose();

    private Marrowick.Engine.Testing.HeadlessHost Host => _r.F.Host;

    [Fact]
    public void With_a_resident_no_keeps_everything_and_the_profile_stays_open()
    {
        // A resident must be in place before the invite, or the confirmation would not appear.
        UserStatus.GetInstance().GetEntity().UpdateHomeCharacter(PlainFairy);
        _r.OpenGarden();

        Host.Click(P + "InviteButton");
        _r.F.SettleWindows();
        Assert.Equal("自宅にいるようせいは帰ってしまいます。よろしいですか？", _r.Dialog.MessageText.Value);
        Host.Click("MessageWindow/Panel/CancelButton");
        _r.F.SettleWindows();

        Assert.Equal(PlainFairy, UserStatus.GetInstance().GetEntity().HomeCharacterId);
        Assert.Equal(Fairy, UserOutsideAreas.GetInstance().GetEntity(2)!.CharacterId);
        Assert.True(_r.Profile.IsOpen());
        // Answering no still runs the callback once, although the profile stays open and area 2
        // keeps its visitor.
        Assert.Equal(1, _r.CloseCallbacks);
        Assert.False(_r.Dialog.IsShown);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Yes_waits_for_the_whole_change_before_the_garden_redraws_and_the_notice_opens(bool resident)
    {
        if (resident)
        {
            UserStatus.GetInstance().GetEntity().UpdateHomeCharacter(PlainFairy);
        }

        // Starting from 6 makes the later check for 0 meaningful: a new resident must not inherit
        // the old satiety.
        UserStatus.GetInstance().GetEntity().UpdateHomeCharacterSatiety(6);
        // With a linked account, saving also writes to the realtime service, and HoldWrites keeps
        // that write pending until the test completes the task.
        _r.Data.UserAccountData.UpdateDataTransfer(AuthAccountType.GooglePlayGames, "user-1", Fixture.ScreenFixture.DefaultStart);
        var upload = new TaskCompletionSource();
        _r.F.Realtime.HoldWrites = upload.Task;
        _r.OpenGarden();

        Host.Click(P + "InviteButton");
        _r.F.SettleWindows();
        if (resident)
        {
            Host.Click("MessageWindow/Panel/OkButton");
            _r.F.SettleWindows();
        }

        // The upload is still out: nothing has redrawn or been announced yet.
        Assert.Equal(0, _r.CloseCallbacks);
        Assert.False(_r.Dialog.IsShown);
        upload.SetResult();
        Host.Frames(3);
        _r.F.SettleWindows();

        var status = UserStatus.GetInstance().GetEntity();
        Assert.Equal((Fairy, 0), (status.HomeCharacterId, status.HomeCharacterSatiety));
        Assert.Equal("", UserOutsideAreas.GetInstance().GetEntity(2)!.CharacterId);
        // The invite leaves one fairy coin present in the saved data, stamped with the fixture's
        // start time.
        var present = Assert.Single(_r.F.SavedPlayer().UserPresentsData);
        Assert.Equal((ItemType.FairyCoin, Fixture.ScreenFixture.DefaultStart), (present.ItemType, present.CreatedAt));
        // Assert.All passes on an empty list, so this first proves that a callback ran. Each
        // recorded value must be false: the visitor had already left area 2 when the garden was
        // told to redraw.
        Assert.NotEmpty(_r.AreaHeldVisitorAtCallback);
        Assert.All(_r.AreaHeldVisitorAtCallback, held => Assert.False(held));
        Assert.False(_r.Profile.Window.IsShown);
        Assert.True(_r.Dialog.IsOpen);
        Assert.Equal("「ミルク」が自宅に向かいました。", _r.Dialog.MessageText.Value);
        Assert.Equal("閉じる", _r.Dialog.OkButtonText.Value);
    }

    [Fact]
    public void The_invitation_notice_invites_without_closing_the_profile_again()
    {
        UserStatus.GetInstance().GetEntity().UpdateHomeCharacter(PlainFairy);
        var entry = _r.Album();
        // 250 - 55 = 195, and one ordinary food adds 5, so the meal lands on 200 and opens the
        // invitation notice.
        entry.AddFriendshipValue(-55);
        _r.OpenGarden();
        _r.ChooseFood(Ordinary);
        _r.PressOk();

        Host.Click("ItemConfirmWindow/Panel/OkButton");
        _r.F.SettleWindows();
        // PlainFairy still lives at home, so accepting the notice leads to the same send-away
        // question as the profile's button.
        Host.Click("MessageWindow/Panel/OkButton");
        Host.Frames(2);
        _r.F.SettleWindows();

        Assert.Equal(Fairy, UserStatus.GetInstance().GetEntity().HomeCharacterId);
        Assert.Equal("「ミルク」が自宅に向かいました。", _r.Dialog.MessageText.Value);
        // Looks at the last callback alone, since earlier ones may come from feeding, while the
        // visitor was still in the area.
        Assert.False(_r.AreaHeldVisitorAtCallback[^1]);
        Assert.Empty(_r.F.Log.Errors);
    }
}
