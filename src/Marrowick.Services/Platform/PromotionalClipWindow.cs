using System.Globalization;
using System.Numerics;
using Marrowick.Engine;
using Marrowick.Engine.Host;

namespace Marrowick.Services;

/// <summary>
/// The rewarded video's clip: a short animated promotion of the game with a countdown, played on the engine clock.
/// It can be closed at any time; only a viewer who stays to the end earns the reward (reported on closing).
/// </summary>
public sealed class PromotionalClipWindow : IPromotionalClip
{
    public const string WindowName = "PromotionalClipWindow";

    private static readonly string[] Captions =
    [
        "お庭にようせいたちがやってくる！",
        "ビスケットを置いて、\nだれが来るか待ってみよう",
        "グッズを集めて、\nお気に入りのようせいをおうちに招待しよう",
    ];

    private const string GardenPicture = "Textures/Background/Garden_afternoon";
    private const string GuideFigure = "Prefabs/Character/character_9001";

    private static readonly string[] FloatingPictures =
    [
        "Textures/Coin/Coin_150",
        "Textures/UI/heart_full",
        "Textures/Coin/FairyCoin_150",
        "Textures/UI/present_box_open",
    ];

    private static readonly Color[] FairyColours =
    [
        new(1f, 0.78f, 0.84f),
        new(0.78f, 0.9f, 1f),
        new(0.85f, 0.95f, 0.75f),
        new(1f, 0.93f, 0.7f),
    ];

    private readonly GameEngine _engine;
    private Node? _overlay;
    private Text? _countdown;
    private Text? _caption;
    private Text? _closeLabel;
    private Node[] _fairies = [];
    private Action<ClipOutcome>? _ended;
    private TimeSpan _length;
    private double _elapsed;
    private bool _finished;

    private PromotionalClipWindow(GameEngine engine)
    {
        _engine = engine;
    }

    public static IPromotionalClip? OpenOnCurrentEngine() => GameEngine.Current is { } engine ? new PromotionalClipWindow(engine) : null;

    public static PromotionalClipWindow Create(GameEngine engine) => new(engine);

    public bool IsShowing => _overlay is not null;

    public void Play(TimeSpan length, Action<ClipOutcome> ended)
    {
        _engine.CheckThread();
        if (_overlay is not null)
        {
            throw new InvalidOperationException("the clip is already playing");
        }

        _length = length;
        _ended = ended;
        _elapsed = 0;
        _finished = false;
        Build();
        Tick(0);
    }

    private void Build()
    {
        _overlay = WindowKit.OpenOverlay(_engine, WindowName);
        _overlay.Add(new Ticker(this));
        var panel = WindowKit.Panel(_overlay, "Panel", 680, 1040);
        panel.Add(new OpenAnimation());
        WindowKit.Label(panel, "Title", "マロウィック", -440, 600, 44, bold: true, height: 64);
        var tag = WindowKit.Label(panel, "PromotionLabel", "プロモーション動画", -380, 600, 24);
        tag.Color = Style.TextColor.WithAlpha(0.7f);

        var stage = panel.AddChild(new Node("Stage") { Size = new Vector2(600, 600), Position = new Vector2(0, -40), ClipChildren = true });
        BuildBackdrop(stage);
        BuildGuide(stage);
        _fairies = FloatingPictures.Select((path, i) =>
        {
            var item = stage.AddChild(new Node($"Floating{i + 1}") { Size = new Vector2(84, 84) });
            item.Add(WindowKit.Picture(item, path, default) is { } picture
                ? new Image(picture) { PreserveAspect = true }
                : new Image { Solid = true, Color = FairyColours[i % FairyColours.Length] });
            return item;
        }).ToArray();
        var band = stage.AddChild(new Node("CaptionBand") { Size = new Vector2(600, 150), Position = new Vector2(0, 210) });
        band.Add(new Image { Solid = true, Color = Color.White.WithAlpha(0.7f) });
        _caption = WindowKit.Label(stage, "Caption", Captions[0], 210, 560, 30, bold: true, height: 140);
        _caption.OutlineColor = Color.White;
        _caption.OutlineWidth = 3;

        _countdown = WindowKit.Label(panel, "CountdownText", "", 300, 600, 30);
        var close = WindowKit.Button(panel, "CloseButton", "閉じる", new Vector2(0, 420), 560, WindowKit.PlainButton, Color.Grey(0.9f));
        _closeLabel = close.Node.FindChild("Label")!.Get<Text>();
        close.Clicked += Close;
    }

    /// <summary>The garden picture when the build has it (cropped square from its lower part), a drawn sky and lawn otherwise.</summary>
    private static void BuildBackdrop(Node stage)
    {
        var backdrop = stage.AddChild(new Node("Backdrop") { Size = stage.Size });
        if (WindowKit.Picture(backdrop, GardenPicture, default) is { } garden)
        {
            var source = garden.Source;
            var side = Math.Min(source.Width, source.Height);
            var top = Math.Max(source.Y, source.Bottom - side - (source.Height * 0.08f));
            backdrop.Add(new Image(garden.Cropped(new Rect(source.X + ((source.Width - side) / 2), top, side, side))));
            return;
        }

        backdrop.Add(new Image { Solid = true, Color = new Color(0.82f, 0.93f, 0.8f) });
        var sky = backdrop.AddChild(new Node("Sky") { Size = new Vector2(600, 300), Position = new Vector2(0, -150) });
        sky.Add(new Image { Solid = true, Color = new Color(0.86f, 0.94f, 1f) });
    }

    /// <summary>The guide (the professor) standing in the garden, when the build has his figure.</summary>
    private static void BuildGuide(Node stage)
    {
        if (stage.Engine is not { } engine || engine.Services.BuiltIns.Load(GuideFigure) is null || engine.BuiltInFigure(GuideFigure) is not { } guide)
        {
            return;
        }

        var figure = guide.Root;
        var height = Math.Max(1f, figure.Size.Y);
        var scale = Math.Min(1f, 340f / height);
        figure.Scale = new Vector2(scale, scale);
        figure.Position = new Vector2(0, 125);
        stage.AddChild(figure);
    }

    private void Tick(double deltaSeconds)
    {
        if (_overlay is null || _finished)
        {
            return;
        }

        _elapsed += deltaSeconds;
        var remaining = _length.TotalSeconds - _elapsed;
        if (remaining <= 0)
        {
            _finished = true;
            _countdown!.Value = "報酬を獲得しました！";
            _closeLabel!.Value = "閉じる";
            return;
        }

        _countdown!.Value = "あと" + Math.Ceiling(remaining).ToString(CultureInfo.InvariantCulture) + "秒　（途中で閉じると報酬はもらえません）";
        _countdown.FontSize = 24;
        var scene = (int)(_elapsed / (_length.TotalSeconds / Captions.Length));
        _caption!.Value = Captions[Math.Clamp(scene, 0, Captions.Length - 1)];
        for (var i = 0; i < _fairies.Length; i++)
        {
            // Each picture drifts over the garden on its own slow loop.
            var phase = (_elapsed * (0.35 + (0.1 * i))) + (i * 1.7);
            _fairies[i].Position = new Vector2(
                (float)(Math.Sin(phase) * 230),
                (float)(-120 + (Math.Cos(phase * 1.3) * 110) - (i * 10)));
        }
    }

    private void Close()
    {
        if (_overlay is null)
        {
            return;
        }

        _overlay.RemoveFromParent();
        _overlay = null;
        var ended = _ended;
        _ended = null;
        ended?.Invoke(_finished ? ClipOutcome.Completed : ClipOutcome.ClosedEarly);
    }

    private sealed class Ticker(PromotionalClipWindow owner) : Component
    {
        protected override bool WantsUpdate => true;

        protected override void Update(double deltaSeconds) => owner.Tick(deltaSeconds);
    }
}
