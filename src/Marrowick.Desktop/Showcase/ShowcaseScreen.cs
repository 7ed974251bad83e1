/*
 * Builds a start screen from pictures drawn in code and keeps its connection display up to date.
 * Build lays out the nodes, then creates the notice window. When a connection was given, its
 * Changed event refreshes both the status line and the window's list until the screen is
 * discarded. Sound starts after loading and is fetched on the thread pool, so the screen must work
 * before any clip is ready. Textures made here are remembered and unloaded on discard.
 */
using System.Numerics;
using Marrowick.Desktop.Online;
using Marrowick.Engine;
using Marrowick.Engine.Host;
using Marrowick.Game.Core;
using Marrowick.Game.Platform;

namespace Marrowick.Desktop.Showcase;

/// <summary>
/// The host's own first screen until the game's boot screen takes over: Japanese text in both weights, a picture
/// drawn in code, a large button, and a window that opens and closes with its animation and lists the news the
/// backend serves; a status line says whether the backend answered.
/// </summary>
public sealed class ShowcaseScreen : Screen
{
    public const string SceneName = "ShowcaseScene";

    public const string TitleText = "マロウィックの庭";

    /// <summary>The title's box in canvas units (left, top, width, height); its line is centred in it.</summary>
    public static readonly Rect TitleBox = new(40, 96, 640, 96);

    public const float TitleFontSize = 46f;

    public const string SubtitleText = "ようせいたちの　ちいさな　おにわ";

    public static readonly Rect SubtitleBox = new(40, 196, 640, 48);

    public const float SubtitleFontSize = 22f;

    /// <summary>The big button's box in canvas units.</summary>
    public static readonly Rect OpenButtonBox = new(150, 1020, 420, 120);

    /// <summary>The name field's box in canvas units.</summary>
    public static readonly Rect NameFieldBox = new(150, 892, 420, 84);

    /// <summary>
    /// These names serve both as node names and as the text logged for a click, so a change here
    /// shows in both places.
    /// </summary>
    public const string OpenButtonName = "OpenWindowButton";
    public const string CloseButtonName = "CloseWindowButton";

    /// <summary>
    /// Appended to "Audio/" to find the built-in clip, and also the name the clip is loaded under.
    /// </summary>
    public const string MusicName = "masyumaro";
    public const string ButtonSoundName = "se_maoudamashii_system10";

    public const string StatusName = "ConnectionStatus";
    public const string RetryButtonName = "RetryButton";
    public const string NewsListName = "News";
    /// <summary>
    /// Shown by both the status line and the notice window while connecting.
    /// </summary>
    public const string ConnectingText = "サーバーに接続しています…";
    public const string OfflineStatusText = "オフライン：サーバーにつながりません";
    public const float StatusFontSize = 20f;

    /// <summary>The connection status line's box in canvas units.</summary>
    public static readonly Rect StatusBox = new(130, 1154, 460, 56);

    /// <summary>
    /// The list box is exactly this many rows high: 5 rows of 84 make 420 units, from 116 down to
    /// 536 in the window, which leaves 20 above the close button.
    /// </summary>
    private const int NewsRows = 5;
    private const float NewsRowHeight = 84f;

    private static readonly Color QuietColour = new(0.42f, 0.36f, 0.31f);
    private static readonly Color OnlineColour = new(0.22f, 0.52f, 0.31f);
    private static readonly Color OfflineColour = new(0.72f, 0.32f, 0.24f);

    /// <summary>
    /// Handles this screen must give back; Sprite adds to the list and OnDiscarded empties it.
    /// </summary>
    private readonly List<TextureHandle> _textures = [];
    /// <summary>
    /// Null means the screen runs without a backend: no status line is built and no event is
    /// subscribed to.
    /// </summary>
    private readonly ServerConnection? _connection;
    /// <summary>
    /// Null until StartSoundAsync has loaded the clip, and it stays null if the clip cannot be had;
    /// clicks are then silent.
    /// </summary>
    private SoundHandle? _buttonSound;
    private Text? _status;
    /// <summary>
    /// Null until BuildNotice has run; ShowNews does nothing before that.
    /// </summary>
    private ScrollView? _newsScroll;
    /// <summary>
    /// Kept because the retry button is built anew each time the list is refreshed while offline.
    /// </summary>
    private Sprite? _retryButtonSprite;

    /// <summary>With a connection, the screen shows its state and the news it loaded; without one, no news.</summary>
    public ShowcaseScreen(ServerConnection? connection = null)
    {
        _connection = connection;
    }

    /// <summary>
    /// Null until Build has created the window.
    /// </summary>
    public Window? Notice { get; private set; }

    protected override void Build()
    {
        // Any of these sprites can be null when its texture does not load; the layout goes on and
        // passes the null to its image.
        var background = Sprite("showcase/background", ShowcaseArt.Background());
        var panel = Sprite("showcase/panel", ShowcaseArt.Panel(), ShowcaseArt.PanelBorder);
        var button = Sprite("showcase/button", ShowcaseArt.Button(0xFFC98F, 0xFFAE7A, 0xE58E62), ShowcaseArt.ButtonBorder);
        var garden = Sprite("showcase/garden", ShowcaseArt.Garden());

        var bg = Place(Root, "Background", new Rect(0, 0, 720, 1280));
        bg.Add(new Image(background) { Sliced = false });

        var title = Place(Root, "Title", TitleBox);
        title.Add(new Text(TitleText, TitleFontSize, bold: true) { OutlineColor = Color.White, OutlineWidth = 4f, Wrap = false });

        var subtitle = Place(Root, "Subtitle", SubtitleBox);
        subtitle.Add(new Text(SubtitleText, SubtitleFontSize) { Color = QuietColour });

        var card = Place(Root, "Card", new Rect(56, 270, 608, 590));
        card.Add(new Image(panel));
        card.BlocksPointer = true;

        var picture = Place(card, "Picture", new Rect(104, 40, 400, 260));
        picture.Add(new Image(garden) { PreserveAspect = true });

        var caption = Place(card, "Caption", new Rect(48, 324, 512, 52));
        caption.Add(new Text("きょうの　おにわ", 26f, bold: true));

        var body = Place(card, "Body", new Rect(56, 392, 496, 210));
        body.Add(new Text(
            "ビスケットをおいて、のんびり待ちましょう。花がさくころ、妖精たちが「こんにちは！」とあそびにきます。" +
            "なかよくなったら、おうちに招待してみてください。",
            22f)
        {
            Alignment = HorizontalAlignment.Left,
            VerticalAlignment = VerticalAlignment.Top,
            LineSpacing = 1.15f,
        });

        var open = Place(Root, OpenButtonName, OpenButtonBox);
        open.Add(new Image(button));
        // The window does not exist yet at this point, so the handler looks Notice up at the time
        // of the click.
        open.Add(new Button()).Clicked += () =>
        {
            Clicked(OpenButtonName);
            Notice?.Open();
        };
        // Ten units shorter than the button, so the text centres at 55 of 120 instead of 60 and
        // sits on the face, above the darker lip drawn at the bottom.
        var label = Place(open, "Label", new Rect(0, 0, OpenButtonBox.Width, OpenButtonBox.Height - 10));
        label.Add(new Text("おしらせを　ひらく", 30f, bold: true) { Color = Color.White, OutlineColor = new Color(0.8f, 0.45f, 0.3f), OutlineWidth = 2.5f });

        // Typed text (ASCII: there is no input method on this host), submitted with return.
        var field = Place(Root, "NameField", NameFieldBox);
        field.Add(new Image(panel));
        var name = field.Add(new InputField { Placeholder = "おなまえ（英数字）", FontSize = 26f, Padding = 28f, CharacterLimit = 16 });
        name.Submitted += value => Log.Info($"name entered: {value}");

        if (_connection is not null)
        {
            var status = Place(Root, StatusName, StatusBox);
            status.Add(new Image(panel));
            // Must be set before ShowStatus, which returns without doing anything while the field
            // is null.
            _status = Place(status, "Label", new Rect(28, 0, StatusBox.Width - 56, StatusBox.Height - 4)).Add(new Text("", StatusFontSize) { Wrap = false, ShrinkToFit = true });
            // Fills the line with the present state at once; the subscription that follows only
            // brings later changes.
            ShowStatus();
            _connection.Changed += ShowConnection;
        }

        var hint = Place(Root, "Hint", new Rect(40, 1218, 640, 36));
        hint.Add(new Text("F11 で全画面表示", 17f) { Color = QuietColour });

        // Has to come before BuildNotice, which calls ShowNews and may need the sprite straight
        // away if the connection is already offline.
        _retryButtonSprite = button;
        BuildNotice(panel, Sprite("showcase/close-button", ShowcaseArt.Button(0xA8DDB5, 0x86CB98, 0x5FAF78), ShowcaseArt.ButtonBorder));
    }

    /// <summary>
    /// Creates the window, fills its list for the first time and wires the close button. Both
    /// sprites may be null.
    /// </summary>
    private void BuildNotice(Sprite? panel, Sprite? button)
    {
        // The local copy gives the close handler below a reference that is not null, whereas the
        // property is nullable.
        var notice = Notice = Window.Create(Root, "NoticeWindow", new Vector2(600, 700), panel);
        var box = notice.Panel;
        Place(box, "Title", new Rect(40, 40, 520, 64)).Add(new Text("おしらせ", 32f, bold: true));

        // The news list scrolls (wheel or drag) inside its clipped box.
        var list = Place(box, NewsListName, new Rect(44, 116, 512, NewsRows * NewsRowHeight));
        _newsScroll = ScrollView.Create(list);
        // One notch of the wheel moves the list by one row.
        _newsScroll.WheelStep = NewsRowHeight;
        ShowNews();

        var close = Place(box, CloseButtonName, new Rect(150, 556, 300, 104));
        close.Add(new Image(button));
        close.Add(new Button()).Clicked += () =>
        {
            Clicked(CloseButtonName);
            notice.Close(() => Log.Info("showcase: window closed"));
        };
        Place(close, "Label", new Rect(0, 0, 300, 94)).Add(new Text("とじる", 28f, bold: true)
        {
            Color = Color.White,
            OutlineColor = new Color(0.3f, 0.6f, 0.4f),
            OutlineWidth = 2.5f,
        });
    }

    /// <summary>The status line and the news list, as the connection stands now.</summary>
    private void ShowConnection()
    {
        // Handles the connection's Changed event. Both parts read the state afresh, so it does not
        // matter how many changes came before.
        ShowStatus();
        ShowNews();
    }

    private void ShowStatus()
    {
        if (_connection is null || _status is null)
        {
            return;
        }

        (_status.Value, _status.Color) = _connection.State switch
        {
            GameConnectionState.Online => ($"オンライン（{_connection.ServerLabel}）", OnlineColour),
            GameConnectionState.Offline => (OfflineStatusText, OfflineColour),
            _ => (ConnectingText, QuietColour),
        };
    }

    /// <summary>
    /// Rebuilds the list's content from nothing on each call, so it can be called as often as the
    /// connection changes.
    /// </summary>
    private void ShowNews()
    {
        if (_newsScroll is null)
        {
            return;
        }

        var content = _newsScroll.Content;
        // Without this, each refresh would lay its nodes over those of the one before.
        content.RemoveAllChildren();
        IReadOnlyList<Marrowick.Game.Catalogue.NewsEntity> news = [];
        if (news.Count == 0)
        {
            // With no connection the state is null, which falls to the last case like any state
            // not named, so the text there also serves a screen without a backend.
            var message = _connection?.State switch
            {
                GameConnectionState.Connecting => ConnectingText,
                GameConnectionState.Offline => _connection.OfflineMessage ?? "",
                _ => "いまは　おしらせは　ありません",
            };
            var offline = _connection?.State == GameConnectionState.Offline;
            // The content is as high as its box, 420 units, so the message leaves nothing to
            // scroll.
            _newsScroll.SetContentHeight(NewsRows * NewsRowHeight);
            // While offline the message is cut to 290 units to make room for the retry button,
            // which takes 300 to 396 of the 420.
            Place(content, "Message", new Rect(16, 0, 480, offline ? 290 : NewsRows * NewsRowHeight)).Add(new Text(message, 22f)
            {
                Color = offline ? OfflineColour : QuietColour,
                LineSpacing = 1.3f,
            });
            if (offline)
            {
                // Centred across the list: 106 plus half of 300 is 256, half of the 512 width.
                var retry = Place(content, RetryButtonName, new Rect(106, 300, 300, 96));
                retry.Add(new Image(_retryButtonSprite));
                retry.Add(new Button()).Clicked += () =>
                {
                    Clicked(RetryButtonName);
                    // The connection cannot be null here, since the button is only built when its
                    // state was read as offline.
                    _connection!.Retry();
                };
                Place(retry, "Label", new Rect(0, 0, 300, 86)).Add(new Text("もういちど　つなぐ", 26f, bold: true)
                {
                    Color = Color.White,
                    OutlineColor = new Color(0.8f, 0.45f, 0.3f),
                    OutlineWidth = 2.5f,
                });
            }

            // The content was replaced, so a scroll position left from before would no longer fit
            // it.
            _newsScroll.ScrollToTop();
            return;
        }

        _newsScroll.SetContentHeight(news.Count * NewsRowHeight);
        for (var i = 0; i < news.Count; i++)
        {
            var row = Place(content, $"Item{i}", new Rect(0, i * NewsRowHeight, 512, NewsRowHeight));
            var label = Place(row, "Category", new Rect(8, 12, 132, 28));
            label.Add(new Image { Solid = true, Color = CategoryColour(news[i].news_type) });
            label.Add(new Text(CategoryName(news[i].news_type), 16f, bold: true) { Color = Color.White, Wrap = false, ShrinkToFit = true });
            Place(row, "Date", new Rect(152, 12, 352, 28)).Add(new Text(Converter.ToDisplayTime(news[i].start_at), 17f)
            {
                Alignment = HorizontalAlignment.Left,
                Color = QuietColour,
                Wrap = false,
            });
            Place(row, "Title", new Rect(8, 44, 496, 34)).Add(new Text(news[i].title, 22f)
            {
                Alignment = HorizontalAlignment.Left,
                Wrap = false,
                ShrinkToFit = true,
            });
            if (i > 0)
            {
                Place(row, "Rule", new Rect(8, 0, 496, 2)).Add(new Image { Solid = true, Color = new Color(0.89f, 0.8f, 0.66f) });
            }
        }

        _newsScroll.ScrollToTop();
    }

    private static string CategoryName(NewsType type) => type switch
    {
        NewsType.Update => "アップデート",
        NewsType.Maintenance => "メンテナンス",
        NewsType.Bug => "不具合",
        NewsType.Important => "重要",
        NewsType.Event => "イベント",
        _ => "その他",
    };

    private static Color CategoryColour(NewsType type) => type switch
    {
        NewsType.Update => new Color(0.42f, 0.68f, 0.86f),
        NewsType.Maintenance => new Color(0.62f, 0.58f, 0.54f),
        NewsType.Bug => new Color(0.85f, 0.6f, 0.35f),
        NewsType.Important => new Color(0.88f, 0.45f, 0.45f),
        NewsType.Event => new Color(0.93f, 0.56f, 0.72f),
        _ => new Color(0.55f, 0.72f, 0.5f),
    };

    protected override void OnLoaded()
    {
        // Started without waiting, so the screen is usable while the clips are still being made.
        FireAndForget.Run(StartSoundAsync, "showcase sound");
    }

    /// <summary>
    /// Undoes what Build and StartSoundAsync set up: the subscription, the music and the textures.
    /// </summary>
    protected override void OnDiscarded()
    {
        if (_connection is not null)
        {
            // The connection is handed in from outside and may outlive the screen; left
            // subscribed, it would go on calling into discarded nodes.
            _connection.Changed -= ShowConnection;
        }

        Engine.Services.Audio.StopMusic();
        foreach (var t in _textures)
        {
            Engine.Services.Textures.Unload(t);
        }

        // Emptied so that no handle can be unloaded a second time.
        _textures.Clear();
    }

    /// <summary>Rendering the clips takes a moment, so their bytes are made off the game thread.</summary>
    private async Task StartSoundAsync()
    {
        var builtIns = Engine.Services.BuiltIns;
        var audio = Engine.Services.Audio;
        // The button sound comes before the music, so clicks can be heard without waiting for the
        // track.
        var effect = await Task.Run(() => builtIns.Load("Audio/" + ButtonSoundName));
        if (effect is not null)
        {
            _buttonSound = audio.Load(ButtonSoundName, effect);
        }

        var music = await Task.Run(() => builtIns.Load("Audio/" + MusicName), Lifetime);
        // The token given to Task.Run only stops work that has not begun, so a load already
        // running still returns here. Checking for discard again keeps music from starting after
        // OnDiscarded has stopped it.
        if (music is not null && !IsDiscarded && audio.Load(MusicName, music) is { } track)
        {
            audio.PlayMusic(track);
        }
    }

    /// <summary>
    /// Shared by the button handlers. The click is logged whether or not the sound has been loaded.
    /// </summary>
    private void Clicked(string name)
    {
        if (_buttonSound is not null)
        {
            Engine.Services.Audio.PlayEffect(_buttonSound);
        }

        // Read by the window tests to see that a real click reached this button.
        Log.Info($"clicked: {name}");
    }

    /// <summary>
    /// Loads the PNG as a texture and notes its handle for unloading; returns null when the texture
    /// cannot be loaded. The border is the same on all four sides, and 0 leaves no nine-slice edge.
    /// </summary>
    private Sprite? Sprite(string name, byte[] png, float border = 0)
    {
        if (Engine.Services.Textures.Load(name, png) is not { } texture)
        {
            return null;
        }

        _textures.Add(texture);
        return new Sprite(texture, name, border: Thickness.All(border));
    }

    /// <summary>A child whose box is given by its top-left corner in the parent's box.</summary>
    private static Node Place(Node parent, string name, Rect box)
    {
        // Position is the centre of the box measured from the parent's pivot. In a 720 by 1280
        // parent with its pivot at 0.5, the title box (40, 96, 640, 96) lands at (0, -496). The
        // parent's size is read here, so it must be set before children are placed.
        var node = new Node(name)
        {
            Size = new Vector2(box.Width, box.Height),
            Position = new Vector2(box.X + box.Width / 2 - parent.Size.X * parent.Pivot.X, box.Y + box.Height / 2 - parent.Size.Y * parent.Pivot.Y),
        };
        parent.AddChild(node);
        return node;
    }
}
