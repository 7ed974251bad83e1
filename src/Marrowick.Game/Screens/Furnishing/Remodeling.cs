using System.Globalization;
using System.Numerics;
using Marrowick.Engine.Host;
using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens;

/// <summary>An area view the furnishing overlay redraws after its goods changed (the garden's and the home's).</summary>
public interface IFurnishedArea
{
    /// <summary>Redraws the area's goods from its record.</summary>
    void SetGoods();
}

/// <summary>The dialogs a furnishing overlay works with; all belong to the screen.</summary>
public sealed record RemodelingWindows(ItemListWindow ItemList, ItemConfirmWindow Confirm, ItemDetailWindow Detail, MessageWindow Message);

/// <summary>
/// The furnishing overlay of the garden and the home: pick an area, then choose goods for an empty area, or
/// replace or put away the goods standing there. The overlay hides while any of its dialogs is up.
/// </summary>
public abstract class Remodeling : Component
{
    public const string CONFIRM_TITLE = "確認";
    public const string REPLACE_BUTTON_TEXT = "入れ替える";
    public const string PUT_AWAY_BUTTON_TEXT = "しまう";
    public const string SET_BUTTON_TEXT = "設置";
    public const string CLOSE_BUTTON_TEXT = "閉じる";
    public const string BACK_BUTTON_TEXT = "もどる";
    public const string GUIDE_TEXT = "模様替えするエリアをえらんでね";
    public static readonly Vector2 AreaButtonSize = new(300, 220);

    /// <summary>Where an area button's name sits: at its foot, inside the frame's rim.</summary>
    public static readonly float AreaLabelY = AreaButtonSize.Y / 2 - 56;

    private protected RemodelingWindows windows = null!;

    /// <summary>The area being furnished, 1 to 4.</summary>
    public int selectedAreaNumber { get; private set; }

    public Button BackButton { get; private set; } = null!;

    public Button MoveButton { get; private set; } = null!;

    public IReadOnlyList<Button> AreaButtons { get; private set; } = [];

    /// <summary>Whether the overlay is up.</summary>
    public bool IsActive => Node.Active;

    /// <summary>True while a furnishing change is being stored.</summary>
    public bool IsBusy { get; private set; }

    public static string AllPlacedMessage(string goodsName) =>
        "「" + goodsName + "」はすべて設置済みです。\n\n設置済みのアイテムをしまってから設置してください。";

    public static string QuantityText(int owned) =>
        owned.ToString(CultureInfo.InvariantCulture) + " / " + GameConst.MAX_USER_GOODS_NUM.ToString(CultureInfo.InvariantCulture);

    public static string SettingQuantityText(int placed) => "（設置中：" + placed.ToString(CultureInfo.InvariantCulture) + "）";

    public void StartRemodeling() => SetRemodelingActive(true);

    public void SetRemodelingActive(bool isActive)
    {
        Node.Active = isActive;
        if (isActive)
        {
            Node.BringToFront();
        }
    }

    public void ClickArea1() => SelectArea(1);

    public void ClickArea2() => SelectArea(2);

    public void ClickArea3() => SelectArea(3);

    public void ClickArea4() => SelectArea(4);

    public void ClickBackButton()
    {
        SetRemodelingActive(false);
    }

    /// <summary>Shows the overlay again once none of its dialogs is open.</summary>
    public void CloseWindow()
    {
        if (!windows.ItemList.IsOpen() && !windows.Confirm.IsOpen && !windows.Detail.IsOpen && !windows.Message.IsOpen)
        {
            SetRemodelingActive(true);
        }
    }

    public void SelectArea(int areaNumber)
    {
        selectedAreaNumber = areaNumber;
        SetRemodelingActive(false);
        var goodsId = AreaGoodsId(areaNumber);

        // Goods the catalogue lacks count as none: new goods may be placed over them.
        if (goodsId.Length == 0 || Goods.GetInstance().GetEntity(goodsId) is not { } goods)
        {
            OpenGoodsList();
            return;
        }

        windows.Confirm.OpenGoods(goods, CONFIRM_TITLE, PlacedMessage(goods.name), REPLACE_BUTTON_TEXT, PUT_AWAY_BUTTON_TEXT,
            OpenGoodsList, PutAway, CloseWindow);
    }

    /// <summary>Moves to the other screen (the home from the garden, the garden from the home).</summary>
    private protected abstract void MoveScreen();

    private protected abstract string AreaGoodsId(int areaNumber);

    private protected abstract string PlacedMessage(string goodsName);

    private protected abstract IFurnishedArea Area(int areaNumber);

    /// <summary>The store change of placing (or, with "", taking out) goods in the selected area, saved once.</summary>
    private protected abstract Task StoreGoods(string goodsId);

    /// <summary>A question before the change, when one is due (a fairy playing in a garden area); null otherwise.</summary>
    private protected virtual string? PlaceQuestion() => null;

    private protected virtual string? PutAwayQuestion() => null;

    /// <summary>Redraws the selected area after a change.</summary>
    private protected virtual void Redraw() => Area(selectedAreaNumber).SetGoods();

    /// <summary>After a put-away without a question: the garden waits for its dialogs, the home shows the overlay at once.</summary>
    private protected abstract void AfterPutAway();

    private protected void Build(RemodelingWindows dialogs, IReadOnlyList<Vector2> spots, string moveLabel, string moveIconPath)
    {
        windows = dialogs;
        var root = Node;
        root.Size = new Vector2(GameEngine.CanvasWidth, GameEngine.CanvasHeight);
        root.Pivot = Vector2.Zero;
        root.Active = false;
        var veil = root.Child("Veil", GameEngine.CanvasWidth / 2, GameEngine.CanvasHeight / 2, GameEngine.CanvasWidth, GameEngine.CanvasHeight);
        veil.BlocksPointer = true;
        veil.Add(new Image { Solid = true, Color = new Color(0.16f, 0.1f, 0.14f, 0.35f) });
        var engine = root.Engine;
        DialogParts.AddRibbon(root, "GuideRibbon", "GuideText", GUIDE_TEXT, 300, 572, 440, 84, 26);

        Action[] clicks = [ClickArea1, ClickArea2, ClickArea3, ClickArea4];
        var buttons = new List<Button>();
        var frame = DialogParts.Frame(engine, DialogParts.TEXT_BOX);
        for (var i = 0; i < 4; i++)
        {
            var spot = spots[i];
            var button = root.SoundButton("Area" + (i + 1) + "Button", "", spot.X, spot.Y - 70, AreaButtonSize.X, AreaButtonSize.Y, clicks[i], frame);
            button.Node.Get<Image>()!.Color = new Color(1f, 1f, 1f, 0.55f);
            var label = button.Node.AddText("Label", "エリア" + (i + 1), 0, AreaLabelY, 200, 48, 30, bold: true);
            label.OutlineWidth = 3;
            buttons.Add(button);
        }

        AreaButtons = buttons;

        // The bar covers the bottom menu, whose buttons are out of reach while furnishing.
        var bar = root.AddImage("Bar", DialogParts.Panel(engine), 360, GameEngine.CanvasHeight - 75, GameEngine.CanvasWidth, 150);
        bar.Node.BlocksPointer = true;
        BackButton = root.SoundButton("BackButton", BACK_BUTTON_TEXT, 190, GameEngine.CanvasHeight - 75, 260, 96, ClickBackButton, DialogParts.ButtonFace(engine, DialogParts.CancelButtonPath), DialogParts.ButtonFontSize);
        MoveButton = root.SoundButton("MoveButton", moveLabel, 530, GameEngine.CanvasHeight - 75, 260, 96, ClickMoveButton, DialogParts.ButtonFace(engine, DialogParts.OkButtonPath), DialogParts.ButtonFontSize);
        MoveButton.Node.AddImage("Icon", engine?.BuiltInSprite(moveIconPath), -90, 0, 64, 64);
        MoveButton.Label()!.Node.X = 24;
    }

    private void ClickMoveButton()
    {
        MoveScreen();
    }

    private void OpenGoodsList() => windows.ItemList.OpenUserGoods(OpenGoodsDetail, CloseWindow);

    private void OpenGoodsDetail(GoodsEntity goods)
    {
        var owned = UserGoods.GetInstance().GetQuantity(goods.id);
        var placed = Furnishing.PlacedCount(goods.id);
        windows.Detail.OpenGoods(goods, SET_BUTTON_TEXT, "", () => Place(goods, owned, placed), null, CloseWindow,
            QuantityText(owned), SettingQuantityText(placed));
    }

    private void Place(GoodsEntity goods, int owned, int placed)
    {
        if (placed >= owned)
        {
            windows.Message.Open(CONFIRM_TITLE, AllPlacedMessage(goods.name), CLOSE_BUTTON_TEXT, "", closeWindowAction: () =>
            {
                CloseWindow();
                windows.ItemList.Close();
            });
            return;
        }

        if (PlaceQuestion() is { } question)
        {
            windows.Message.Open(CONFIRM_TITLE, question, "はい", "いいえ",
                okButtonAction: () => Change(goods.id, closeList: true),
                closeWindowAction: CloseWindow);
            return;
        }

        Change(goods.id, closeList: true);
    }

    private void PutAway()
    {
        if (PutAwayQuestion() is { } question)
        {
            windows.Message.Open(CONFIRM_TITLE, question, "はい", "いいえ",
                okButtonAction: () => Change("", closeList: false, then: CloseWindow),
                closeWindowAction: CloseWindow);
            return;
        }

        Change("", closeList: false, then: AfterPutAway);
    }

    private void Change(string goodsId, bool closeList, Action? then = null)
    {
        IsBusy = true;
        FireAndForget.Run(async () =>
        {
            try
            {
                await StoreGoods(goodsId);
            }
            finally
            {
                IsBusy = false;
            }

            Redraw();
            if (closeList && windows.ItemList.IsOpen())
            {
                windows.ItemList.Close();
            }

            then?.Invoke();
        }, "furnishing");
    }

    private protected static void PlayButtonSe() => SoundManager.GetInstance().PlaySe(SoundManager.ButtonSe);
}

/// <summary>Furnishing the four garden areas; changing the goods where a fairy plays sends it home after a question.</summary>
public sealed class OutsideRemodeling : Remodeling
{
    public const string MOVE_BUTTON_TEXT = "おうちへ";
    public const string PLACE_QUESTION = "ようせいが遊んでいるところのアイテムを配置、入れ替えようとしています。ようせいは帰ってしまいますが、よろしいですか？";
    public const string PUT_AWAY_QUESTION = "ようせいが遊んでいるところのアイテムをしまおうとしています。ようせいは帰ってしまいますが、よろしいですか？";

    private IReadOnlyList<OutsideArea> outsideAreas = [];
    private Action? _changed;

    private OutsideRemodeling()
    {
    }

    /// <param name="changed">Runs after every change (a fairy sent away leaves a present for the box's picture).</param>
    public static OutsideRemodeling Create(Node parent, RemodelingWindows windows, IReadOnlyList<OutsideArea> areas, Action? changed = null)
    {
        var remodeling = parent.AddChild(new Node("OutsideRemodeling")).Add(new OutsideRemodeling { outsideAreas = areas, _changed = changed });
        remodeling.Build(windows, OutsideScene.AreaSpots, MOVE_BUTTON_TEXT, "Textures/UI/Icon/icon_home");
        return remodeling;
    }

    /// <summary>"おうちへ": the home screen.</summary>
    public void ClickMoveHomeButton() => MoveScreen();

    private protected override void MoveScreen() => LoadSceneManager.Load(SceneNames.HomeScene);

    private protected override string AreaGoodsId(int areaNumber) => UserOutsideAreas.GetInstance().GetEntity(areaNumber)?.GoodsId ?? "";

    private protected override string PlacedMessage(string goodsName) => goodsName + "を設置しています。";

    private protected override IFurnishedArea Area(int areaNumber) => outsideAreas[areaNumber - 1];

    private protected override Task StoreGoods(string goodsId) => Furnishing.SetOutsideGoods(selectedAreaNumber, goodsId);

    private protected override string? PlaceQuestion() => Furnishing.HasVisitor(selectedAreaNumber) ? PLACE_QUESTION : null;

    private protected override string? PutAwayQuestion() => Furnishing.HasVisitor(selectedAreaNumber) ? PUT_AWAY_QUESTION : null;

    private protected override void Redraw()
    {
        var area = outsideAreas[selectedAreaNumber - 1];
        area.SetGoods();
        area.SetCharacter();
        _changed?.Invoke();
    }

    private protected override void AfterPutAway() => CloseWindow();
}

/// <summary>Furnishing the four home areas; the home never asks about fairies.</summary>
public sealed class HomeRemodeling : Remodeling
{
    public const string MOVE_BUTTON_TEXT = "おにわへ";

    /// <summary>Where the home screen stands its four areas, as its layout places them.</summary>
    private IReadOnlyList<IFurnishedArea> homeAreas = [];

    private HomeRemodeling()
    {
    }

    /// <param name="areas">The home's four area views, area 1 first.</param>
    /// <param name="spots">Where the area buttons stand (the areas' spots on the home screen).</param>
    public static HomeRemodeling Create(Node parent, RemodelingWindows windows, IReadOnlyList<IFurnishedArea> areas, IReadOnlyList<Vector2> spots)
    {
        var remodeling = parent.AddChild(new Node("HomeRemodeling")).Add(new HomeRemodeling { homeAreas = areas });
        remodeling.Build(windows, spots, MOVE_BUTTON_TEXT, "Textures/UI/Icon/icon_outside");
        return remodeling;
    }

    /// <summary>"おにわへ": the garden screen.</summary>
    public void ClickMoveOutsideButton() => MoveScreen();

    private protected override void MoveScreen() => LoadSceneManager.Load(SceneNames.OutsideScene);

    private protected override string AreaGoodsId(int areaNumber) => UserHomeAreas.GetInstance().GetEntity(areaNumber)?.GoodsId ?? "";

    private protected override string PlacedMessage(string goodsName) => "「" + goodsName + "」を設置しています。";

    private protected override IFurnishedArea Area(int areaNumber) => homeAreas[areaNumber - 1];

    private protected override Task StoreGoods(string goodsId) => Furnishing.SetHomeGoods(selectedAreaNumber, goodsId);

    private protected override void AfterPutAway() => SetRemodelingActive(true);
}
