/*
 * Prepares sample data and then shows one piece of the kit at a time. OnLoaded runs Prepare, which
 * signs in, loads the catalogue and fills the sample lists with a few goods, foods and biscuits
 * and one character, fetching their pictures through FetchPicture. After that it calls ShowState
 * if a start state was given; the menu buttons call the same method. ShowState opens the matching
 * dialog, window, overlay or log viewer, or hands over to ShowIcons, which fills a grid of nine
 * cells with help from the extension methods in ShellKitCells. States that need a sample are
 * guarded and end in the status line when it is missing.
 */
using Marrowick.Engine.Host;
using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens;

/// <summary>
/// Developer screen that shows every piece of the shell kit: each dialog form, the item windows, the nine kinds of
/// icon cell, the overlay and the log viewer. Opened from the command line (--scene ShellKitScene:STATE); without a
/// state it lists the states as buttons; the error forms return to the boot screen as the real exits do. It signs in, loads the catalogue and the player state and fetches the
/// pictures it shows without the bundle cache.
/// </summary>
public sealed class ShellKitScene : GameScene
{
    public const string ErrorLineText = "シェルキットの確認用エラーです";

    /// <summary>
    /// Each name makes a menu button and has to match a case in ShowState; a name added only here
    /// gets a button that reports an unknown state.
    /// </summary>
    public static readonly IReadOnlyList<string> States =
    [
        "message", "message-ok", "message-none",
        "error", "error-network", "error-date", "error-maintenance",
        "confirm-goods", "confirm-fairy", "detail-goods", "detail-food",
        "icons", "loading", "connecting", "log",
    ];

    private const string LongMessage =
        "データのダウンロードを行います。\n\nファイルサイズ：12.34MB\n\nWi-Fi環境でのダウンロードをおすすめします。";

    private Text _status = null!;
    private Node _menu = null!;
    private Node _icons = null!;
    private ItemConfirmWindow _confirm = null!;
    private ItemDetailWindow _detail = null!;
    private DebugLog? _debugLog;
    /// <summary>
    /// At most one per rarity, ordered low, medium, high, with missing rarities left out. The first
    /// entry is thus the lowest rarity found and the last the highest.
    /// </summary>
    private readonly List<GoodsEntity> _goods = [];
    private readonly List<FoodEntity> _foods = [];
    private readonly List<BiscuitEntity> _biscuits = [];
    private CharacterEntity? _character;

    /// <summary>Finished preparing (signed in, catalogue, pictures).</summary>
    public bool IsReady { get; private set; }

    protected override void BuildScene()
    {
        Root.AddImage("Background", Engine.BuiltInSprite("Textures/Background/Garden_afternoon"), 360, 640, 720, 1280);
        var header = Root.AddImage("Header", DialogParts.Panel(Engine), 360, 90, 660, 130);
        header.Node.AddText("Title", "シェルキット", 0, -20, 600, 56, 40, bold: true);
        _status = header.Node.AddText("Status", "準備中…", 0, 26, 600, 40, 24);

        _menu = Root.Child("Menu", 360, 700, 660, 1000);
        for (int i = 0; i < States.Count; i++)
        {
            // A copy per round for the click handler. Capturing i instead would give each button
            // the value the loop ended on, which is past the end of the list.
            var state = States[i];
            // Two columns, a new row every 108 units: index 3 lands at (165, -322), and the last,
            // index 14, at (-165, 326).
            float x = i % 2 == 0 ? -165 : 165, y = -430 + i / 2 * 108;
            _menu.SoundButton("State_" + state, state, x, y, 310, 96, () => ShowState(state), DialogParts.ButtonFace(Engine, DialogParts.CancelButtonPath), 28);
        }

        // With the error watch started in OnLoaded, this log line tries out the path from a logged
        // error to the error exit.
        Root.SoundButton("ErrorLineButton", "エラーを書く", 360, 1200, 360, 96, () => Log.Error(ErrorLineText), DialogParts.ButtonFace(Engine, DialogParts.OkButtonPath), 32);

        _icons = Root.Child("Icons", 360, 660, 660, 860);
        _icons.AddImage("IconsPanel", DialogParts.Panel(Engine), 0, 0, 660, 860);
        _icons.Active = false;
        _confirm = ItemConfirmWindow.Create(Root);
        _detail = ItemDetailWindow.Create(Root);
    }

    protected override void OnLoaded()
    {
        ErrorController.StartWatch();
        SoundManager.PlaySceneBgm();
        Loading.SetConnecting();
        Run(async () =>
        {
            await Prepare();
            // Hidden before the start state is shown; the other way round, a start state of
            // "loading" or "connecting" would lose its overlay at once.
            Loading.Hide();
            // Also reached when sign-in was refused and Prepare returned early, so true means that
            // preparing has ended, not that samples exist.
            IsReady = true;
            _status.Value = "準備完了";
            var state = GameShell.Current.StartState;
            if (!string.IsNullOrEmpty(state))
            {
                ShowState(state);
            }
        });
    }

    /// <summary>Shows one state of the kit; an unknown name is said in the status line.</summary>
    public void ShowState(string state)
    {
        // Back to the menu first, so that any other state chosen after "icons" takes the grid
        // away.
        _icons.Active = false;
        _menu.Active = true;
        if (States.Contains(state))
        {
            Log.Info("shell kit: " + state);
        }

        switch (state)
        {
            case "message":
                MessageWindow.Open("ダウンロード確認", LongMessage, "OK", "キャンセル");
                break;
            case "message-ok":
                MessageWindow.Open("お知らせ", "プレゼントを受け取りました。", "OK", "");
                break;
            case "message-none":
                MessageWindow.Open("お知らせ", "右上の×で閉じてください。", "", "");
                break;
            case "error":
                MessageWindow.OpenError(ErrorController.ErrorMessage, ErrorController.ReturnTitleScene);
                break;
            case "error-network":
                MessageWindow.OpenError(ErrorController.NetworkErrorMessage, ErrorController.ReturnTitleScene);
                break;
            case "error-date":
                MessageWindow.OpenError(ErrorController.DateUpdatedMessage, ErrorController.ReturnTitleScene);
                break;
            case "error-maintenance":
                MessageWindow.OpenError(ErrorController.MaintenanceMessage, ErrorController.ReturnTitleScene);
                break;
            // When the guard fails, the name falls to the default branch, so a listed state can
            // still be reported as one that cannot be shown. The other guarded cases work the same
            // way.
            case "confirm-goods" when _goods.Count > 0:
                _confirm.OpenGoods(_goods[0], "設置確認", "「" + _goods[0].name + "」を設置しますか？", "設置する", "やめる");
                break;
            case "confirm-fairy" when _character is not null:
                _confirm.OpenCharacter(_character, "招待確認",
                    "「" + _character.name + "」を自宅に招待できるようになりました！\n\nようせいを招待すると…\n・庭のように帰らなくなる\n・食べ物を多くあげられる\n・親愛度あがりやすくなる",
                    "自宅に招く", "閉じる");
                break;
            case "detail-goods" when _goods.Count > 0:
                _detail.OpenGoods(_goods[^1], "売却する", "閉じる", null, null, null,
                    "所持数：" + UserGoods.GetInstance().GetQuantity(_goods[^1].id), "設置数：0");
                break;
            case "detail-food" when _foods.Count > 0:
                _detail.OpenFood(_foods[0], "", "閉じる", null, null, null, "所持数：" + UserFoods.GetInstance().GetQuantity(_foods[0].id), "");
                break;
            case "icons":
                ShowIcons();
                break;
            case "loading":
                Loading.SetNowLoading();
                break;
            case "connecting":
                Loading.SetConnecting();
                break;
            case "log":
                // Created on first use and kept, so later calls show the same viewer again.
                _debugLog ??= DebugLog.SetDebugLog(Root);
                _debugLog.ShowLog();
                break;
            default:
                _status.Value = "表示できない状態です：" + state;
                // A warning and not an error, because the error watch is on in this screen.
                Log.Warning("ShellKitScene: 表示できない状態です：" + state);
                break;
        }
    }

    private void ShowIcons()
    {
        _menu.Active = false;
        _icons.Active = true;
        _icons.BringToFront();
        // The panel added in BuildScene is the first child, so more than one means the cells exist
        // already. They are built once and keep what they showed the first time.
        if (_icons.Children.Count > 1)
        {
            return;
        }

        var cells = new ItemIcon[9];
        for (int i = 0; i < cells.Length; i++)
        {
            // Three by three, filled row by row: i = 5 gives column 2, row 1, so (210, 0). Cells
            // of 200 by 260 at steps of 210 and 280 leave gaps of 10 and 20.
            cells[i] = ItemIcon.Create(_icons, "Cell" + (i + 1), -210 + i % 3 * 210, -280 + i / 3 * 280, 200, 260);
        }

        // Every frame, both hearts, a greyed cell, the labels and a cut name.
        var low = _goods.Find(g => g.rarity_type == RarityType.LowRarity);
        var medium = _goods.Find(g => g.rarity_type == RarityType.MediumRarity);
        var high = _goods.Find(g => g.rarity_type == RarityType.HighRarity);
        // Null when the catalogue has no goods of this rarity; the cell then stays as Create left
        // it. The cells below keep to the same rule, so a gap never shifts the others.
        if (low is not null)
        {
            cells[0].SetGoods(low, null, isSetting: false, isNew: true);
        }

        if (medium is not null)
        {
            cells[1].SetGoods(medium, null, isSetting: true, isNew: false);
        }

        if (high is not null)
        {
            cells[2].SetGoods(high, null, isSetting: false, isNew: false);
            // Replaces the name SetGoods wrote with a long sample, so that the cut is seen
            // whatever the catalogue holds.
            cells[2].ItemName.Value = ItemIcon.CutName("とってもおおきなキラキラのベッド");
        }

        if (_foods.Count > 0)
        {
            cells[3].SetFood(_foods[0], null, isNew: false, isFavorite: true, isHated: false);
            // With a single food in the list, this is the same one as in the cell before, with
            // different marks.
            cells[4].SetFood(_foods[^1], null, isNew: true, isFavorite: true, isHated: true);
        }

        if (_biscuits.Count > 0)
        {
            cells[5].SetBiscuitCell(_biscuits[0]);
            cells[6].SetBiscuitCell(_biscuits[^1]);
            // Gives the greyed look; the biscuit cell before it stays enabled for comparison.
            cells[6].SetButtonActive(false);
        }

        cells[7].SetCoinCell(fairy: false);
        if (_character is not null)
        {
            cells[8].SetCharacterCell(_character);
        }
    }

    private async Task Prepare()
    {
        var world = await GameShell.Current.World;
        // A refused sign-in leaves the sample lists empty and the character null, which the guards
        // in ShowState and ShowIcons allow for.
        if (!await ServerAuth.AuthAnonymously())
        {
            return;
        }

        // The player data and the four catalogues have to be loaded before the samples below are
        // picked from them.
        UserDataManager.GetInstance().Init();
        await Characters.GetInstance().Init(true);
        await Foods.GetInstance().Init(true);
        await Goods.GetInstance().Init(true);
        await Biscuits.GetInstance().Init(true);

        foreach (var rarity in new[] { RarityType.LowRarity, RarityType.MediumRarity, RarityType.HighRarity })
        {
            if (Goods.GetInstance().GetAllEntities().FirstOrDefault(g => g.rarity_type == rarity) is { } goods)
            {
                _goods.Add(goods);
            }
        }

        var foods = Foods.GetInstance().GetAllEntities();
        // The first and the last food. Skip(1) keeps a lone food from being taken twice: five
        // foods give the first and fifth, one food gives one entry, none gives none.
        _foods.AddRange(foods.Take(1).Concat(foods.Skip(1).TakeLast(1)));
        var biscuits = Biscuits.GetInstance().GetAllEntities();
        // The normal biscuit goes first when the catalogue has it, followed by one other kind, so
        // ShowIcons can take its two cells from the ends of the list.
        _biscuits.AddRange(biscuits.Where(b => b.id == Icon.NormalBiscuitId).Concat(biscuits.Where(b => b.id != Icon.NormalBiscuitId).Take(1)));
        _character = Characters.GetInstance().GetAllEntities().FirstOrDefault();

        var paths = _goods.Select(g => g.GetIconImagePath())
            .Concat(_foods.Select(f => f.GetImageResourcePath()))
            .Concat(_biscuits.Select(b => b.GetImageResourcePath()))
            .Concat(_character is null ? [] : [_character.GetImagePath()]);
        foreach (var path in paths)
        {
            // One after another, and a missing picture is only logged, so the remaining ones are
            // still fetched.
            await FetchPicture(world, path);
        }
    }

    // The pictures are fetched as they are, past the bundle cache: this screen must not change what the title downloads.
    private static async Task FetchPicture(GameWorld world, string path)
    {
        var assets = AssetManager.GetInstance();
        // Pictures are registered under the path without the "Android/" prefix, which belongs to
        // the storage address only. One already registered under that path is not fetched again.
        if (assets.AssetDataList.Any(a => a.Path == path))
        {
            return;
        }

        if (await world.Platform.FileStorage.GetDownloadUriAsync("Android/" + path) is not { } address)
        {
            Log.Warning("ShellKitScene: 画像がサーバにありません：" + path);
            return;
        }

        assets.AddAssetData(new AssetData(path, await world.Platform.Bundles.LoadUncachedAsync(address)));
    }
}

/// <summary>
/// Fills icon cells from sample data for ShowIcons. Each method calls Init before it sets the name
/// and picture, and writes the quantity only when the cell has a label for it.
/// </summary>
internal static class ShellKitCells
{
    public static void SetBiscuitCell(this ItemIcon cell, BiscuitEntity biscuit)
    {
        cell.Init();
        cell.ItemName.Value = ItemIcon.CutName(biscuit.name);
        cell.Icon.SetBiscuit(biscuit);
        if (cell.ItemQuantity is { } quantity)
        {
            // Blanked because this cell has no count to show.
            quantity.Value = "";
        }
    }

    public static void SetCoinCell(this ItemIcon cell, bool fairy)
    {
        cell.Init();
        cell.ItemName.Value = fairy ? "ようせいコイン" : "コイン";
        if (fairy)
        {
            cell.Icon.SetFairyCoin();
        }
        else
        {
            cell.Icon.SetCoin();
        }

        if (cell.ItemQuantity is { } quantity)
        {
            var status = UserStatus.GetInstance().GetEntity();
            // The count is the player's own, read at the moment the cell is filled; it does not
            // follow later changes.
            quantity.Value = "×" + (fairy ? status.FairyCoinQuantity : status.CoinQuantity);
        }
    }

    public static void SetCharacterCell(this ItemIcon cell, CharacterEntity character)
    {
        cell.Init();
        cell.ItemName.Value = ItemIcon.CutName(character.name);
        cell.Icon.SetCharacter(character);
        if (cell.ItemQuantity is { } quantity)
        {
            quantity.Value = "";
        }
    }
}
