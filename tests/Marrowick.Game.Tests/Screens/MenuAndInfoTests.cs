/*
 * Covers the bottom menu, the windows reached from it, the news bird and the how-to-play screen.
 * MainScreen builds a fixture whose chosen scene holds the real menu and the bird, while the other
 * scenes are empty targets for navigation. Each test owns its fixture through a using declaration
 * and walks the path a player would take, letting windows settle before the next click. Results
 * are read from shown texts, stored preferences, the log and the fakes for sound, links and
 * sign-in.
 */
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Platform;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Marrowick.Game.Tests.Fakes;
using Marrowick.Game.Tests.Fixture;
using Xunit;
using Marrowick.Game.Tests.Kit;
using Marrowick.Game.Tests.Rules;
using Marrowick.Game.Tests.Shell;

namespace Marrowick.Game.Tests.Screens;

/// <summary>The bottom menu, the menu window and the information and settings windows.</summary>
public sealed class MenuAndInfoTests
{
    private static readonly DateTime Now = ScreenFixture.DefaultStart;

    /// <summary>A main screen with the bottom menu and its windows, and a news bird.</summary>
    private static ScreenFixture MainScreen(string scene = SceneNames.ShopScene, Action<FakeDocumentDatabase>? seed = null)
    {
        var f = new ScreenFixture();
        // A finished tutorial lets the menu work as it does in normal play.
        f.PreparePlayer(d => d.UserTutorialData!.Update(TutorialType.EndTutorial));
        // The seed changes the server's documents before the catalogue is loaded; later changes
        // would not reach the screens built from it.
        f.LoadCatalogue(seed);
        f.RegisterScene(scene, s =>
        {
            var menu = GlobalMenu.CreateMain(s.Root, scene);
            // The bird gets the menu's own news window, so a click on it and the menu lead to the
            // same window and the same read marks.
            NewsBird.Create(s.Root, menu.MenuWindow.NewsWindow!, 600, 300);
        });
        // Leaves out the chosen scene, whose registration above must stand.
        foreach (var other in SceneNames.All.Where(n => n != scene))
        {
            f.RegisterScene(other);
        }

        f.Open(scene);
        return f;
    }

    [Theory]
    [InlineData(SceneNames.ShopScene, "ShopButton")]
    [InlineData(SceneNames.OutsideScene, "OutsideButton")]
    [InlineData(SceneNames.AlbumScene, null)]
    public void The_current_screens_button_is_disabled_and_the_others_load_their_screens(string scene, string? disabled)
    {
        using var f = MainScreen(scene);
        Assert.Contains("現在のシーン：" + scene, f.Log.Messages);
        foreach (var name in new[] { "OutsideButton", "HomeButton", "ShopButton", "GachaButton" })
        {
            // The album has no button among these four, so the null case expects each of them to
            // be enabled.
            Assert.Equal(name != disabled, f.Host.Get("GlobalMenu/" + name).Get<Marrowick.Engine.Button>()!.Interactable);
        }

        f.Host.Click("GlobalMenu/HomeButton");
        f.Host.RunUntil(() => f.ScreenName == SceneNames.HomeScene, 5, "home");
        // Checked after the screen has changed, so a sound played twice during the change would be
        // found too.
        Assert.Single(f.Audio.PlayedEffects);
    }

    [Fact]
    public void The_menu_window_loads_its_screens_and_opens_its_windows_each_click_with_the_sound_first()
    {
        using var f = MainScreen();
        f.Host.Click("GlobalMenu/MenuButton");
        f.SettleWindows();
        f.Host.Click("MenuWindow/Panel/ContactButton");
        f.SettleWindows();
        f.Host.Click("ContactWindow/Panel/ContactUsButton");
        f.Host.Click("ContactWindow/Panel/OtherTermButton");
        f.SettleWindows();
        Assert.Equal(ScrollWindow.ImportantMattersTitle, f.Host.TextOf("ScrollWindow/Panel/TitleRibbon/TitleText"));
        Assert.Equal("注意", f.Host.TextOf("ContentText"));
        f.Host.Click("ScrollWindow/Panel/CloseButton");
        // Clicks again while the window is still closing. This press must neither play a sound nor
        // close the contact window below it.
        f.Host.Click("ScrollWindow/Panel/CloseButton");
        f.SettleWindows();
        f.Host.Click("ContactWindow/Panel/CloseButton");
        f.SettleWindows();
        f.Host.Click("MenuWindow/Panel/TwitterButton");
        // The mail button opened a link earlier, so the last entry is the one that belongs to this
        // click.
        Assert.Equal(f.World.Settings.SocialPageUrl, f.SystemShell.OpenedUrls[^1]);
        f.Host.Click("MenuWindow/Panel/HowToPlayButton");
        f.Host.RunUntil(() => f.ScreenName == SceneNames.HowToPlayScene, 5, "how to play");

        // Menu, contact, mail, legal notices, close (a second close during the close runs nothing), contact's close, social, screen.
        Assert.Equal(8, f.Audio.PlayedEffects.Count);
        Assert.All(f.Audio.PlayedEffects, e => Assert.EndsWith(SoundManager.ButtonSe, e, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("MenuWindow/Panel/TwitterButton")]
    [InlineData("ContactWindow/Panel/ContactUsButton")]
    public void A_social_or_mail_button_that_nothing_can_open_says_so(string button)
    {
        using var f = MainScreen();
        // Makes the system refuse links, so both buttons have to answer with a dialog instead of
        // doing nothing.
        f.SystemShell.CanOpenUrls = false;
        f.Host.Click("GlobalMenu/MenuButton");
        f.SettleWindows();
        // The mail button sits one window deeper than the social one, so its case opens the
        // contact window first.
        if (button.StartsWith("ContactWindow", StringComparison.Ordinal))
        {
            f.Host.Click("MenuWindow/Panel/ContactButton");
            f.SettleWindows();
        }

        f.Host.Click(button);
        f.SettleWindows();

        Assert.True(f.Dialog.IsOpen);
        var expected = button.StartsWith("ContactWindow", StringComparison.Ordinal)
            ? ContactWindow.NoMailerMessage(f.World.Settings.SupportMailAddress)
            : MenuWindow.NoBrowserMessage;
        Assert.Equal(expected, f.Host.TextOf("MessageWindow/Panel/MessageText"));
        // Makes sure the message really names an address, so a player without a mail program can
        // still write by other means.
        Assert.Contains("@", ContactWindow.NoMailerMessage(f.World.Settings.SupportMailAddress), StringComparison.Ordinal);
        f.Host.Click("MessageWindow/Panel/OkButton");
        f.SettleWindows();
        Assert.False(f.Dialog.IsOpen);
    }

    [Fact]
    public void The_support_mail_carries_the_device_system_and_version_escaped_as_uri_data()
    {
        using var f = MainScreen();
        // The values contain spaces on purpose: they must come out as %20, since mail programs may
        // show a plus sign literally.
        f.Host.DeviceInfo.DeviceModel = "Desk Top";
        f.Host.DeviceInfo.OperatingSystem = "Linux 6.1";
        f.Host.DeviceInfo.AppVersion = "1.2.3";
        Assert.Equal(
            "mailto:support@marrowick.jp?subject=%E5%95%8F%E3%81%84%E5%90%88%E3%82%8F%E3%81%9B%EF%BC%9A%E3%83%9E%E3%83%AD%E3%82%A6%E3%82%A3%E3%83%83%E3%82%AF" +
            "&body=%0A%0A%0A---------%E4%BB%A5%E4%B8%8B%E3%81%AE%E5%86%85%E5%AE%B9%E3%81%AF%E3%81%9D%E3%81%AE%E3%81%BE%E3%81%BE%E3%81%A7---------%0A%0A" +
            "Device%20%EF%BC%9A%20Desk%20Top%0AOS%20%EF%BC%9A%20Linux%206.1%0AVer%20%EF%BC%9A%201.2.3%0A",
            ContactWindow.MailLink(f.World));
    }

    [Fact]
    public void News_show_by_server_time_newest_first_with_read_marks_and_the_bird_changes_when_the_window_closes()
    {
        using var f = MainScreen(seed: db =>
        {
            // Removes the entry the catalogue starts with, so only the four below can appear.
            db.DeleteServer("News", "1");
            db.SetServer("News", "10", CatalogueDocs.News(Now.AddDays(-2), Now.AddDays(2)).With(("title", "古い")));
            // Starts exactly now and is listed, so the start counts as inside the period. The
            // stored text holds a backslash and an n, which the detail view turns into a real line
            // break.
            db.SetServer("News", "11", CatalogueDocs.News(Now, Now.AddDays(2)).With(("title", "今から"), ("message", "一行目\\n二行目")));
            // Ends exactly now and is left out, so the end lies outside the period.
            db.SetServer("News", "12", CatalogueDocs.News(Now.AddDays(-1), Now).With(("title", "終わった")));
            // Shares its start with entry 10 and comes after it, which fixes the order of equals.
            // Its unknown type is logged but does not remove it from the list.
            db.SetServer("News", "13", CatalogueDocs.News(Now.AddDays(-2), Now.AddDays(2)).With(("title", "同時"), ("news_type", 42)));
        });
        Assert.True(f.Host.IsActive("NewsBird/OpenWingBird"));
        f.Host.Click("NewsBird");
        f.SettleWindows();
        Assert.Equal(["今から", "古い", "同時"], Enumerable.Range(0, 3).Select(i => f.Host.TextOf($"Item{i}/TitleText")));
        Assert.Null(f.Host.Find("Item3"));
        Assert.Contains("存在しないNewsTypeです：42", f.Log.Messages);
        Assert.True(f.Host.IsActive("Item0/NewLabel"));

        f.Host.Click("Item0");
        // A read mark is a preference key made from the news id, here 11, and is stored as soon as
        // the entry is opened.
        Assert.True(f.Preferences.HasKey("ReadNews11"));
        Assert.Equal("一行目\n二行目", f.Host.TextOf("NewsDetailText"));
        f.Host.Click("NewsWindow/Panel/NewsDetailContent/BackButton");
        Assert.False(f.Host.IsActive("Item0/NewLabel"));
        f.Host.Click("AllReadButton");
        Assert.True(f.Preferences.HasKey("ReadNews13"));
        // Everything is read by now, but the bird is refreshed only when the window closes, so its
        // wings are still open.
        Assert.True(f.Host.IsActive("NewsBird/OpenWingBird"));
        f.Host.Click("NewsWindow/Panel/CloseButton");
        f.SettleWindows();
        Assert.True(f.Host.IsActive("NewsBird/CloseWingBird"));
    }

    [Fact]
    public void With_no_current_news_the_bird_is_closed_and_the_window_opens_empty()
    {
        using var f = MainScreen(seed: db => db.DeleteServer("News", "1"));
        // Without unread news the bird starts with closed wings, and it can still be clicked to
        // open the window.
        Assert.True(f.Host.IsActive("NewsBird/CloseWingBird"));
        f.Host.Click("NewsBird");
        f.SettleWindows();
        Assert.True(f.Host.IsActive("EmptyText"));
        Assert.Null(f.Host.Find("Item0"));
    }

    [Fact]
    public void How_to_play_lists_entries_by_id_and_pages_wrap_with_buttons_only_for_several_pictures()
    {
        using var f = new ScreenFixture();
        f.PreparePlayer(d => d.UserTutorialData!.Update(TutorialType.EndTutorial));
        f.LoadCatalogue(db =>
        {
            // The numbers 9, 1 and 5 would sort these as second, third, first; the expected order
            // follows the ids 1, 2, 3 instead.
            db.SetServer("HowToPlays", "1", CatalogueDocs.HowToPlay(9).With(("title", "三枚"), ("image_paths", "a,b,c")));
            db.SetServer("HowToPlays", "2", CatalogueDocs.HowToPlay(1).With(("title", "一枚"), ("image_paths", "a")));
            // Empty paths mean no pictures. The entry must still open, without page buttons and
            // without an error.
            db.SetServer("HowToPlays", "3", CatalogueDocs.HowToPlay(5).With(("title", "絵なし"), ("image_paths", "")));
        });
        f.AddAssetPicture("HowToPlay/a");
        f.AddAssetPicture("HowToPlay/b");
        f.AddAssetPicture("HowToPlay/c");
        // This test needs the real screen, so it does not use MainScreen, which registers an empty
        // one under the same name.
        f.Register(SceneNames.HowToPlayScene, () => new HowToPlayScene());
        f.Open(SceneNames.HowToPlayScene);
        f.Host.Advance(0.3);
        Assert.Equal(["三枚", "一枚", "絵なし"], Enumerable.Range(0, 3).Select(i => f.Host.TextOf($"Item{i}/Title")));

        f.Host.Click("Item0");
        f.SettleWindows();
        Assert.Equal(("1", " / 3"), (f.Host.TextOf("PageNum"), f.Host.TextOf("PageMaxNum")));
        f.Host.Click("MoveLeftButton");
        // Going left from page 1 of 3 wraps to 3, and going right from 3 wraps back to 1.
        Assert.Equal("3", f.Host.TextOf("PageNum"));
        f.Host.Click("MoveRightButton");
        Assert.Equal("1", f.Host.TextOf("PageNum"));
        f.Host.Click("HowToPlayWindowDetail/Panel/CloseButton");
        f.SettleWindows();

        f.Host.Click("Item1");
        f.SettleWindows();
        Assert.False(f.Host.IsActive("MovePageButtons"));
        f.Host.Click("HowToPlayWindowDetail/Panel/CloseButton");
        f.SettleWindows();
        f.Host.Click("Item2");
        f.SettleWindows();
        Assert.False(f.Host.IsActive("MovePageButtons"));
        Assert.Empty(f.Log.Errors);
    }

    [Fact]
    public void Volumes_are_stored_and_applied_and_the_sliders_start_from_the_stored_values()
    {
        using var f = MainScreen();
        // Stored after the screen was built, so the slider can only match if the window reads the
        // preference later than that.
        f.Preferences.SetFloat(GameConst.PLAYER_SE_VOLUME, 0.25f);
        f.Host.Click("GlobalMenu/MenuButton");
        f.SettleWindows();
        f.Host.Click("MenuWindow/Panel/SettingButton");
        f.SettleWindows();
        var window = f.Host.Get("SettingWindow").Get<SettingWindow>()!;
        Assert.Equal(0.25f, window.SeVolumeSlider.Value);
        window.BgmVolumeSlider.Value = 0.8f;
        // Moving the slider takes effect at once: the value is stored, applied to the music and
        // logged with no button to confirm it.
        Assert.Equal(0.8f, f.Preferences.GetFloat(GameConst.PLAYER_BGM_VOLUME));
        Assert.Equal(0.8f, f.Audio.MusicVolume);
        Assert.Contains("BGM音量変更：0.8", f.Log.Messages);
    }

    [Fact]
    public void The_settings_turn_the_welcome_back_card_off_and_on_and_show_the_version_in_the_corner()
    {
        using var f = MainScreen();
        // The part after the plus sign has 40 characters, of which the window keeps the first
        // seven.
        f.Host.DeviceInfo.BuildVersion = "1.2.3+0123456789abcdef0123456789abcdef01234567";
        f.Host.Click("GlobalMenu/MenuButton");
        f.SettleWindows();
        f.Host.Click("MenuWindow/Panel/SettingButton");
        f.SettleWindows();
        Assert.Equal("Ver 1.2.3+0123456", f.Host.TextOf("SettingWindow/Panel/VersionText"));
        Assert.Equal("表示する", f.Host.TextOf("WelcomeBackButton/Label"));

        f.Host.Click("SettingWindow/Panel/WelcomeBackButton");
        // The fallback is the opposite of the expected value here and below, so a key that was not
        // written fails the check.
        Assert.Equal(0, f.Preferences.GetInt(WelcomeBack.PREFERENCE_KEY, 1));
        Assert.Equal("表示しない", f.Host.TextOf("WelcomeBackButton/Label"));
        f.Host.Click("SettingWindow/Panel/WelcomeBackButton");
        Assert.Equal(1, f.Preferences.GetInt(WelcomeBack.PREFERENCE_KEY, 0));
        Assert.Equal(4, f.Audio.PlayedEffects.Count); // menu, settings and each press of the toggle
    }

    [Fact]
    public void The_contact_window_opens_the_log_folder_and_the_mail_names_the_log_file()
    {
        using var f = MainScreen();
        // The log file is static and shared with other tests, so it is kept here and put back in
        // the finally block even when an assertion fails.
        var saved = Marrowick.Engine.Log.File;
        Marrowick.Engine.Log.File = new LogFileInfo("/data/logs", "/data/logs/marrowick-20270103.log");
        try
        {
            f.Host.Click("GlobalMenu/MenuButton");
            f.SettleWindows();
            f.Host.Click("MenuWindow/Panel/ContactButton");
            f.SettleWindows();
            Assert.Equal(ContactWindow.LogFolderText, f.Host.TextOf("LogFolderButton/Label"));
            f.Host.Click("ContactWindow/Panel/LogFolderButton");
            Assert.Equal(["/data/logs"], f.SystemShell.OpenedFolders);
            // The mail names only the file, not the folder in which it lies.
            Assert.EndsWith("Log%20%EF%BC%9A%20marrowick-20270103.log%0A", ContactWindow.MailLink(f.World), StringComparison.Ordinal);
        }
        finally
        {
            Marrowick.Engine.Log.File = saved;
        }

        // Without a log file (a run that writes none) the button is not offered.
        f.Host.Click("ContactWindow/Panel/CloseButton");
        f.SettleWindows();
        // Opens the window anew, because the button's visibility is decided by the log file known
        // at that moment.
        f.Host.Click("MenuWindow/Panel/ContactButton");
        f.SettleWindows();
        Assert.False(f.Host.IsActive("ContactWindow/Panel/LogFolderButton"));
    }

    /// <summary>
    /// Stands in for a running log with two fixed paths; nothing is written to disk.
    /// </summary>
    private sealed record LogFileInfo(string Folder, string CurrentPath) : Marrowick.Engine.ILogFileInfo;

    [Fact]
    public void A_refused_link_sign_in_shows_no_dialog_and_the_overlay_is_gone_the_next_frame()
    {
        using var f = MainScreen();
        // The platform answers the next sign-in with this result, so it must be set before the
        // question is confirmed.
        f.GamesPlatform.NextResult = PlatformAuthResult.Failure("cancelled");
        f.Host.Click("GlobalMenu/MenuButton");
        f.SettleWindows();
        f.Host.Click("MenuWindow/Panel/SettingButton");
        f.SettleWindows();
        Assert.Equal(AccountTexts.DataLinkButton, f.Host.TextOf("DataLinkButton"));
        f.Host.Click("DataLinkButton");
        f.SettleWindows();
        Assert.Equal(AccountTexts.LinkMessage, f.Host.TextOf("SettingConfirmWindow/Panel/MessageText"));
        f.Host.Click("SettingConfirmWindow/Panel/OkButton");
        // Two frames are enough for the refusal to come back and the overlay to go; settling first
        // would hide an overlay that lingers.
        f.Host.Frames(2);
        Assert.False(f.Overlay.IsShown);
        f.SettleWindows();
        // A refusal is the player's own choice, so the question closes and no result or error
        // takes its place.
        Assert.False(f.Host.IsActive("SettingConfirmWindow"));

        // Accepted: the link is made and its result shown once the question has closed.
        f.GamesPlatform.NextResult = PlatformAuthResult.Success("code-1", "hana");
        f.Host.Click("DataLinkButton");
        f.SettleWindows();
        f.Host.Click("SettingConfirmWindow/Panel/OkButton");
        // The result uses the same window as the question, so there has to be time for it to close
        // and open again with the new text.
        f.Host.Advance(0.5);
        Assert.Equal(AccountTexts.LinkDoneMessage, f.Host.TextOf("SettingConfirmWindow/Panel/MessageText"));
        Assert.Equal(AuthAccountType.GooglePlayGames, UserDataManager.GetInstance().GetUserAuthAccountType());
        Assert.False(f.Overlay.IsShown);
    }
}
