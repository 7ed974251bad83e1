using System.Globalization;
using Marrowick.Engine.Host;
using Marrowick.Engine;
using Marrowick.Game.Core;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Kit;

/// <summary>
/// The strip at the top of every main screen: coin and fairy coin balances, the day's weather for the three day
/// phases with a marker on the current one, and (garden and home only) the share button. Opening a screen is when
/// coins are earned: <see cref="Init"/> credits the whole minutes since the stored coin time.
/// </summary>
public sealed class Header : Component
{
    public const string TAG = "Header";

    public const float HEIGHT = 150f;

    public const string SHARE_IMAGE_FILE = "image.png";

    internal const string COIN_SPRITE = "Textures/Coin/Coin_150";
    internal const string FAIRY_COIN_SPRITE = "Textures/Coin/FairyCoin_150";
    internal const string PHASE_MARKER_SPRITE = "Textures/UI/phase_marker";
    internal const string SHARE_SPRITE = "Textures/UI/Icon/icon_share";
    internal const string BALANCE_BOX_SPRITE = "Textures/UI/text_box";
    internal const string BACKGROUND_SPRITE = "Textures/UI/panel";

    /// <summary>The icon set by index: new, half and full moon nights, sunny day, cloudy, rainy, snowy.</summary>
    internal static readonly string[] WeatherIconPaths =
    [
        "Textures/Weather/weather_night_newmoon",
        "Textures/Weather/weather_night_halfmoon",
        "Textures/Weather/weather_night_fullmoon",
        "Textures/Weather/weather_sunny",
        "Textures/Weather/weather_cloudy",
        "Textures/Weather/weather_rainy",
        "Textures/Weather/weather_snowy",
    ];

    [ThreadStatic]
    private static bool _sharing;

    private bool _accruing;

    /// <summary>What this screen's <see cref="Init"/> credited (nothing during the tutorial).</summary>
    public CoinCredit Income { get; private set; } = CoinCredit.None;

    private Header()
    {
    }

    public Text coinQuantity { get; private set; } = null!;

    public Text fairyCoinQuantity { get; private set; } = null!;

    public Image morningWeatherIcon { get; private set; } = null!;

    public Image noonWeatherIcon { get; private set; } = null!;

    public Image nigntWeatherIcon { get; private set; } = null!;

    public Node morningWeatherActive { get; private set; } = null!;

    public Node noonWeatherActive { get; private set; } = null!;

    public Node nightWeatherActive { get; private set; } = null!;

    public Sprite?[] weatherIcons { get; private set; } = [];

    public Button twitterShareButton { get; private set; } = null!;

    /// <summary>Elements hidden while the share screenshot is taken; may be left unset.</summary>
    public List<Node>? hideObjects { get; set; }

    /// <summary>The scene's sound manager, found at the end of <see cref="Init"/>.</summary>
    public Node? soundManager { get; private set; }

    /// <summary>The header of the current screen (the object tagged "Header"), if it has one.</summary>
    public static Header? Find() => GameEngine.Current?.FindByTag(TAG)?.Get<Header>();

    /// <summary>Builds the strip across the top of <paramref name="parent"/> (a screen root) and tags it.</summary>
    public static Header Create(Node parent)
    {
        var engine = parent.Engine ?? GameEngine.RequireCurrent();
        var node = parent.Child("Header", GameEngine.CanvasWidth / 2, HEIGHT / 2, GameEngine.CanvasWidth, HEIGHT);
        node.Tag = TAG;
        node.BlocksPointer = true;
        var header = node.Add(new Header());

        var background = node.Child("Background", 0, -6, GameEngine.CanvasWidth + 24, HEIGHT + 12)
            .Add(new Image(DialogParts.Frame(engine, BACKGROUND_SPRITE)));
        if (background.Sprite is null)
        {
            background.Solid = true;
            background.Color = Style.Cream;
        }

        header.coinQuantity = AddBalance(engine, node, "Coin", COIN_SPRITE, -36);
        header.fairyCoinQuantity = AddBalance(engine, node, "FairyCoin", FAIRY_COIN_SPRITE, 36);

        header.weatherIcons = WeatherIconPaths.Select(engine.BuiltInSprite).ToArray();
        var marker = engine.BuiltInSprite(PHASE_MARKER_SPRITE);
        (header.morningWeatherActive, header.morningWeatherIcon) = AddWeather(node, "Morning", 24, marker);
        (header.noonWeatherActive, header.noonWeatherIcon) = AddWeather(node, "Noon", 114, marker);
        (header.nightWeatherActive, header.nigntWeatherIcon) = AddWeather(node, "Night", 204, marker);

        var share = node.Child("TwitterShareButton", 306, 0, 96, 96);
        share.Add(new Image(engine.BuiltInSprite(SHARE_SPRITE)) { PreserveAspect = true });
        header.twitterShareButton = share.Add(new Button());
        header.twitterShareButton.Clicked += DialogParts.WithButtonSe(header.ClickTwitterShare);
        share.Active = false;

        // The balances follow the wallet while this screen lives; the store outlives the screen, so let go with it.
        var status = UserStatus.GetInstance();
        status.WalletChanged += header.OnWalletChanged;
        engine.Scenes.CurrentLifetime.Register(() => status.WalletChanged -= header.OnWalletChanged);
        return header;
    }

    private static Text AddBalance(GameEngine engine, Node header, string name, string iconPath, float y)
    {
        // Far enough in that the coin standing out of the box's left end stays on the screen.
        var row = header.Child(name, -188, y, 272, 60);
        var box = row.Add(new Image(DialogParts.Frame(engine, BALANCE_BOX_SPRITE)));
        if (box.Sprite is null)
        {
            box.Solid = true;
            box.Color = Color.White;
        }

        row.Child("Icon", -122, 0, 68, 68).Add(new Image(engine.BuiltInSprite(iconPath)) { PreserveAspect = true });
        return row.Child("Quantity", 18, 0, 188, 52).Add(new Text("0", 34, bold: true)
        {
            Alignment = HorizontalAlignment.Right,
            ShrinkToFit = true,
            Color = Style.TextColor,
        });
    }

    private static (Node Marker, Image Icon) AddWeather(Node header, string phase, float x, Sprite? markerSprite)
    {
        var marker = header.Child(phase + "WeatherActive", x, 0, 104, 104);
        marker.Add(new Image(markerSprite) { PreserveAspect = true });
        marker.Active = false;
        var icon = header.Child(phase + "WeatherIcon", x, 0, 80, 80).Add(new Image { PreserveAspect = true });
        return (marker, icon);
    }

    /// <summary>
    /// Run once by each main screen as it opens: share button, weather, coin income (after the tutorial, saved
    /// before going on), balances, sound manager. A failed save ends it with that error and leaves the rest undone.
    /// </summary>
    public async Task Init()
    {
        Income = CoinCredit.None;
        var scene = Node.Engine?.Scenes.CurrentName;
        twitterShareButton.Node.Active = scene is "OutsideScene" or "HomeScene";
        SetWeatherIcon();
        if (UserDataManager.GetInstance().GetUserTutorialType() == TutorialType.EndTutorial)
        {
            // The income shows once it is saved: a failed save leaves the balances as they were.
            _accruing = true;
            try
            {
                Income = await CoinIncome.Accrue();
            }
            finally
            {
                _accruing = false;
            }
        }

        SetCoinQuantity();
        soundManager = Node.Engine?.FindByTag("SoundManager");
    }

    private void OnWalletChanged()
    {
        if (!_accruing)
        {
            SetCoinQuantity();
        }
    }

    /// <summary>Shows the balances as plain integers (no grouping).</summary>
    public void SetCoinQuantity()
    {
        var status = UserStatus.GetInstance().GetEntity();
        coinQuantity.Value = status.CoinQuantity.ToString(CultureInfo.InvariantCulture);
        fairyCoinQuantity.Value = status.FairyCoinQuantity.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Today's weather for the three phases and the marker on the current phase (markers are only ever shown).</summary>
    public void SetWeatherIcon()
    {
        var weather = Catalogue.MonthlyWeathers.GetInstance().GetTodayWeather();
        switch (weather)
        {
            case WeatherType.SunnyAndNewMoon:
            case WeatherType.SunnyAndHalfMoon:
            case WeatherType.SunnyAndFullMoon:
                morningWeatherIcon.Sprite = weatherIcons[3];
                noonWeatherIcon.Sprite = weatherIcons[3];
                nigntWeatherIcon.Sprite = weatherIcons[weather - WeatherType.SunnyAndNewMoon];
                break;
            case WeatherType.Cloudy:
            case WeatherType.Rainy:
            case WeatherType.Snowy:
                var all = weatherIcons[weather switch { WeatherType.Cloudy => 4, WeatherType.Rainy => 5, _ => 6 }];
                morningWeatherIcon.Sprite = all;
                noonWeatherIcon.Sprite = all;
                nigntWeatherIcon.Sprite = all;
                break;
            default:
                Log.Info("指定の天気は存在しません：" + (int)weather);
                break;
        }

        switch (TimeService.GetInstance().GetNowAppearanceType())
        {
            case CharacterAppearanceType.Morning:
                morningWeatherActive.Active = true;
                break;
            case CharacterAppearanceType.Noon:
                noonWeatherActive.Active = true;
                break;
            case CharacterAppearanceType.Night:
                nightWeatherActive.Active = true;
                break;
        }
    }

    public void ClickTwitterShare() => FireAndForget.Run(Tweet, "シェア");

    /// <summary>Shares a screenshot taken with <see cref="hideObjects"/> hidden.</summary>
    public Task Tweet() => ShareScreenshot(hideObjects);

    /// <summary>Where the share screenshot is written.</summary>
    public static string ShareImagePath() => GameWorld.Current.DataFolder + "/" + SHARE_IMAGE_FILE;

    /// <summary>
    /// Takes a screenshot with <paramref name="hideObjects"/> hidden and hands it to the share sheet with the fixed
    /// text, then tells the player which file the picture became (<see cref="ShareNotice"/>). The hidden objects
    /// come back whether or not the capture worked; a failed capture shares nothing and says so. A second share
    /// while one runs is ignored.
    /// </summary>
    public static async Task ShareScreenshot(IReadOnlyList<Node>? hideObjects)
    {
        if (_sharing)
        {
            return;
        }

        _sharing = true;
        var hidden = hideObjects?.Where(o => o.Active).ToList() ?? [];
        try
        {
            var imagePath = ShareImagePath();
            if (File.Exists(imagePath))
            {
                File.Delete(imagePath);
            }

            hidden.ForEach(o => o.Active = false);
            var captured = await GameEngine.RequireCurrent().Services.ScreenCapture.CaptureAsync(imagePath);
            Show(hidden);
            if (!captured || !File.Exists(imagePath))
            {
                Log.Warning("スクリーンショットを保存できなかったため、シェアを取りやめました");
                ShareNotice.Open(ShareDialog(), null);
                return;
            }

            var result = await GameWorld.Current.Platform.ShareSheet.Share(ShareText(), "", imagePath);
            ShareNotice.Open(ShareDialog(), result);
        }
        finally
        {
            Show(hidden);
            _sharing = false;
        }
    }

    // The screen's own message dialog (the one above every window of the screen).
    private static MessageWindow? ShareDialog() =>
        GameEngine.Current?.Scenes.Current?.Root.FindAllByTag(MessageWindow.TagName).FirstOrDefault()?.Get<MessageWindow>();

    /// <summary>The fixed share text with the two store page addresses.</summary>
    public static string ShareText() =>
        "マロウィックで起こったことをシェアしよう\n#マロウィック\n[iOS]" + GameConst.IOS_APP_DOWNLOAD_URL + "\n[Android]" + GameConst.ANDROID_APP_DOWNLOAD_URL;

    private static void Show(List<Node> nodes)
    {
        foreach (var node in nodes)
        {
            if (node.Parent is not null)
            {
                node.Active = true;
            }
        }
    }
}
