/*
 * Runs the header's Init, weather icons and share button in an EconomyWorld, which supplies a
 * settable clock, the player's status, a count of saves and a host that runs the screens. A test
 * sets the status and the clock, loads a scene that has a header, and then calls Init or
 * SetWeatherIcon, so the state must be in place before that call. Results are read from several
 * sides: the stored status, the header's labels and nodes, the log and the recorded shares.
 */
using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Xunit;
using Marrowick.Game.Tests.Fixture;
using Marrowick.Game.Tests.Rules;
using Marrowick.Game.Tests.Screens;
using Marrowick.Game.Tests.Shell;

namespace Marrowick.Game.Tests.Kit;

public sealed class HeaderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no wallet, clock or log carries
    /// over, and Dispose ends the world after the test.
    /// </summary>
    private readonly EconomyWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The rate is 10 coins a whole minute: 90 seconds pay 10 and move the time by 60, so the other
    /// 30 seconds count towards the next payment. The logged credit is the amount before the cap:
    /// 99,995 + 50 logs 50 but stores 100,000. With a full wallet the credit is 0 and the time
    /// still moves by 180 minutes, so no pay builds up for later. A clock behind the coin time
    /// changes neither value.
    /// </summary>
    public static TheoryData<string, int, int, int, int> AccrualCases => new()
    {
        // elapsed since the coin time, balance before, credit logged, balance after, seconds the coin time moves on
        { "00:00:59", 0, 0, 0, 0 },
        { "00:01:30", 0, 10, 10, 60 },
        { "00:05:00", 99_995, 50, 100_000, 300 },
        { "00:05:00", 99_990, 50, 100_000, 300 },
        { "03:00:00", 100_000, 0, 100_000, 10_800 },
        { "-02:00:00", 500, 0, 500, 0 },
    };

    [Theory]
    [MemberData(nameof(AccrualCases))]
    public void Init_credits_whole_minutes_and_moves_the_coin_time_by_the_minutes_paid(string elapsed, int before, int credit, int after, int moved)
    {
        var coinTime = EconomyWorld.Start;
        _w.Status.UpdateCoin(before, Converter.ToStringTime(coinTime));
        // A negative span puts the clock before the coin time, as when a device clock was ahead at
        // the last payment.
        _w.Now = coinTime + TimeSpan.Parse(elapsed, System.Globalization.CultureInfo.InvariantCulture);
        var header = _w.LoadHeaderScreen("GachaScene");

        _w.Host.Run(header.Init);

        Assert.Equal(after, _w.Status.CoinQuantity);
        Assert.Equal(coinTime.AddSeconds(moved), _w.Status.CoinUpdatedAt);
        // One save is expected even where nothing was credited, as after 59 seconds.
        Assert.Equal(1, _w.Saves);
        Assert.Contains("コインの増加数：" + credit, _w.Player.Log.Messages);
        Assert.Equal(after.ToString(System.Globalization.CultureInfo.InvariantCulture), header.coinQuantity.Value);
    }

    [Fact]
    public void A_coin_time_centuries_back_pays_the_cap_without_overflow()
    {
        var coinTime = new DateTime(1800, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        _w.Status.UpdateCoin(0, Converter.ToStringTime(coinTime));
        // The span is 82,545 days, about 7.1 billion seconds, which an int cannot hold. The extra
        // 30 seconds are less than a minute, so the coin time has to stop 30 seconds short of now.
        _w.Now = coinTime.AddYears(226).AddSeconds(30);
        var header = _w.LoadHeaderScreen("ShopScene");

        _w.Host.Run(header.Init);

        Assert.Equal(GameConst.MAX_USER_COIN_NUM, _w.Status.CoinQuantity);
        Assert.Equal(_w.Now.AddSeconds(-30), _w.Status.CoinUpdatedAt);
        Assert.Equal("100000", header.coinQuantity.Value);
    }

    [Fact]
    public void Before_the_tutorial_ends_nothing_accrues_or_saves_but_the_balances_show()
    {
        // Puts the tutorial at a step before its end. Five hours would otherwise pay 3,000 coins,
        // so an unchanged 1200 shows that Init skipped the payment.
        _w.Player.Data.UserTutorialData!.Update(TutorialType.SetGoodsTutorial);
        _w.Status.UpdateCoin(1200, Converter.ToStringTime(EconomyWorld.Start));
        _w.Status.AddFairyCoin(34);
        _w.Now = EconomyWorld.Start.AddHours(5);
        var header = _w.LoadHeaderScreen("HowToPlayScene");

        _w.Host.Run(header.Init);

        Assert.Equal(1200, _w.Status.CoinQuantity);
        Assert.Equal(EconomyWorld.Start, _w.Status.CoinUpdatedAt);
        Assert.Equal(0, _w.Saves);
        Assert.Equal("1200", header.coinQuantity.Value);
        Assert.Equal("34", header.fairyCoinQuantity.Value);
    }

    [Fact]
    public void An_unreadable_coin_time_restarts_from_now_with_a_warning_and_no_credit()
    {
        // Month 13, day 45 and hour 99 make no date, so no elapsed time can be worked out. The
        // balance has to survive, and only the time is replaced.
        _w.Status.UpdateCoin(700, "2026/13/45 99:00:00");
        var header = _w.LoadHeaderScreen("OutsideScene");

        _w.Host.Run(header.Init);

        Assert.Equal(700, _w.Status.CoinQuantity);
        Assert.Equal(_w.Now, _w.Status.CoinUpdatedAt);
        Assert.Contains(_w.Player.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Empty(_w.Player.Log.Errors);
    }

    [Fact]
    public void A_failing_save_ends_Init_with_its_error_before_the_balances_and_sound_manager()
    {
        _w.Status.UpdateCoin(40, Converter.ToStringTime(EconomyWorld.Start));
        _w.Now = EconomyWorld.Start.AddMinutes(3);
        // Makes a file move onto this name fail, which breaks the save that Init performs after
        // paying.
        _w.Player.Files.FailMoveOnto = "marrowick.bytes";
        var header = _w.LoadHeaderScreen("AlbumScene");
        _w.Host.Root.Child("Sound").Tag = "SoundManager";

        var error = Assert.ThrowsAny<Exception>(() => _w.Host.Run(header.Init));

        Assert.Contains("no space left", error.ToString());
        // Three minutes would bring the balance to 70, yet the label still reads "0", so Init
        // stopped before it wrote the labels.
        Assert.Equal("0", header.coinQuantity.Value);
        Assert.Null(header.soundManager);
    }

    [Fact]
    public void The_balances_follow_every_wallet_change_until_the_screen_goes()
    {
        var header = _w.LoadHeaderScreen("ShopScene");
        _w.Host.Run(header.Init);

        _w.Host.Run(() => UserStatus.GetInstance().AddCoin(25, false));
        _w.Host.Run(() => UserStatus.GetInstance().AddFairyCoin(3, false));
        Assert.Equal(("25", "3"), (header.coinQuantity.Value, header.fairyCoinQuantity.Value));

        // Loading another screen takes the header away. The wallet then holds 125 while the old
        // label stays at 25, which shows that it stopped listening.
        _w.Host.Register("Elsewhere", () => new DelegateScreen(_ => { }));
        _w.Host.Load("Elsewhere");
        _w.Host.Run(() => UserStatus.GetInstance().AddCoin(100, false));
        Assert.Equal("25", header.coinQuantity.Value);
    }

    [Theory]
    [InlineData("OutsideScene", true)]
    [InlineData("HomeScene", true)]
    [InlineData("AlbumScene", false)]
    [InlineData("GachaScene", false)]
    [InlineData("ShopScene", false)]
    [InlineData("InventoryScene", false)]
    [InlineData("HowToPlayScene", false)]
    public void The_share_button_shows_on_the_garden_and_home_only(string scene, bool shown)
    {
        var header = _w.LoadHeaderScreen(scene);

        _w.Host.Run(header.Init);

        Assert.Equal(shown, header.twitterShareButton.Node.ActiveInHierarchy);
        Assert.Same(header, Header.Find());
    }

    /// <summary>
    /// The three numbers are indexes into Header.WeatherIconPaths, and -1 means no sprite. The
    /// sunny types share icon 3 for morning and noon and differ only at night, where the moon picks
    /// 0, 1 or 2. The value 250 leaves the three images empty and is logged.
    /// </summary>
    [Theory]
    [InlineData(WeatherType.SunnyAndNewMoon, 3, 3, 0)]
    [InlineData(WeatherType.SunnyAndHalfMoon, 3, 3, 1)]
    [InlineData(WeatherType.SunnyAndFullMoon, 3, 3, 2)]
    [InlineData(WeatherType.Cloudy, 4, 4, 4)]
    [InlineData(WeatherType.Rainy, 5, 5, 5)]
    [InlineData(WeatherType.Snowy, 6, 6, 6)]
    [InlineData((WeatherType)250, -1, -1, -1)]
    public void Weather_icons_follow_the_day_weather(WeatherType weather, int morning, int noon, int night)
    {
        MonthlyWeathers.GetInstance().SetEntities([MonthlyWeatherEntity.Uniform("6", 6, weather)]);
        var header = _w.LoadHeaderScreen("OutsideScene");

        header.SetWeatherIcon();

        string? Icon(int index) => index < 0 ? null : Header.WeatherIconPaths[index];
        Assert.Equal([Icon(morning), Icon(noon), Icon(night)],
            new[] { header.morningWeatherIcon, header.noonWeatherIcon, header.nigntWeatherIcon }.Select(i => i.Sprite?.Name));
        // Checks both ways: the message must be there for the unknown value and absent for the
        // known ones.
        Assert.Equal(morning < 0, _w.Player.Log.Messages.Contains("指定の天気は存在しません：250"));
    }

    /// <summary>
    /// Times are UTC, and rows pair a boundary with the second before it. Morning starts at 19:00,
    /// noon at 03:00 and night at 11:00, so a phase lasts eight hours and morning runs across
    /// midnight.
    /// </summary>
    [Theory]
    [InlineData("2026-05-31T18:59:59", "Night")]
    [InlineData("2026-05-31T19:00:00", "Morning")]
    [InlineData("2026-06-01T02:59:59", "Morning")]
    [InlineData("2026-06-01T03:00:00", "Noon")]
    [InlineData("2026-06-01T10:59:59", "Noon")]
    [InlineData("2026-06-01T11:00:00", "Night")]
    public void The_marker_shows_on_the_current_phase_only(string serverTime, string phase)
    {
        // Parse returns a time without a kind; SpecifyKind marks it as UTC and leaves the hours as
        // written.
        _w.Now = DateTime.SpecifyKind(DateTime.Parse(serverTime, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc);
        var header = _w.LoadHeaderScreen("OutsideScene");

        header.SetWeatherIcon();

        var markers = new[] { ("Morning", header.morningWeatherActive), ("Noon", header.noonWeatherActive), ("Night", header.nightWeatherActive) };
        Assert.Equal([phase], markers.Where(m => m.Item2.Active).Select(m => m.Item1));
    }

    [Fact]
    public void Share_hides_the_objects_for_the_capture_then_shares_the_fixed_text()
    {
        var header = _w.LoadHeaderScreen("OutsideScene");
        _w.Host.Run(header.Init);
        var menu = _w.Host.Root.Child("BottomMenu");
        // Inactive before the share starts and expected to be inactive after it, so Share may
        // bring back only what it hid itself.
        var alreadyHidden = _w.Host.Root.Child("Closed").With(n => n.Active = false);
        header.hideObjects = [menu, alreadyHidden, header.twitterShareButton.Node];
        var imagePath = _w.Player.DataFolder + "/image.png";
        File.WriteAllText(imagePath, "old");
        // Stays null if the capture never runs. Assert.False fails on null, so the test cannot
        // pass without a capture.
        bool? menuShownAtCapture = null;
        _w.Host.Capture.OnCapture = path =>
        {
            Assert.False(File.Exists(imagePath)); // the old picture is gone first
            menuShownAtCapture = menu.Active || header.twitterShareButton.Node.Active;
            return true;
        };

        _w.Host.Click("TwitterShareButton");
        // The click only starts the share; the frames let the capture and the steps after it run.
        _w.Host.Frames(2);

        Assert.False(menuShownAtCapture);
        Assert.True(menu.Active);
        Assert.True(header.twitterShareButton.Node.Active);
        Assert.False(alreadyHidden.Active);
        var share = Assert.Single(ShareSheet.Shares);
        Assert.Equal(
            "マロウィックで起こったことをシェアしよう\n#マロウィック\n[iOS]" + GameSettings.Default.IosAppDownloadUrl
            + "\n[Android]" + GameSettings.Default.AndroidAppDownloadUrl,
            share.Text);
        Assert.Equal("", share.Link);
        Assert.Equal(imagePath, share.ImagePath);
    }

    [Fact]
    public void A_failed_capture_brings_the_hidden_objects_back_and_shares_nothing()
    {
        var header = _w.LoadHeaderScreen("HomeScene");
        _w.Host.Run(header.Init);
        var menu = _w.Host.Root.Child("BottomMenu");
        header.hideObjects = [menu];
        _w.Host.Capture.OnCapture = _ => false;

        _w.Host.Click("TwitterShareButton");
        _w.Host.Frames(2);

        Assert.True(menu.Active);
        Assert.Empty(ShareSheet.Shares);
        // The button has to take clicks again, or one failed capture would end sharing on this
        // screen.
        Assert.True(header.twitterShareButton.Interactable);
    }

    /// <summary>
    /// The cast gives access to the recorded Shares. The world is looked up on each read, so this
    /// works only while one is current.
    /// </summary>
    private Fakes.FakeShareSheet ShareSheet => (Fakes.FakeShareSheet)GameWorld.Current.Platform.ShareSheet;
}
