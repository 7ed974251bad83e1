/*
 * Plays a timed promotional clip in a window placed directly on the engine's root node. Play
 * stores the length and callback, builds the window and draws the first state; from then on a
 * Ticker component on that window feeds frame time into Tick, which moves the countdown, captions
 * and floating pictures. Reaching the end only marks the clip as finished, and the window stays up
 * until Close runs. Close removes the window and passes the outcome to the callback, after which
 * the same instance can play again.
 */
using System.Globalization;
using System.Numerics;
using Marrowick.Engine;
using Marrowick.Engine.Host;
using Marrowick.Game.Kit;

namespace Marrowick.Services;

/// <summary>
/// The rewarded video's clip: a short animated promotion of the game with a countdown, played on the engine clock.
/// It can be closed at any time; only a viewer who stays to the end earns the reward (reported on closing).
/// </summary>
public sealed class PromotionalClipWindow : IPromotionalClip
{
    public const string WindowName = "PromotionalClipWindow";

    /// <summary>
    /// Tick gives each caption an equal share of the clip: three captions over 15 seconds get 5
    /// seconds each, so adding one shortens the others.
    /// </summary>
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
    /// <summary>
    /// Doubles as the playing flag: Build sets it, Close clears it, and IsShowing, Play, Tick and
    /// Close all test it.
    /// </summary>
    private Node? _overlay;
    private Text? _countdown;
    private Text? _caption;
    private Node[] _fairies = [];
    private Action<ClipOutcome>? _ended;
    private TimeSpan _length;
    private double _elapsed;
    /// <summary>
    /// Set by Tick once the time has run out, and the sole thing Close looks at to choose between
    /// Completed and ClosedEarly.
    /// </summary>
    private bool _finished;

    private PromotionalClipWindow(GameEngine engine)
    {
        _engine = engine;
    }

    /// <summary>
    /// Returns null when there is no current engine; RewardedVideo.Show then raises Closed without
    /// a reward.
    /// </summary>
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

        // Reset before Build and Tick, since a _finished left over from an earlier run would make
        // Tick return at once and Close report a reward that was not earned.
        _length = length;
        _ended = ended;
        _elapsed = 0;
        _finished = false;
        Build();
        // A zero step fills in the countdown, which Build leaves empty, and places the pictures
        // before the first frame update arrives.
        Tick(0);
    }

    private void Build()
    {
        // The kit's window on the canvas itself; its × ends the clip, early or after the reward.
        var (window, _) = DialogParts.Window(_engine.Root, WindowName, 680, 1000, "プロモーション動画", Close);
        _overlay = window.Node;
        _overlay.Add(new Ticker(this));
        var panel = window.Panel;
        var title = DialogParts.Label(panel, "Title", "マロウィック", 0, -370, 600, 64, 44, bold: true);
        title.Wrap = false;

        var stage = panel.AddChild(new Node("Stage") { Size = new Vector2(600, 600), Position = new Vector2(0, -20), ClipChildren = true });
        BuildBackdrop(stage);
        BuildGuide(stage);
        _fairies = FloatingPictures.Select((path, i) =>
        {
            // The item joins the stage before Picture is called, because Picture finds the engine
            // through the node it is given.
            var item = stage.AddChild(new Node($"Floating{i + 1}") { Size = new Vector2(84, 84) });
            item.Add(Picture(item, path) is { } picture
                ? new Image(picture) { PreserveAspect = true }
                : new Image { Solid = true, Color = FairyColours[i % FairyColours.Length] });
            return item;
        }).ToArray();
        var band = stage.AddChild(new Node("CaptionBand") { Size = new Vector2(600, 150), Position = new Vector2(0, 210) });
        band.Add(new Image { Solid = true, Color = Color.White.WithAlpha(0.7f) });
        _caption = DialogParts.Label(stage, "Caption", Captions[0], 0, 210, 560, 140, 30, bold: true);
        _caption.OutlineColor = Color.White;
        _caption.OutlineWidth = 3;

        _countdown = DialogParts.Label(panel, "CountdownText", "", 0, 370, 600, 96, 26);
        _countdown.LineSpacing = 1.15f;
        window.Open();
    }

    /// <summary>
    /// A picture the clip shows when the build has it; null otherwise, without the engine's error line, since a build
    /// without the game's pictures still plays the clip.
    /// </summary>
    private static Sprite? Picture(Node node, string path) =>
        node.Engine is { } engine && engine.Services.BuiltIns.Load(path) is not null ? engine.BuiltInSprite(path) : null;

    /// <summary>The garden picture when the build has it (cropped square from its lower part), a drawn sky and lawn otherwise.</summary>
    private static void BuildBackdrop(Node stage)
    {
        var backdrop = stage.AddChild(new Node("Backdrop") { Size = stage.Size });
        if (Picture(backdrop, GardenPicture) is { } garden)
        {
            var source = garden.Source;
            var side = Math.Min(source.Width, source.Height);
            // Leaves 8% of the height below the crop, but never starts above the source. A
            // 1000×1600 picture at Y 0 gives side 1000 and top 1600 - 1000 - 128 = 472; a
            // 1600×1000 one would give -80, so top stays 0.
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
        // The floor of 1 avoids dividing by zero for a figure without height. Figures are only
        // ever shrunk: 680 high gives scale 0.5, while 200 high stays at 1.
        var height = Math.Max(1f, figure.Size.Y);
        var scale = Math.Min(1f, 340f / height);
        figure.Scale = new Vector2(scale, scale);
        figure.Position = new Vector2(0, 125);
        stage.AddChild(figure);
    }

    private void Tick(double deltaSeconds)
    {
        // Once finished, later ticks change nothing, so the reward text stays and the pictures
        // stand still until the window is closed.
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
            return;
        }

        // Rounding up means 14.2 seconds left reads 15 and 0.3 reads 1; zero is never shown, as
        // that case has returned above.
        _countdown!.Value = "あと" + Math.Ceiling(remaining).ToString(CultureInfo.InvariantCulture) + "秒\n（途中で閉じると報酬はもらえません）";
        // With 15 seconds and three captions, 7 seconds elapsed gives 7 / 5, so index 1. A zero
        // length never reaches this division, and the clamp keeps rounding near the end inside the
        // array.
        var scene = (int)(_elapsed / (_length.TotalSeconds / Captions.Length));
        _caption!.Value = Captions[Math.Clamp(scene, 0, Captions.Length - 1)];
        for (var i = 0; i < _fairies.Length; i++)
        {
            // Each picture drifts over the garden on its own slow loop.
            var phase = (_elapsed * (0.35 + (0.1 * i))) + (i * 1.7);
            // Centres swing 230 either side of the middle; vertically the first picture stays
            // between -230 and -10, and each later one runs 10 further up.
            _fairies[i].Position = new Vector2(
                (float)(Math.Sin(phase) * 230),
                (float)(-120 + (Math.Cos(phase * 1.3) * 110) - (i * 10)));
        }
    }

    /// <summary>
    /// Runs for the window's × at any moment; a repeated call finds no overlay and does nothing.
    /// </summary>
    private void Close()
    {
        if (_overlay is null)
        {
            return;
        }

        _overlay.RemoveFromParent();
        _overlay = null;
        // Both fields are cleared before the callback runs, so it is invoked once per Play and may
        // itself start the clip again.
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
