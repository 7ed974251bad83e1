using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Marrowick.Backend;
using Marrowick.Engine.Host;
using Marrowick.Engine.Testing;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Marrowick.Game;

namespace Marrowick.Desktop.Tests;

/// <summary>
/// The start-up and menu windows in a real window over a shared backend the test can change, driven with a real
/// mouse and keyboard: the title's menu, news and a news item, the contact window; the garden's menu, the settings
/// with its sliders, the link question, the platform sign-in above it, the link and unlink results; the how-to-play
/// screen and its pages; a second installation's transfer in, then the first one's reset panel; maintenance and an
/// app too old. Each state is kept as a screenshot (in "screens/start-up" beside the tests).
/// </summary>
[Collection(DisplayCollection.Name)]
public class StartUpScreensWindowTests(DisplayServer display)
{
    private const string AdminKey = "start-up-screens-admin";
    private const string Account = "hana.test";
    private const string Password = "hana-password";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "screens", "start-up");

    private string _window = "";
    private string _report = "";
    private Uri _server = null!;

    [DisplayFact]
    public async Task The_start_up_windows_are_reached_with_a_real_mouse_and_kept_as_screenshots()
    {
        RealMouse.RequireXdotool();
        Directory.CreateDirectory(Shots);
        var root = Directory.CreateTempSubdirectory("marrowick-start-up-screens-").FullName;
        var first = Path.Combine(root, "first");
        var second = Path.Combine(root, "second");
        try
        {
            await using var backend = await BackendHost.StartAsync(new BackendOptions
            {
                DataFolder = Path.Combine(root, "server"),
                Urls = "http://127.0.0.1:0",
                AdminKey = AdminKey,
            });
            _server = backend.BaseAddress;
            using var admin = new HttpClient { BaseAddress = _server };
            admin.DefaultRequestHeaders.Add("X-Admin-Key", AdminKey);
            (await admin.PostAsJsonAsync("v1/admin/platform/accounts", new { accountName = Account, password = Password })).EnsureSuccessStatusCode();

            AgreeAndFinishTutorial(first);
            using (var game = Start(first))
            {
                // The title's menu: news, a news item, contact.
                WaitForTitle(game);
                Click("TitleScene/MenuButton");
                Shot("01-title-menu");
                Click("MenuWindow/Panel/NewsButton");
                Shot("02-news");
                Click("NewsWindow/Panel/NewsListContent/List/Content/Item0");
                Shot("03-news-detail");
                Click("NewsWindow/Panel/NewsDetailContent/BackButton");
                Click("NewsWindow/Panel/CloseButton");
                Click("MenuWindow/Panel/ContactButton");
                Shot("04-contact");
                Click("ContactWindow/Panel/CloseButton");
                Click("MenuWindow/Panel/CloseButton");

                // Into the garden; its menu and the settings.
                Click("TitleScene/TouchObject");
                Click("MessageWindow/Panel/OkButton");
                Assert.True(game.WaitForLine("screen: OutsideScene", Patience), game.Output);
                Click("GlobalMenu/MenuButton");
                Shot("05-menu");
                Click("MenuWindow/Panel/SettingButton");
                Shot("06-settings");
                Click("SettingWindow/Panel/WelcomeBackButton");
                Shot("06-settings-welcome-back-off");
                Click("SettingWindow/Panel/WelcomeBackButton");
                ClickAt("SettingWindow/Panel/BgmVolumeSlider", 0.25f);
                ClickAt("SettingWindow/Panel/SeVolumeSlider", 0.8f);
                Shot("07-settings-volumes");

                // Linking: the question, the platform's sign-in window above the settings, the result.
                Click("SettingWindow/Panel/DataLinkButton");
                Shot("08-link-question");
                Click("SettingConfirmWindow/Panel/OkButton");
                RealMouse.WaitForControl(_report, "PlatformSignInWindow/Panel/SignInButton", Patience);
                Shot("09-sign-in");
                SignIn("09-sign-in-typed");
                RealMouse.WaitForControl(_report, "SettingConfirmWindow/Panel/OkButton", Patience);
                Shot("10-link-result");
                Click("SettingConfirmWindow/Panel/OkButton");
                Shot("11-settings-linked");

                // Unlinking, then linking again for the transfer below.
                Click("SettingWindow/Panel/DataLinkButton");
                Shot("12-unlink-question");
                Click("SettingConfirmWindow/Panel/OkButton");
                RealMouse.WaitForControl(_report, "SettingConfirmWindow/Panel/OkButton", Patience);
                Shot("13-unlink-result");
                Click("SettingConfirmWindow/Panel/OkButton");
                Click("SettingWindow/Panel/DataLinkButton");
                Click("SettingConfirmWindow/Panel/OkButton");
                RealMouse.WaitForControl(_report, "SettingConfirmWindow/Panel/OkButton", Patience);
                Click("SettingConfirmWindow/Panel/OkButton");
                Click("SettingWindow/Panel/CloseButton");

                // How to play (the menu is still open under the settings): the list and a topic's pages.
                Click("MenuWindow/Panel/HowToPlayButton");
                Assert.True(game.WaitForLine("screen: HowToPlayScene", Patience), game.Output);
                Thread.Sleep(1000);
                Shot("14-how-to-play");
                Click("HowToPlayWindow/List/Content/Item0");
                Shot("15-how-to-play-page");
                Click("HowToPlayWindowDetail/Panel/MovePageButtons/MoveRightButton");
                Shot("16-how-to-play-next-page");
                Quit(game);
            }

            // A second installation brings the linked data in from the title.
            AgreeAndFinishTutorial(second);
            using (var game = Start(second))
            {
                WaitForTitle(game);
                Click("TitleScene/DataTransferButton");
                Shot("17-transfer");
                Click("DataTransferWindow/Panel/DataTransferConfirm/DataTransferButton");
                RealMouse.WaitForControl(_report, "PlatformSignInWindow/Panel/SignInButton", Patience);
                Shot("18-transfer-sign-in");
                SignIn(null);
                RealMouse.WaitForControl(_report, "MessageWindow/Panel/OkButton", Patience);
                Shot("19-transfer-result");
                Click("MessageWindow/Panel/OkButton");
                Quit(game);
            }

            // The first installation's data has moved: the reset panel; then maintenance and an old app.
            using (var game = Start(first))
            {
                WaitForTitle(game);
                Click("TitleScene/TouchObject");
                RealMouse.WaitForControl(_report, "DataTransferWindow/Panel/DataResetConfirm/DataResetButton", Patience);
                Shot("20-reset");
                Click("DataTransferWindow/Panel/CloseButton");

                // Maintenance begins while the title is shown: the exit notice, then the title again behind the window.
                await SetUpdates(admin, new JsonObject { ["is_maintenance"] = new JsonObject { ["booleanValue"] = true } });
                RealMouse.WaitForControl(_report, "MessageWindow/Panel/OkButton", Patience);
                Shot("21-maintenance-notice");
                Click("MessageWindow/Panel/OkButton");
                Assert.True(game.WaitForLineCount("screen: BootScene", 2, Patience), game.Output);
                Thread.Sleep(4000);
                Shot("22-maintenance");
                var version = await AppVersion(admin);
                await SetUpdates(admin, new JsonObject
                {
                    ["is_maintenance"] = new JsonObject { ["booleanValue"] = false },
                    ["app_version"] = new JsonObject { ["stringValue"] = "99.0.0" },
                });
                Thread.Sleep(2500);
                Shot("23-update-app");
                await SetUpdates(admin, new JsonObject { ["app_version"] = new JsonObject { ["stringValue"] = version } });
                Quit(game);
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>A first start agrees to the terms; the save then has the tutorial done, as its end would leave it.</summary>
    private void AgreeAndFinishTutorial(string data)
    {
        Directory.CreateDirectory(data);
        using (var game = Start(data))
        {
            WaitForTitle(game);
            Click("AgreeTermsWindow/Panel/AgreeButton");
            Assert.True(game.WaitForLine("screen: TutorialScene", Patience), game.Output);
            Quit(game);
        }

        var host = new GameHostServices(new ManualClock(DateTime.UtcNow), new ScriptedRandom(), new MemoryPreferences(), new FakeDeviceInfo(), new FakeNetwork(), new RecordingShell());
        GameWorld.Current = new GameWorld(host, null!, data);
        var state = SaveDataManager.LoadUserData()!;
        state.UserTutorialData!.Update(TutorialType.EndTutorial);
        SaveDataManager.SaveUserData(state);
    }

    private GameProcess Start(string data)
    {
        _report = Path.Combine(data, "controls.txt");
        File.Delete(_report);
        var game = GameProcess.StartIn(data, AppContext.BaseDirectory, display.Display, GameProcess.NoAudioDevice,
            "--server", _server.AbsoluteUri, "--control-report", _report, "--quit-after", "300");
        _window = RealMouse.FindWindow(display.Display, game.Id);
        return game;
    }

    private static void WaitForTitle(GameProcess game)
    {
        Assert.True(game.WaitForLine("規約の初期化", Patience), game.Output);
        Thread.Sleep(1500);
    }

    /// <summary>Types the test's platform account into the sign-in window and signs in, photographed typed when named.</summary>
    private void SignIn(string? typedShot)
    {
        Click("PlatformSignInWindow/Panel/AccountNameFieldFrame/AccountNameField");
        RealMouse.Xdotool(display.Display, "type", "--delay", "40", Account);
        Click("PlatformSignInWindow/Panel/PasswordFieldFrame/PasswordField");
        RealMouse.Xdotool(display.Display, "type", "--delay", "40", Password);
        if (typedShot is not null)
        {
            Shot(typedShot);
        }

        Click("PlatformSignInWindow/Panel/SignInButton");
    }

    private static async Task SetUpdates(HttpClient admin, JsonObject fields) =>
        (await admin.PatchAsJsonAsync("v1/admin/docs/UpdateManagements/1000", new JsonObject { ["fields"] = fields })).EnsureSuccessStatusCode();

    private static async Task<string> AppVersion(HttpClient admin)
    {
        var doc = await admin.GetFromJsonAsync<JsonObject>("v1/admin/docs/UpdateManagements/1000");
        return (string)doc!["fields"]!["app_version"]!["stringValue"]!;
    }


    private void Click(string control)
    {
        RealMouse.ClickControl(display.Display, _window, _report, control, Patience);
        Thread.Sleep(500);
    }

    /// <summary>Clicks a control at a fraction of its width, at its middle height (a slider's place for a value).</summary>
    private void ClickAt(string control, float fraction)
    {
        var (x, y, w, h) = RealMouse.WaitForControl(_report, control, Patience);
        RealMouse.Click(display.Display, _window, x + (int)(w * fraction), y + h / 2);
        Thread.Sleep(500);
    }

    private void Shot(string name)
    {
        Thread.Sleep(700);
        File.WriteAllBytes(Path.Combine(Shots, name + ".png"), XwdPicture.CaptureWindow(display.Display, _window));
    }

    private static void Quit(GameProcess game)
    {
        game.Terminate();
        Assert.True(0 == game.WaitForExit(Patience), game.Output);
        Assert.DoesNotContain("error:", game.Output);
        Assert.DoesNotContain("exception:", game.Output);
    }
}
