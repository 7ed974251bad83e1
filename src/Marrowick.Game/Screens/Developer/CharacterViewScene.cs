/*
 * Lets one figure at a time be fetched, shown in two sizes and played. The load button takes the
 * typed id through ClickLoadCharacter and LoadCharacter to DownloadCharacter, which stores the
 * model and its parsed figure data and then calls Place once for each parent node. Place gets its
 * pictures from PartSprite, whose cache both figures share; ReleaseSprites empties it before the
 * next model is placed and when the scene is discarded. The play button uses the two controllers
 * that Place returned, so until a load has succeeded it only writes a line on the log.
 */
using System.Numerics;
using System.Text;
using Marrowick.Engine.Animation;
using Marrowick.Engine.Figures;
using Marrowick.Engine.Host;
using Marrowick.Engine;
using Marrowick.Game.Kit;
using Marrowick.Game.Platform;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens;

/// <summary>
/// Developer fairy viewer: fetches one fairy figure from the storage's test folder ("00-Test/Android/character_"
/// + id, past the bundle cache) and shows it twice, full size and small, playing the head and body states chosen
/// in the two drop-downs. It signs in when it opens and never turns the error watch on: a failed fetch is said on its
/// own log.
/// </summary>
public sealed class CharacterViewScene : GameScene
{
    public const string TestFolder = "00-Test/";
    public const string PlatformFolder = "Android/";
    public const string CharacterPrefix = "character_";

    private readonly StringBuilder _log = new();
    /// <summary>
    /// Part name to sprite for the current model; null is stored for a part the model has no
    /// picture for. The keys carry no model name, so one model's entries must be gone before the
    /// next is placed.
    /// </summary>
    private readonly Dictionary<string, Sprite?> _sprites = new(StringComparer.Ordinal);
    /// <summary>
    /// Set together with _figureData just before Place runs; Place and PartSprite rely on both
    /// being non-null.
    /// </summary>
    private BundleModel? _model;
    private FigureData? _figureData;

    public InputField InputField { get; private set; } = null!;

    public Dropdown HeadAnimationDropdown { get; private set; } = null!;

    public Dropdown BodyAnimationDropdown { get; private set; } = null!;

    public Node CharacterParent { get; private set; } = null!;

    public Node MiniCharacterParent { get; private set; } = null!;

    public Text LogText { get; private set; } = null!;

    /// <summary>The two shown figures' controllers (full size, small); null before a model has loaded.</summary>
    public CharacterAnimationController? CharacterAnimationController { get; private set; }

    public CharacterAnimationController? MiniCharacterAnimationController { get; private set; }

    /// <summary>Sign-in has finished (successfully or not).</summary>
    public bool IsReady { get; private set; }

    /// <summary>A load or its fetch is under way.</summary>
    public bool IsLoading { get; private set; }

    protected override void BuildScene()
    {
        Root.AddImage("Background", Engine.BuiltInSprite("Textures/Background/Garden_afternoon"), 360, 640, 720, 1280);
        var header = Root.AddImage("Header", DialogParts.Panel(Engine), 360, 80, 660, 110);
        header.Node.AddText("Title", "ようせいビューア", 0, 0, 600, 60, 40, bold: true);

        var field = Root.Child("InputField", 235, 210, 410, 96);
        field.Add(new Image(DialogParts.Frame(Engine, DialogParts.TEXT_BOX)));
        InputField = field.Add(new InputField { Placeholder = "ようせいID（例：1001）", CharacterLimit = 9, FontSize = 32, Accept = char.IsAsciiDigit });
        Root.SoundButton("LoadButton", "読み込む", 565, 210, 230, 96, ClickLoadCharacter,
            DialogParts.ButtonFace(Engine, DialogParts.OkButtonPath), DialogParts.ButtonFontSize);

        var stage = Root.Child("Stage", 360, 600, 660, 560);
        stage.AddImage("StagePanel", DialogParts.Frame(Engine, DialogParts.TEXT_BOX), 0, 0, 660, 560).Color = new Color(1, 1, 1, 0.55f);
        CharacterParent = stage.Child("CharacterParent", -90, 230);
        // The scale sits on the parent node and not on the figure, so Place can build both figures
        // alike and a reload keeps their sizes.
        CharacterParent.Scale = new Vector2(1.5f);
        MiniCharacterParent = stage.Child("MiniCharacterParent", 230, 230);
        MiniCharacterParent.Scale = new Vector2(0.6f);

        HeadAnimationDropdown = AddDropdown("HeadAnimationDropdown", 190, 950);
        BodyAnimationDropdown = AddDropdown("BodyAnimationDropdown", 530, 950);
        Root.SoundButton("PlayButton", "再生", 360, 1060, 300, 96, ClickPlayAnime,
            DialogParts.ButtonFace(Engine, DialogParts.CancelButtonPath), DialogParts.ButtonFontSize);

        var logPanel = Root.AddImage("LogPanel", DialogParts.Panel(Engine), 360, 1190, 660, 140);
        LogText = logPanel.Node.AddText("LogText", "", 0, 0, 610, 110, 22);
        LogText.Alignment = HorizontalAlignment.Left;
        // OutputLog puts the whole history into this label, so the alignment to the bottom decides
        // that the newest lines stay in the panel and not the oldest.
        LogText.VerticalAlignment = VerticalAlignment.Bottom;
    }

    protected override void OnLoaded()
    {
        SoundManager.PlaySceneBgm();
        Loading.SetConnecting();
        Run(async () =>
        {
            await GameShell.Current.World;
            await ServerAuth.AuthAnonymously();
            Loading.Hide();
            IsReady = true;
        });
    }

    /// <summary>
    /// The scene loaded these textures itself through PartSprite, so it also has to unload them
    /// when it goes.
    /// </summary>
    protected override void OnDiscarded() => ReleaseSprites();

    /// <summary>Appends a line to the on-screen log (the last lines that fit stay in view).</summary>
    public void OutputLog(string message)
    {
        _log.Append(message).Append('\n');
        LogText.Value = _log.ToString();
    }

    /// <summary>Fetches the figure of the id typed in; an empty or non-numeric id is refused on the log.</summary>
    public void ClickLoadCharacter()
    {
        var id = InputField.Value;
        // Needs its own test, because All returns true for an empty text and the digit check below
        // would let it pass.
        if (id.Length == 0)
        {
            OutputLog("CharacterIDを入力してください");
            return;
        }

        // The id becomes part of the storage path as typed, so the digit rule is checked here
        // whatever the field let in: "1001" passes, "10a" is refused.
        if (!id.All(char.IsAsciiDigit))
        {
            OutputLog("CharacterIDは数字で入力してください");
            return;
        }

        // A tap during a load is dropped without a log line; a second load would replace the model
        // and sprite cache that both loads share.
        if (IsLoading)
        {
            return;
        }

        Run(() => LoadCharacter(id));
    }

    /// <summary>Plays the chosen head and body states on both figures.</summary>
    public void ClickPlayAnime()
    {
        if (CharacterAnimationController is null || MiniCharacterAnimationController is null)
        {
            OutputLog("キャラクターを読み込んでいません");
            return;
        }

        // The names come from the full-size figure's state lists but fit the small one too, since
        // both are built from the same figure data. With nothing selected an empty name is passed.
        var head = HeadAnimationDropdown.SelectedText ?? "";
        var body = BodyAnimationDropdown.SelectedText ?? "";
        CharacterAnimationController.PlayAnimation(head, body);
        MiniCharacterAnimationController.PlayAnimation(head, body);
    }

    /// <summary>The download address of a storage path, with the asset store's log line when there is none.</summary>
    public static Task<Uri?> GetDownloadUri(string path) => AssetManager.GetInstance().GetDownloadUri(path);

    private async Task LoadCharacter(string id)
    {
        IsLoading = true;
        try
        {
            // Id 1001 gives "00-Test/Android/character_1001".
            var path = TestFolder + PlatformFolder + CharacterPrefix + id;
            var uri = await GetDownloadUri(path);
            if (uri is null)
            {
                OutputLog("指定のキャラクターがサーバにありません：" + path);
                return;
            }

            Log.Info(CharacterPrefix + id + "をダウンロードしています…");
            await DownloadCharacter(uri);
        }
        finally
        {
            // Runs on each way out, including a missing address, a failed download and a
            // cancellation, so the load button works again afterwards.
            IsLoading = false;
        }
    }

    private async Task DownloadCharacter(Uri uri)
    {
        AssetBundle bundle;
        try
        {
            // Tied to the scene's lifetime. A cancellation is not caught here: it passes up
            // through LoadCharacter and writes no download error on the on-screen log.
            bundle = await GameWorld.Current.Platform.Bundles.LoadUncachedAsync(uri, Lifetime);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The error log, not an exit: this screen leaves the error watch off.
            Log.Error(e.Message);
            OutputLog("ダウンロードエラー：" + e.Message);
            return;
        }

        // Only the first model of the bundle is used. It is parsed and checked before anything on
        // the stage is touched, so a bundle without a usable model leaves the previous figures
        // standing and playable.
        var model = bundle.Models.Count > 0 ? bundle.Models[0] : null;
        var data = model is null ? null : FigureJson.TryParse(Encoding.UTF8.GetBytes(model.FigureJson), model.Name);
        if (model is null || data is null)
        {
            OutputLog("ダウンロードエラー：モデルがありません");
            return;
        }

        // Must come before the new model is stored and placed: a part name shared by both models
        // would otherwise return the old model's sprite. There is no await from here to the second
        // Place, so the old figures are replaced in the same run of code that unloads their
        // textures.
        ReleaseSprites();
        _model = model;
        _figureData = data;
        CharacterAnimationController = Place(CharacterParent);
        MiniCharacterAnimationController = Place(MiniCharacterParent);
        HeadAnimationDropdown.SetOptions(StateNames(CharacterAnimationController.HeadAnimationController));
        BodyAnimationDropdown.SetOptions(StateNames(CharacterAnimationController.BodyAnimationController));
        HeadAnimationDropdown.SetWithoutNotify(0);
        BodyAnimationDropdown.SetWithoutNotify(0);
        OutputLog("ダウンロード完了");
    }

    private CharacterAnimationController Place(Node parent)
    {
        // Takes the previous figure off first, or a second load would stack the new one on top of
        // it.
        parent.RemoveAllChildren();
        var figure = Figure.Instantiate(_figureData!, PartSprite);
        parent.AddChild(figure.Root);
        return CharacterPrefab.Attach(figure, AssetManager.GetInstance().GetSprite).AnimationController;
    }

    private Sprite? PartSprite(string name)
    {
        // A stored null also counts as found, so a missing part is looked up once per model. The
        // first Place fills the cache and the second reuses its sprites, so each texture is loaded
        // once.
        if (!_sprites.TryGetValue(name, out var sprite))
        {
            sprite = _model!.Parts.TryGetValue(name, out var png) ? Engine.LoadSprite(_model.Name + "/" + name, png) : null;
            _sprites[name] = sprite;
        }

        return sprite;
    }

    private void ReleaseSprites()
    {
        foreach (var sprite in _sprites.Values)
        {
            if (sprite is not null)
            {
                Engine.Services.Textures.Unload(sprite.Texture);
            }
        }

        // The textures are unloaded by now; an entry left behind would hand an unloaded one to the
        // next figure.
        _sprites.Clear();
    }

    /// <summary>
    /// A figure without an animator for the head or body gives an empty option list.
    /// </summary>
    private static IEnumerable<string> StateNames(Animator? animator) =>
        animator is null ? [] : animator.Data.States.Select(s => s.Name);

    private Dropdown AddDropdown(string name, float x, float y)
    {
        var node = Root.Child(name, x, y, 320, 96);
        node.Add(new Image(DialogParts.ButtonFace(Engine, "Textures/UI/button_cream")));
        node.AddChild(new Node("Label") { Size = new Vector2(280, 80) }).Add(new Text("—", 26, bold: true) { ShrinkToFit = true, Wrap = false });
        return node.Add(new Dropdown { FontSize = 26, ListSprite = DialogParts.Panel(Engine) });
    }
}
