/*
 * Runs the tutorial as a chain of stages held in userTutorialType and moved on by taps. BuildScene
 * makes the lessons and the layers, then StartScene loads the pictures, reads the stored stage and
 * shows the first line. From there ClickTouchObject either reads the next line, starts a lesson or
 * hands the tap to the running one, until the last lesson ends and EndTutorial grants the results.
 * The lessons call back into this scene for the guide's text, the pointer, the windows and the
 * catalogue entries.
 */
using System.Numerics;
using Marrowick.Engine.Host;
using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens.Tutorial;

/// <summary>
/// The guided first session: the guide's prologue, then five lessons on a stage set that looks like the garden.
/// Nothing is stored on the way but the stage after the prologue; at the end the player is given what the lessons
/// showed, in one save, and sent back to the title.
/// </summary>
public sealed partial class TutorialScene : GameScene
{
    public const string SceneName = "TutorialScene";
    public const string GuideFigurePath = "Prefabs/Character/character_9001";
    public const string BackgroundPath = "Textures/Background/Garden_afternoon";
    public const string WeatherPath = "Textures/Background/Garden_weather_sunny";
    public const string TextBoxPath = "Textures/UI/text_box";
    public const string EndTitle = "チュートリアル\n終了";
    public const string EndMessage = "タイトル画面に戻ります。";
    public const string EndButton = "閉じる";

    /// <summary>
    /// The first line is shown by StartScene and the rest by taps. With these eleven lines, ten
    /// taps read to the end and the eleventh leaves the prologue.
    /// </summary>
    public static readonly IReadOnlyList<string> prologueTextList =
    [
        "ようこそ、\nマロウィックへ",
        "ここは、「ようせい」という不思議な生き物が住んでいる無人島よ",
        "あなたには、ここでようせいについて調べてもらいたいの",
        "まずは、どんなようせいがいるのか、ようせいは何が好きなのかについて",
        "知ることから始めるのはどうかしら",
        "一緒に過ごしているうちに少しずつ知っていくことができるはずよ",
        "一人で心細いかもしれないけれど、",
        "ようせいがたくさん遊びに来てくれるから、きっと毎日楽しいわ",
        "時間はたっぷりあるから、ようせいとの生活をのんびり楽しんでちょうだい",
        "私も時々様子を見に来るから安心して！",
        "それじゃあ、ここでの生活について簡単に説明するわね",
    ];

    public static readonly IReadOnlyList<string> startTutorialTextList =
    [
        "ようせいを観察するのにちょうどいい場所があるわね",
        "まずは、ようせいに遊びに来てもらうための準備をしましょう",
    ];

    private Node tutorial = null!;
    private Node tutorialCharacter = null!;
    private Node _guideBox = null!;
    private const float GuideFontSize = 26f;

    private Text characterText = null!;
    private Node touchObject = null!;
    private TutorialPointer _pointer = null!;
    /// <summary>
    /// Loaded in StartScene, not in BuildScene, so code that builds the stage must not read it.
    /// </summary>
    private TutorialAssetData tutorialAssetData = null!;
    private CharacterAnimationController? _guide;
    private int textNum;
    /// <summary>
    /// Set while the stage after the prologue is being saved, so taps made during the wait are
    /// dropped.
    /// </summary>
    private bool _busy;
    /// <summary>
    /// Set once when the closing grant begins and not cleared here, so neither a tap nor a second
    /// call can grant again.
    /// </summary>
    private bool _ending;

    public TutorialType userTutorialType { get; private set; }

    public int TextNum => textNum;

    public SetGoodsTutorial setGoodsTutorial { get; private set; } = null!;

    public SetBiscuitTutorial setBiscuitTutorial { get; private set; } = null!;

    public VisitFairyTutorial visitFairyTutorial { get; private set; } = null!;

    public GiveFoodTutorial giveFoodTutorial { get; private set; } = null!;

    public FinalConfirmTutorial finalConfirmTutorial { get; private set; } = null!;

    /// <summary>The guide's current line.</summary>
    public string CharacterTextValue { get; private set; } = "";

    /// <summary>Whether a tap on the screen reads on now.</summary>
    public bool IsTouchObjectShown => touchObject.Active;

    /// <summary>Whether the garden-like stage set is shown (it is hidden during the prologue).</summary>
    public bool IsStageShown => tutorial.Active;

    public TutorialOutsideArea Area { get; private set; } = null!;

    public TutorialCharacterDetailWindow CharacterDetail { get; private set; } = null!;

    public TutorialHowToPlayWindow HowToPlay { get; private set; } = null!;

    /// <summary>The control a pointer points at now, or null.</summary>
    public Node? PointerTarget => _pointer.Target;

    protected override void BuildScene()
    {
        // The lessons come first and receive only the scene; the layers are then added from back
        // to front.
        setGoodsTutorial = new SetGoodsTutorial(this);
        setBiscuitTutorial = new SetBiscuitTutorial(this);
        visitFairyTutorial = new VisitFairyTutorial(this);
        giveFoodTutorial = new GiveFoodTutorial(this);
        finalConfirmTutorial = new FinalConfirmTutorial(this);

        Root.AddImage("Background", Engine.BuiltInSprite(BackgroundPath), 360, 640, 720, 1280);
        Root.AddImage("Weather", Engine.BuiltInSprite(WeatherPath), 360, 640, 720, 1280);
        tutorial = Layer("Tutorial");
        BuildStage(tutorial);
        BuildWindows(Layer("Windows"));

        // The guide and her line stay above the windows: she talks about what they show.
        var guide = Layer("Guide");
        _guideBox = guide.Child("CharacterTextBox", GuideBoxCenter.X, GuideBoxCenter.Y, GuideBoxSize.X, GuideBoxSize.Y);
        _guideBox.Add(new Image(DialogParts.Frame(Engine, TextBoxPath)));
        // The text gets the box less a margin: 580 - 100 = 480 wide and 128 - 28 = 100 high. A
        // longer line is shrunk to fit, not cut.
        characterText = _guideBox.AddText("CharacterText", "", 10, 0, GuideBoxSize.X - 100, GuideBoxSize.Y - 28, GuideFontSize);
        characterText.ShrinkToFit = true;
        tutorialCharacter = guide.Child("TutorialCharacter", GuideFeet.X, GuideFeet.Y);
        // Spans the canvas and is added after the other layers, so while it is active it takes the
        // taps meant for what lies below. It has to be inactive whenever the player should press a
        // real button; the lessons get it in Start for that.
        touchObject = Root.Child("TouchObject", 360, 640, 720, 1280);
        touchObject.Add(new Button()).Clicked += () => Run(ClickTouchObject, "tutorial tap");
        touchObject.Active = false;
        _pointer = new TutorialPointer(Root);
    }

    protected override void OnLoaded() => Run(StartScene, "tutorial start");

    private async Task StartScene()
    {
        Loading.SetNowLoading();
        SoundManager.PlaySceneBgm();
        tutorialAssetData = TutorialAssetData.Load(Engine);
        CharacterDetail.Init();
        // Decides below where to begin: the prologue if it was not finished, otherwise the start
        // of the lessons.
        userTutorialType = UserDataManager.GetInstance().GetUserTutorialType();
        if (Engine.BuiltInFigure(GuideFigurePath) is { } figure)
        {
            tutorialCharacter.AddChild(figure.Root);
            _guide = CharacterPrefab.Attach(figure, _ => null).AnimationController;
            _guide.PlayDocterTutorialAnimation();
        }
        else
        {
            Log.Error("組み込みモデルがありません: " + GuideFigurePath);
        }

        if (userTutorialType == TutorialType.Prologue)
        {
            tutorial.Active = false;
            SetCharacterText(prologueTextList[0]);
        }
        else
        {
            // A stored stage other than Prologue is set back to here, since progress inside the
            // lessons is not kept and they have to be played from the first again.
            userTutorialType = TutorialType.StartTutorial;
            tutorial.Active = true;
            SetCharacterText(startTutorialTextList[0]);
        }

        textNum = 1;
        touchObject.Active = true;
        await Task.CompletedTask;
        Loading.Hide();
    }

    /// <summary>A tap on the screen: read on, or hand the tap to the running lesson.</summary>
    public async Task ClickTouchObject()
    {
        // ClickTouchObject is async and can be entered again while an earlier tap still waits for
        // its save, hence the check before anything is changed.
        if (_busy || _ending)
        {
            return;
        }

        if (userTutorialType == TutorialType.Prologue)
        {
            if (textNum < prologueTextList.Count)
            {
                SetCharacterText(prologueTextList[textNum++]);
                return;
            }

            // The stage moves on before the save is awaited, and textNum goes to 0 because none of
            // the start lines has been shown yet. If the save throws, the error leaves this
            // method, and the next tap carries on with the start lines.
            userTutorialType = TutorialType.StartTutorial;
            textNum = 0;
            tutorial.Active = true;
            _busy = true;
            try
            {
                await UserDataManager.GetInstance().UpdateUserTutorial(TutorialType.StartTutorial, true, true);
            }
            finally
            {
                // Cleared in the finally block because a failed save would otherwise leave the
                // tutorial deaf to taps.
                _busy = false;
            }
        }

        // Tested on its own, not as an else, so the tap that ends the prologue falls through and
        // shows the first start line at once.
        if (userTutorialType == TutorialType.StartTutorial)
        {
            if (textNum < startTutorialTextList.Count)
            {
                SetCharacterText(startTutorialTextList[textNum++]);
                return;
            }

            // Starting a lesson ends the tap: passing it on would skip the lesson's first line.
            userTutorialType = TutorialType.SetGoodsTutorial;
            Start(setGoodsTutorial);
            return;
        }

        // The order and the short circuit both matter. Advance may change userTutorialType to the
        // next stage, which the following call would then match; stopping at the first true keeps
        // one tap from starting a lesson and also being handed to it.
        if (Advance(TutorialType.SetGoodsTutorial, setGoodsTutorial, TutorialType.SetBiscuitTutorial, setBiscuitTutorial)
            || Advance(TutorialType.SetBiscuitTutorial, setBiscuitTutorial, TutorialType.VisitFairyTutorial, visitFairyTutorial)
            || Advance(TutorialType.VisitFairyTutorial, visitFairyTutorial, TutorialType.GiveFoodTutorial, giveFoodTutorial)
            || Advance(TutorialType.GiveFoodTutorial, giveFoodTutorial, TutorialType.FinalConfirmTutorial, finalConfirmTutorial))
        {
            return;
        }

        if (userTutorialType == TutorialType.FinalConfirmTutorial)
        {
            if (finalConfirmTutorial.IsEnd)
            {
                // EndTutorial returns at once unless this stage is set, so it has to be set before
                // the call.
                userTutorialType = TutorialType.EndTutorial;
                await EndTutorial();
            }
            else
            {
                finalConfirmTutorial.ClickTouchScreenButton();
            }
        }
    }

    /// <summary>
    /// The closing grant: what the lessons showed becomes the player's, as one action whose one save is the stage
    /// itself, so a failure leaves nothing granted and the tutorial runs again. Then back to the title.
    /// </summary>
    public async Task EndTutorial()
    {
        if (userTutorialType != TutorialType.EndTutorial || _ending)
        {
            return;
        }

        // Set before the first await, so a second call during the grants finds it and returns.
        _ending = true;
        touchObject.Active = false;
        HidePointer();
        // Read once, so the visit, the album, the history and the coin update carry the same time.
        var t = TimeService.GetInstance().GetServerTime();
        const int area = GameConst.TUTORIAL_OUTSIDE_AREA_NUM;
        // Null if the goods are not in the catalogue, and passed on to the album as null.
        var category = Goods.GetInstance().GetEntity(GameConst.TUTORIAL_GOODS_ID)?.goods_category_id;
        // The grants are awaited one by one, so an exception in one stops those after it as well
        // as the closing update and the message.
        await UserGoods.GetInstance().AddQuantity(GameConst.TUTORIAL_GOODS_ID, 1, false);
        await UserOutsideAreas.GetInstance().UpdateAreaGoods(area, GameConst.TUTORIAL_GOODS_ID, false);
        await UserStatus.GetInstance().UpdateBiscuit(GameConst.TUTORIAL_BISCUIT_ID, GameConst.MAX_SET_BISCUIT_NUM - 1, false);
        await UserOutsideAreas.GetInstance().UpdateCharacter(area, GameConst.TUTORIAL_CHARACTER_ID, t, false);
        await UserAlbumCharacters.GetInstance().UpdateVisit(GameConst.TUTORIAL_CHARACTER_ID, t, category, false);
        await UserVisitHistories.GetInstance().CreateHistory(GameConst.TUTORIAL_CHARACTER_ID, GameConst.TUTORIAL_GOODS_ID, t, false);
        await UserOutsideAreas.GetInstance().UpdateCharacterSatiety(area, 1, false);
        await UserAlbumCharacters.GetInstance().AddFriendship(GameConst.TUTORIAL_CHARACTER_ID, 10, false);
        await UserAlbumCharacters.GetInstance().OpenFavoriteFood(GameConst.TUTORIAL_CHARACTER_ID, false);
        await UserStatus.GetInstance().UpdateCoin(0, t, false);
        // Has to stay last: it passes true where the grants above pass false, so a grant added
        // after it would miss the one save.
        await UserDataManager.GetInstance().UpdateUserTutorial(TutorialType.EndTutorial, true, true);

        tutorialCharacter.Active = false;
        _guideBox.Active = false;
        // The way back to the title is the message's closing action, so the scene stays until the
        // player has dismissed it.
        MessageWindow.Open(EndTitle, EndMessage, EndButton, "", null, null, ErrorController.ReturnTitleScene, null);
    }

    public void SetCharacterText(string line)
    {
        // The line is kept beside the drawn text so that CharacterTextValue can be read without
        // touching the node; change the text only through this method or the two drift apart.
        CharacterTextValue = line;
        characterText.Value = line;
    }

    private void PlaceGuide(bool atTop)
    {
        // Box and figure move as a pair, so her feet stay just below the box: 1272 against a box
        // centre of 1212 at the bottom, 492 against 420 at the top.
        _guideBox.Position = atTop ? GuideBoxTopCenter : GuideBoxCenter;
        tutorialCharacter.Position = atTop ? GuideFeetTop : GuideFeet;
    }

    public void ShowPointer(Node target, PointerFrom from = PointerFrom.Above) => _pointer.Show(target, from);

    public void HidePointer() => _pointer.Hide();

    /// <summary>
    /// Gives the script the shared tap layer, the sound manager and the loaded pictures, so it must
    /// not run before StartScene has loaded them.
    /// </summary>
    private void Start(TutorialScript script) => script.StartTutorial(touchObject, SoundManager, tutorialAssetData);

    /// <summary>At <paramref name="stage"/>: an ended lesson starts the next (and ends the tap), else the tap is its.</summary>
    private bool Advance(TutorialType stage, TutorialScript script, TutorialType nextStage, TutorialScript next)
    {
        // False tells the caller that the tap is still unused and the next pair may be tried;
        // true, returned in both cases below, that it has been spent.
        if (userTutorialType != stage)
        {
            return false;
        }

        if (script.IsEnd)
        {
            // Changed before the next lesson starts, so the scene already names the new stage
            // while that lesson sets itself up.
            userTutorialType = nextStage;
            Start(next);
        }
        else
        {
            script.ClickTouchScreenButton();
        }

        return true;
    }

    /// <summary>
    /// The four lookups log a missing entry and still return null, so each caller has to deal with
    /// null; for example OpenGoodsList then opens nothing.
    /// </summary>
    internal GoodsEntity? RequireGoods(string id) => Require(Goods.GetInstance().GetEntity(id), "グッズ", id);

    internal BiscuitEntity? RequireBiscuit(string id) => Require(Biscuits.GetInstance().GetEntity(id), "ビスケット", id);

    internal FoodEntity? RequireFood(string id) => Require(Foods.GetInstance().GetEntity(id), "食べ物", id);

    internal CharacterEntity? RequireCharacter(string id) => Require(Characters.GetInstance().GetEntity(id), "ようせい", id);

    private static T? Require<T>(T? entity, string what, string id) where T : class
    {
        if (entity is null)
        {
            // Logged rather than thrown, so a gap in the catalogue leaves a trace with its kind
            // and id without breaking off the tap that met it.
            Log.Error($"チュートリアルの{what}が存在しません：{id}");
        }

        return entity;
    }

    /// <summary>A full-canvas layer whose children are placed in canvas units.</summary>
    private Node Layer(string name) => Root.AddChild(new Node(name)
    {
        Size = new Vector2(GameEngine.CanvasWidth, GameEngine.CanvasHeight),
        Pivot = Vector2.Zero,
    });
}
