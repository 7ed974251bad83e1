/*
 * Builds what the player sees and presses during the lessons, and gives the lessons methods to
 * open, close and change it. BuildStage makes the area, the side buttons and the furnishing
 * overlay, and has to run before BuildWindows, because the biscuit window is given the dish image
 * made there. Presses go out through lambdas that look up the lesson when the press comes. The
 * window openers pass pictures from tutorialAssetData, which StartScene loads, so they must not be
 * called before that.
 */
using System.Numerics;
using Marrowick.Engine.Host;
using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens.Tutorial;

/// <summary>The stage set: the garden's controls and windows, each wired to the lesson that uses it.</summary>
public sealed partial class TutorialScene
{
    public const string RemodelingIconPath = "Textures/UI/Icon/icon_remodeling";
    public const string PresentBoxPath = "Textures/UI/present_box_open";
    public const string EmptyDishPath = "Textures/UI/biscuit_dish_empty";

    /// <summary>Where the guide's text box sits: below the tallest window, clear of the area's fairy.</summary>
    private static readonly Vector2 GuideBoxCenter = new(420, 1212), GuideBoxSize = new(580, 128);
    private static readonly Vector2 GuideFeet = new(72, 1272);

    /// <summary>Where she talks from while the furnishing overlay covers the bottom: below its ribbon.</summary>
    private static readonly Vector2 GuideBoxTopCenter = new(420, 420), GuideFeetTop = new(78, 492);

    /// <summary>
    /// Filled by BuildStage and BuildWindows rather than a constructor; until BuildScene has run,
    /// these are null in spite of their types.
    /// </summary>
    private Node _remodelingOverlay = null!;
    private Image _biscuitImage = null!;
    private ItemListWindow _goodsList = null!;
    private ItemListWindow _foodList = null!;
    private ItemDetailWindow _goodsDetail = null!;
    private BiscuitWindow _biscuitWindow = null!;
    private GiveFoodWindow _giveFoodWindow = null!;

    public Button RemodelingButton { get; private set; } = null!;

    public Button BiscuitButton { get; private set; } = null!;

    public Button PresentBoxButton { get; private set; } = null!;

    public Button OverlayAreaButton { get; private set; } = null!;

    public Button OverlayBackButton { get; private set; } = null!;

    public bool IsRemodelingOverlayShown => _remodelingOverlay.Active;

    /// <summary>
    /// Reads the first icon at each call, so ask for it only while the list holds its one prepared
    /// goods.
    /// </summary>
    public Node GoodsListIconNode => _goodsList.ItemIcons[0].Node;

    public Node FoodListIconNode => _foodList.ItemIcons[0].Node;

    public Node GoodsDetailOkNode => _goodsDetail.OkButton.Node;

    public Node BiscuitSetButtonNode => _biscuitWindow.SetButton.Node;

    /// <summary>
    /// Looked up by node name on each call, so the button in the window's panel has to keep the
    /// name "OkButton".
    /// </summary>
    public Node GiveFoodOkNode => _giveFoodWindow.Window.Panel.FindRequired("OkButton");

    public Sprite? BiscuitPicture => _biscuitImage.Sprite;

    private void BuildStage(Node stage)
    {
        // The area stands on the same Spot that places the lesson's overlay button below, so the
        // two stay lined up if the area number changes.
        Area = new TutorialOutsideArea(stage, Spot(GameConst.TUTORIAL_OUTSIDE_AREA_NUM));

        // The bait spot in the middle of the lawn, as on the garden.
        BiscuitButton = stage.AddButton("BiscuitButton", "", 360, 930, 150, 150, () => setBiscuitTutorial.ClickBiscuit(), Engine.BuiltInSprite(EmptyDishPath));
        // Kept because this one image is changed from outside the button: SetBiscuitPicture swaps
        // its sprite, and the biscuit window receives it too.
        _biscuitImage = BiscuitButton.Node.Get<Image>()!;
        _biscuitImage.PreserveAspect = true;
        // Where the garden has them.
        PresentBoxButton = IconButton(stage, "PresentBoxButton", "プレゼント", PresentBoxPath, 636, 236, () => { });
        RemodelingButton = IconButton(stage, "RemodelingButton", "模様替え", RemodelingIconPath, 636, 532, () => setGoodsTutorial.ClickRemodelingButton());

        // The furnishing overlay as the garden draws it; only the lesson's area takes a press.
        _remodelingOverlay = stage.AddChild(new Node("RemodelingOverlay")
        {
            Size = new Vector2(GameEngine.CanvasWidth, GameEngine.CanvasHeight),
            Pivot = Vector2.Zero,
            Active = false,
        });
        // Covers the whole canvas and blocks the pointer, so the stage's own buttons cannot be
        // pressed while the overlay shows. It is added before the ribbon and the buttons, which
        // have to lie over it.
        var veil = _remodelingOverlay.Child("Veil", 360, 640, 720, 1280);
        veil.BlocksPointer = true;
        veil.Add(new Image { Solid = true, Color = new Color(0.16f, 0.1f, 0.14f, 0.35f) });
        DialogParts.AddRibbon(_remodelingOverlay, "GuideRibbon", "GuideText", Remodeling.GUIDE_TEXT, 360, 236, 560, 96, 30);
        var frame = DialogParts.Frame(Engine, TextBoxPath);
        for (var area = 1; area <= 4; area++)
        {
            var spot = Spot(area);
            var lesson = area == GameConst.TUTORIAL_OUTSIDE_AREA_NUM;
            // The button sits 70 units above the area's spot: area 1 stands at (190, 800), so its
            // button goes to (190, 730). All four are drawn alike, but only the lesson's one calls
            // into setGoodsTutorial.
            var button = _remodelingOverlay.AddButton("Area" + area + "Button", "", spot.X, spot.Y - 70, Remodeling.AreaButtonSize.X, Remodeling.AreaButtonSize.Y,
                lesson ? () => setGoodsTutorial.ClickSetGoodsArea() : () => { }, frame);
            button.Node.Get<Image>()!.Color = new Color(1f, 1f, 1f, 0.55f);
            var label = button.Node.AddText("Label", "エリア" + area, 0, Remodeling.AreaLabelY, 200, 48, 30, bold: true);
            label.OutlineWidth = 3;
            if (lesson)
            {
                // Exposed so that a lesson can have this button pointed at; the loop reaches this
                // branch once, for the tutorial's area number.
                OverlayAreaButton = button;
            }
            else
            {
                button.Interactable = false;
            }
        }

        OverlayBackButton = _remodelingOverlay.AddButton("BackButton", Remodeling.BACK_BUTTON_TEXT, 150, 1200, 240, 96, () => setGoodsTutorial.ClickBackButton(),
            DialogParts.ButtonFace(Engine, DialogParts.CancelButtonPath), DialogParts.ButtonFontSize);
    }

    /// <summary>
    /// Needs _biscuitImage, so BuildStage must come first; called the other way round it would hand
    /// the biscuit window a null image without a compiler warning.
    /// </summary>
    private void BuildWindows(Node windows)
    {
        CharacterDetail = new TutorialCharacterDetailWindow(windows, () => giveFoodTutorial.ClickGiveFoodButton());
        _goodsList = ItemListWindow.Create(windows, "GoodsListWindow");
        _goodsDetail = ItemDetailWindow.Create(windows, "GoodsDetailWindow");
        _foodList = ItemListWindow.Create(windows, "FoodListWindow");
        _giveFoodWindow = new GiveFoodWindow(windows);
        _biscuitWindow = BiscuitWindow.Create(windows, _biscuitImage);
        HowToPlay = new TutorialHowToPlayWindow(windows, () => finalConfirmTutorial.ClickCloseHowToPlayWindow());
    }

    /// <summary>The furnishing overlay; while it shows, the guide talks from the top, clear of its buttons.</summary>
    public void SetRemodelingOverlay(bool shown)
    {
        // The overlay and the guide change together: hiding the overlay by its Active flag alone
        // would leave her talking from the top.
        _remodelingOverlay.Active = shown;
        PlaceGuide(atTop: shown);
    }

    /// <summary>The goods list with the one prepared goods, not placed, not new.</summary>
    public void OpenGoodsList(GoodsEntity? goods, Action clickIcon)
    {
        // A null entity, which RequireGoods returns for an unknown id, opens nothing and raises no
        // error here. The food openers below treat null the same way.
        if (goods is not null)
        {
            _goodsList.OpenTutorialGoods(goods, tutorialAssetData.tutorialGoodsIcon, clickIcon);
        }
    }

    public void CloseGoodsList() => _goodsList.Close();

    /// <summary>The goods' detail in its tutorial form; closing it brings the furnishing overlay back.</summary>
    public void OpenGoodsDetail(GoodsEntity? goods, Action clickSet)
    {
        if (goods is null)
        {
            return;
        }

        // The goods are not yet the player's, so the counts are written by hand: one owned out of
        // the maximum, none placed. The second button gets an empty label and no action. The
        // overlay comes back through the closing callback, so no lesson has to show it again after
        // this window.
        _goodsDetail.OpenTutorialGoods(goods, tutorialAssetData.tutorialGoodsIcon, "設置", "", clickSet, null,
            () => SetRemodelingOverlay(true), "1 / " + GameConst.MAX_USER_GOODS_NUM, "（設置中：0）");
    }

    /// <summary>The food list with the one prepared food, not new, not marked.</summary>
    public void OpenFoodList(FoodEntity? food, Action clickIcon)
    {
        if (food is not null)
        {
            _foodList.OpenTutorialFood(food, tutorialAssetData.tutorialFood, clickIcon);
        }
    }

    public void CloseFoodList() => _foodList.Close();

    public void OpenGiveFoodWindow(FoodEntity? food, Action clickOk)
    {
        if (food is not null)
        {
            _giveFoodWindow.OpenTutorial(food, tutorialAssetData.tutorialFood, clickOk);
        }
    }

    public void CloseGiveFoodWindow() => _giveFoodWindow.Close();

    /// <summary>
    /// Takes a biscuit that is not null, unlike the goods and food openers, so a caller has to test
    /// the result of RequireBiscuit first.
    /// </summary>
    public void OpenBiscuitWindow(BiscuitEntity biscuit, Action clickSet) =>
        _biscuitWindow.OpenTutorial(biscuit, tutorialAssetData.tutorialBiscuit, clickSet);

    public void CloseBiscuitWindow() => _biscuitWindow.Close();

    public void SetBiscuitPicture(Sprite? sprite) => _biscuitImage.Sprite = sprite;

    /// <summary>The tutorial fairy arrives in the area with its built-in figure.</summary>
    public void ShowTutorialCharacter()
    {
        // The entity is checked first, so no figure is made when the character is missing from the
        // catalogue. If either is null the area stays as it was, without a fairy and with her tap
        // target off.
        if (RequireCharacter(GameConst.TUTORIAL_CHARACTER_ID) is { } character && tutorialAssetData.CreateTutorialCharacter() is { } model)
        {
            Area.SetCharacter(character, model, tutorialAssetData);
        }
    }

    /// <summary>A round icon with its caption below, as the garden's side buttons.</summary>
    private Button IconButton(Node parent, string name, string label, string iconPath, float x, float y, Action onClick)
    {
        // The button itself has no sprite and its own image is set not solid, so the icon child
        // serves as its face. The icon is raised by 12 and the caption set 56 below the middle to
        // share the 140 units of height.
        var button = parent.AddButton(name, "", x, y, 136, 140, onClick, null);
        var face = button.Node.Get<Image>()!;
        face.Solid = false;
        button.Node.AddImage("Icon", Engine.BuiltInSprite(iconPath), 0, -12, 112, 112).PreserveAspect = true;
        var caption = button.Node.AddText("Caption", label, 0, 56, 160, 36, 24, bold: true);
        caption.OutlineWidth = 3;
        caption.OutlineColor = Color.White;
        caption.Wrap = false;
        // Together with Wrap off, this keeps a long caption on one line by making it smaller
        // instead of letting it run past its 160 units.
        caption.ShrinkToFit = true;
        return button;
    }

    /// <summary>
    /// Two columns at x 190 and 530, two rows at y 800 and 1060, numbered from 1 along the rows.
    /// Any number other than 1 to 3 falls to the last spot, so 0 or 5 would land on area 4 without
    /// an error.
    /// </summary>
    private static Vector2 Spot(int areaNum) => areaNum switch
    {
        1 => new Vector2(190, 800),
        2 => new Vector2(530, 800),
        3 => new Vector2(190, 1060),
        _ => new Vector2(530, 1060),
    };
}
