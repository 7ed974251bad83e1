/*
 * Drives the built game from outside, as a player would, and judges it by its exit code and
 * output; the pictures taken on the way are not compared with anything. State makes a save as
 * objects, WriteSave puts it in a fresh folder, and GardenRun.Start launches the game on that
 * folder and clicks through the title until the garden is up. From there a test alternates
 * WaitFor, Click and Shot, which find controls through the report file the game writes and reach
 * the window by its X id. End must come last in a test, since it holds the checks on the exit;
 * Dispose merely cleans up after success or failure.
 */
using System.Diagnostics;
using System.Globalization;
using Marrowick.Desktop.Rendering;
using Marrowick.Engine.Host;
using Marrowick.Game;
using Marrowick.Game.Core;
using Marrowick.Game.Platform;
using Marrowick.Game.Player;

namespace Marrowick.Desktop.Tests;

/// <summary>
/// The garden in the real window, reached through the title with a prepared save and a set clock: by day, at a
/// full-moon night and in rain, each with four visitors (bed, chair, held ball, flat lantern), and its windows.
/// The screenshots are kept in the test output's "screenshots" folder for a look.
/// </summary>
[Collection(DisplayCollection.Name)]
public class GardenWindowTests(DisplayServer display)
{
    /// <summary>
    /// Guards the static GameWorld.Current, which WriteSave replaces before saving: two callers at
    /// once could otherwise save into each other's folder.
    /// </summary>
    private static readonly object SaveGate = new();

    public static string ShotFolder => Path.Combine(AppContext.BaseDirectory, "screenshots");

    // Seed days: 1 May is clear (a new moon), 8 May rainy, 12 May clear at full moon.
    private static readonly DateTime Day = new(2024, 5, 1, 3, 0, 0, DateTimeKind.Utc);        // 12:00 Japan time
    private static readonly DateTime FullMoonNight = new(2024, 5, 12, 13, 0, 0, DateTimeKind.Utc); // 22:00
    private static readonly DateTime Rain = new(2024, 5, 8, 2, 0, 0, DateTimeKind.Utc);      // 11:00

    /// <summary>
    /// Walks through the garden's windows in one session, so the order matters: each window must be
    /// closed before the button beneath it is clicked. Questions are answered with Cancel, so the
    /// prepared goods stay as they were for the later steps.
    /// </summary>
    [DisplayFact]
    public void By_day_the_garden_shows_its_visitors_announcements_and_every_window()
    {
        RealMouse.RequireXdotool();
        using var run = GardenRun.Start(display.Display, Day, invitable: true, presents: true);

        // The two announcements come first, one after the other.
        run.WaitFor("CharaInfoWindow/Panel/CancelButton");
        run.Shot("garden-announce-invitation");
        run.Click("CharaInfoWindow/Panel/CancelButton");
        run.WaitFor("CharaInfoWindow/Panel/OkButton");
        run.Shot("garden-announce-max");
        run.Click("CharaInfoWindow/Panel/OkButton");
        run.WaitFor("RemodelingButton");
        // Waits for a moment beyond the button's appearance, because the report tells that a
        // control exists, not that the picture has settled.
        Thread.Sleep(1500);
        run.Shot("garden-day");

        run.Click("RemodelingButton");
        run.WaitFor("Area1Button");
        run.Shot("garden-remodeling");
        run.Click("Area1Button");
        run.WaitFor("ItemConfirmWindow/Panel/OkButton");
        run.Shot("garden-confirm");
        run.Click("ItemConfirmWindow/Panel/OkButton");
        run.WaitFor("ItemListWindow/Panel/Container/ItemIcon1");
        run.Shot("garden-list-page1");
        run.Click("ItemListWindow/Panel/RightButton");
        // A fixed pause, since ItemIcon1 is reported on the first page too and waiting for it
        // would not show that the page has turned.
        Thread.Sleep(500);
        run.Shot("garden-list-page2");
        run.Click("ItemListWindow/Panel/Container/ItemIcon1");
        run.WaitFor("ItemDetailWindow/Panel/OkButton");
        run.Shot("garden-detail");
        run.Click("ItemDetailWindow/Panel/OkButton");
        run.WaitFor("MessageWindow/Panel/CancelButton");
        run.Shot("garden-question-place");
        run.Click("MessageWindow/Panel/CancelButton");
        // Cancelling the question leaves the list open, so it is closed by its own button before
        // the next area can be clicked.
        run.Click("ItemListWindow/Panel/CloseButton");
        run.WaitFor("Area2Button");
        run.Click("Area2Button");
        run.WaitFor("ItemConfirmWindow/Panel/CancelButton");
        // Here the confirm window's Cancel button is itself the choice to put the goods away; the
        // question that follows is the one that gets refused.
        run.Click("ItemConfirmWindow/Panel/CancelButton");
        run.WaitFor("MessageWindow/Panel/CancelButton");
        run.Shot("garden-question-put-away");
        run.Click("MessageWindow/Panel/CancelButton");
        run.WaitFor("BackButton");
        run.Click("BackButton");

        run.WaitFor("BiscuitButton");
        run.Click("BiscuitButton");
        run.WaitFor("BiscuitWindow/Panel/SetButton");
        run.Shot("garden-biscuit");
        run.Click("BiscuitWindow/Panel/CloseButton");

        run.WaitFor("PresentBoxButton");
        run.Click("PresentBoxButton");
        run.WaitFor("PresentBoxWindow/Panel/AllReceiveButton");
        run.Shot("garden-present-box");
        // The save holds 99,995 coins and one present brings 500, so receiving everything would
        // make 100,495; that is what raises the question.
        run.Click("PresentBoxWindow/Panel/AllReceiveButton");
        run.WaitFor("MessageWindow/Panel/OkButton");
        run.Shot("garden-present-over-limit");
        run.Click("MessageWindow/Panel/CancelButton");

        run.End();
    }

    /// <summary>
    /// With invitable set and no presents, the first card offers the invitation and the second is
    /// the one the day test closes with Ok as well. Accepting the first brings a message in
    /// between, which must be closed before the second card can come.
    /// </summary>
    [DisplayFact]
    public void At_a_full_moon_night_the_garden_is_dark_and_an_invited_visitor_goes_home()
    {
        RealMouse.RequireXdotool();
        using var run = GardenRun.Start(display.Display, FullMoonNight, invitable: true, presents: false);
        run.WaitFor("CharaInfoWindow/Panel/OkButton");
        run.Click("CharaInfoWindow/Panel/OkButton"); // 自宅に招く
        run.WaitFor("MessageWindow/Panel/OkButton");
        run.Shot("garden-announce-went-home");
        run.Click("MessageWindow/Panel/OkButton");
        run.WaitFor("CharaInfoWindow/Panel/OkButton");
        run.Click("CharaInfoWindow/Panel/OkButton");
        run.WaitFor("RemodelingButton");
        Thread.Sleep(1500);
        run.Shot("garden-night-fullmoon");
        run.End();
    }

    /// <summary>
    /// Owning no goods while four areas are still occupied is deliberate: the areas remain
    /// clickable, but the list opened from one has nothing to show. The wait is therefore for the
    /// list's CloseButton, as there is no icon to wait for.
    /// </summary>
    [DisplayFact]
    public void In_rain_the_garden_shows_its_rain_and_an_empty_list_when_nothing_is_owned()
    {
        RealMouse.RequireXdotool();
        using var run = GardenRun.Start(display.Display, Rain, invitable: false, presents: false, ownGoods: false);
        run.WaitFor("RemodelingButton");
        Thread.Sleep(1500);
        run.Shot("garden-rain");
        run.Click("RemodelingButton");
        run.WaitFor("Area1Button");
        run.Click("Area1Button");
        run.WaitFor("ItemConfirmWindow/Panel/OkButton");
        run.Click("ItemConfirmWindow/Panel/OkButton"); // 入れ替える: nothing owned
        run.WaitFor("ItemListWindow/Panel/CloseButton");
        run.Shot("garden-list-empty");
        run.End();
    }

    /// <summary>
    /// The save is built as if now were seven hours before the game's clock, so every time in it
    /// moves back together and the game finds a gap of seven hours at its start. Fourteen slots
    /// over those 420 minutes are 30 minutes each.
    /// </summary>
    [DisplayFact]
    public void Back_after_seven_hours_the_welcome_back_card_tells_what_happened()
    {
        RealMouse.RequireXdotool();
        // The same garden left seven hours earlier with 40 biscuits: fourteen slots, the four visitors' presents.
        var away = State(Day.AddHours(-7), invitable: false, presents: false, ownGoods: true);
        away.UserStatusData.UpdateSettingBiscuit("1001", 40, Converter.ToStringTime(Day.AddHours(-7)));
        // Passes the state itself: the other Start would build one from the game's own clock, and
        // no time would have gone by.
        using var run = GardenRun.Start(display.Display, Day, away);
        run.WaitFor("WelcomeBackWindow/Panel/CloseButton", TimeSpan.FromSeconds(60));
        run.Shot("garden-welcome-back");
        run.Click("WelcomeBackWindow/Panel/CloseButton");
        run.WaitFor("RemodelingButton");
        run.End();
    }

    /// <summary>A player four visitors into a garden visit, with the seed catalogue's ids.</summary>
    internal static UserDataEntity State(DateTime now, bool invitable, bool presents, bool ownGoods)
    {
        string At(DateTime t) => Converter.ToStringTime(t);
        // The first four ids are those placed in the areas below, so with ownGoods set whatever
        // stands in the garden is also owned. Twelve kinds are enough to give the list a second
        // page.
        var goods = new[] { "2001", "2017", "2023", "2038", "2002", "2003", "2004", "2005", "2006", "2007", "2008", "2009" };
        (string Goods, string Fairy)[] areas = [("2001", "1001"), ("2017", "1003"), ("2023", "1005"), ("2038", "1007")];
        // The last argument but one group varies by test: invitableShown says whether the
        // invitation was already announced, so false together with a high friendship makes the
        // card appear.
        UserAlbumCharacterEntity Album(string id, int friendship, bool invitableShown) =>
            new(id, 6, friendship, true, false, "", false, invitableShown, false, At(now.AddDays(-4)));
        // All times count back from now, so the save fits whichever clock the game gets. The areas
        // are stamped 6 to 9 minutes before now (n runs from 1) and the visit history 5 to 8 (i
        // runs from 0). Goods 2023 is owned once, the others twice. With invitable set, 1001 has
        // friendship 240 not yet announced and 1003 has 1000; otherwise 100 and 150, with both
        // marked as shown so that no card gets in the way.
        return new UserDataEntity(
            new UserStatusEntity(presents ? 99_995 : 1234, 12, At(now), "1001", 12, At(now.AddMinutes(-10)), "", 0),
            new UserTutorialEntity((int)TutorialType.EndTutorial, At(now.AddDays(-5))),
            new UserAccountEntity((int)AuthAccountType.NoAuth, "", At(now.AddDays(-5)), "prepared" + Converter.ToIdTime(now)),
            ownGoods ? goods.Select(g => new UserGoodsEntity(g, g == "2023" ? 1 : 2)).ToList() : [],
            [new UserFoodEntity("1001", 5)],
            Enumerable.Range(1, 4).Select(n => new UserOutsideAreaEntity(n, areas[n - 1].Goods, areas[n - 1].Fairy, 0, At(now.AddMinutes(-5 - n)))).ToList(),
            Enumerable.Range(1, 4).Select(n => new UserHomeAreaEntity(n)).ToList(),
            areas.Select((a, i) => new UserVisitHistoryEntity(a.Fairy, a.Goods, At(now.AddMinutes(-5 - i)))).ToList(),
            presents
                ?
                [
                    new("2024050100000000", (int)ItemType.FairyCoin, "", 1, "ピピからのお礼です。", At(now.AddHours(-3))),
                    new("2024050100000001", (int)ItemType.Coin, "", 500, "いつもありがとう！", At(now.AddHours(-4))),
                    new("2024050100000002", (int)ItemType.Food, "1001", 3, "おやつにどうぞ", At(now.AddHours(-5))),
                    new("2024050100000003", (int)ItemType.Goods, "2036", 1, "おにわにかざってね", At(now.AddHours(-6))),
                ]
                : [],
            [],
            [
                Album("1001", invitable ? 240 : 100, !invitable),
                Album("1003", invitable ? 1000 : 150, true),
                Album("1005", 60, false),
                Album("1007", 80, false),
            ]);
    }

    /// <summary>
    /// Saves through the game's own code, so the file has the form the game reads. It must run
    /// before the game starts on the folder.
    /// </summary>
    internal static void WriteSave(string dataDir, UserDataEntity state)
    {
        lock (SaveGate)
        {
            // SaveUserData is given no folder; it comes from the current world. The clock is the
            // one host service supplied and the rest are null, so nothing on the saving path may
            // use them. The world stays current after the method returns.
            GameWorld.Current = new GameWorld(
                new GameHostServices(new SystemDeviceClock(), null!, null!, null!, null!, null!),
                new PlatformServices(null!, null!, null!, null!, null!, null!, null!, null!, null!),
                dataDir);
            SaveDataManager.SaveUserData(state);
        }
    }

    /// <summary>One game run from the title into the garden, with helpers to click reported controls and take shots.</summary>
    private sealed class GardenRun : IDisposable
    {
        private readonly GameProcess _game;
        private readonly string _display;
        /// <summary>
        /// The X window id as text, in the form xdotool and xwd take it.
        /// </summary>
        private readonly string _window;
        private readonly string _report;
        /// <summary>
        /// Owned by the run: the game is started on a kept folder, so GameProcess leaves its
        /// deletion to Dispose here.
        /// </summary>
        private readonly string _dataDir;

        private GardenRun(GameProcess game, string display, string window, string report, string dataDir)
        {
            _dataDir = dataDir;
            _game = game;
            _display = display;
            _window = window;
            _report = report;
        }

        public static GardenRun Start(string display, DateTime clock, bool invitable, bool presents, bool ownGoods = true) =>
            Start(display, clock, State(clock, invitable, presents, ownGoods));

        /// <summary>
        /// Writes the save, starts the game and returns once the garden is on screen, so a test can
        /// begin with its first garden control.
        /// </summary>
        public static GardenRun Start(string display, DateTime clock, UserDataEntity state)
        {
            var dir = Directory.CreateTempSubdirectory("marrowick-garden-test-").FullName;
            WriteSave(dir, state);
            var report = Path.Combine(dir, "controls.txt");
            // The "Z" in the format is copied as a plain letter, not converted, so the clock must
            // already be UTC: Day becomes 2024-05-01T03:00:00Z. The report's name is relative and
            // lands in dir because GameProcess makes the data folder the working directory.
            var game = GameProcess.StartIn(dir, AppContext.BaseDirectory, display, GameProcess.NoAudioDevice,
                "--clock", clock.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture),
                "--quit-after", "600", "--control-report", "controls.txt");
            var window = RealMouse.FindWindow(display, game.Id);
            var run = new GardenRun(game, display, window, report, dir);

            // The title: a tap anywhere starts; the first start then asks to download the pictures and figures.
            run.WaitFor("TouchObject", TimeSpan.FromSeconds(120));
            Thread.Sleep(500);
            run.Click("TouchObject");
            var clock2 = Stopwatch.StartNew();
            // The number of messages before the garden is not fixed, so any that shows up is
            // accepted until the report names the garden. Running out of time just ends the loop;
            // the assertion after it then fails with the game's output.
            while (RealMouse.ReportedScreen(report) != "OutsideScene" && clock2.Elapsed < TimeSpan.FromSeconds(180))
            {
                if (run.Has("MessageWindow/Panel/OkButton"))
                {
                    run.Click("MessageWindow/Panel/OkButton");
                }

                Thread.Sleep(500);
            }

            Assert.True(game.WaitForLine("screen: OutsideScene", TimeSpan.FromSeconds(10)), game.Output);
            return run;
        }

        /// <summary>
        /// Throws TimeoutException when the control is not reported in time (30 seconds unless
        /// given), which fails the test; with optional set the wait ends quietly instead.
        /// </summary>
        public void WaitFor(string control, TimeSpan? timeout = null, bool optional = false)
        {
            try
            {
                RealMouse.WaitForControl(_report, control, timeout ?? TimeSpan.FromSeconds(30));
            }
            catch (TimeoutException) when (optional)
            {
            }
        }

        /// <summary>
        /// A short look rather than a wait: a control that is not reported within 600 ms counts as
        /// absent.
        /// </summary>
        public bool Has(string control)
        {
            try
            {
                RealMouse.WaitForControl(_report, control, TimeSpan.FromMilliseconds(600));
                return true;
            }
            catch (TimeoutException)
            {
                return false;
            }
        }

        public void Click(string control)
        {
            RealMouse.ClickControl(_display, _window, _report, control);
            // Gives the game time to act on the click, so that the next step does not find the
            // report as it was before.
            Thread.Sleep(700);
        }

        /// <summary>The window as it is now, as PNG, into the screenshot folder.</summary>
        public void Shot(string name)
        {
            Thread.Sleep(400);
            Directory.CreateDirectory(ShotFolder);
            var xwd = Path.Combine(ShotFolder, name + ".xwd");
            var png = Path.Combine(ShotFolder, name + ".png");
            // Run does not pass on the tool's exit code, so the dump's existence is the sign of
            // success. It is deleted after conversion, which keeps it from vouching for a later
            // shot of the same name.
            Run("xwd", "-silent", "-display", _display, "-id", _window, "-out", xwd);
            Assert.True(File.Exists(xwd), "no window dump " + xwd);
            var (w, h, rgba) = XwdToRgba(File.ReadAllBytes(xwd));
            File.WriteAllBytes(png, PngCodec.Encode(w, h, rgba));
            File.Delete(xwd);
        }

        /// <summary>
        /// Asks for an orderly quit and requires exit code 0. WaitForExit also drains the output
        /// readers, so the two searches see the complete output and must stay after it.
        /// </summary>
        public void End()
        {
            _game.Terminate();
            Assert.True(0 == _game.WaitForExit(TimeSpan.FromSeconds(60)), _game.Output);
            Assert.DoesNotContain("exception:", _game.Output);
            Assert.DoesNotContain("error:", _game.Output);
        }

        public void Dispose()
        {
            // Ends the process first if a failed test left it running, as it could still be
            // writing to the folder. A folder that cannot be deleted does not fail the test.
            _game.Dispose();
            try
            {
                Directory.Delete(_dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        /// <summary>An X window dump (ZPixmap, 24 or 32 bits a pixel) as RGBA.</summary>
        private static (int W, int H, byte[] Rgba) XwdToRgba(byte[] d)
        {
            // Reads header word i, counting from 0, with its highest byte first whatever order the
            // pixels use: word 4 is bytes 16 to 19.
            uint Field(int i) => (uint)(d[i * 4] << 24 | d[i * 4 + 1] << 16 | d[i * 4 + 2] << 8 | d[i * 4 + 3]);
            int headerSize = (int)Field(0), width = (int)Field(4), height = (int)Field(5), byteOrder = (int)Field(7);
            int bitsPerPixel = (int)Field(11), bytesPerLine = (int)Field(12), colours = (int)Field(19);
            uint redMask = Field(14), greenMask = Field(15), blueMask = Field(16);
            // The pixels follow the header and a colour table of 12 bytes an entry: a 107-byte
            // header with 256 colours puts them at 107 + 3072 = 3179.
            var start = headerSize + colours * 12;
            var rgba = new byte[width * height * 4];
            var step = bitsPerPixel / 8;
            static int Shift(uint mask) => System.Numerics.BitOperations.TrailingZeroCount(mask);
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    // Rows are bytesPerLine apart, not width * step, because a row may end in
                    // padding.
                    var o = start + y * bytesPerLine + x * step;
                    uint pixel = 0;
                    for (var b = 0; b < step; b++)
                    {
                        // Order 0 means lowest byte first: 30 20 10 00 (hex) gives 0x00102030.
                        // Otherwise the first byte is the highest, and the same four give
                        // 0x30201000.
                        pixel = byteOrder == 0 ? pixel | (uint)d[o + b] << (8 * b) : pixel << 8 | d[o + b];
                    }

                    var t = (y * width + x) * 4;
                    // The mask picks the channel and its trailing zeros tell how far to move it
                    // down: 0x102030 with mask 0xFF0000 gives 0x10. This takes channels to be
                    // eight bits wide, as values are not scaled.
                    rgba[t] = (byte)((pixel & redMask) >> Shift(redMask));
                    rgba[t + 1] = (byte)((pixel & greenMask) >> Shift(greenMask));
                    rgba[t + 2] = (byte)((pixel & blueMask) >> Shift(blueMask));
                    // Set to opaque, since a window dump's spare byte is not an alpha value.
                    rgba[t + 3] = 255;
                }
            }

            return (width, height, rgba);
        }

        private static void Run(string file, params string[] args)
        {
            using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true })!;
            p.WaitForExit();
        }
    }
}
