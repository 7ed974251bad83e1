using Marrowick.Engine.Host;
using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Kit;

/// <summary>
/// A list cell: an item's picture with its name, the held count and the labels "NEW", "設置中" and the food heart.
/// Pressing the cell runs its click action; the cell plays no sound itself (its callers do).
/// </summary>
public sealed class ItemIcon : Component
{
    public const int MaxNameLength = 10;
    public const string NewLabelPath = "Textures/UI/label_new";
    public const string SettingLabelPath = "Textures/UI/label_setting";
    public const string HeartLabelPath = "Textures/UI/label_heart";

    public static readonly Color COLOR_FAVORITE = new(1f, 0.45882353f, 0.7921569f, 1f);
    public static readonly Color COLOR_HATE = new(0.29411766f, 0.46666667f, 0.99215686f, 1f);

    private ItemIcon()
    {
    }

    public Text ItemName { get; private set; } = null!;

    public Icon Icon { get; private set; } = null!;

    /// <summary>The held count; null for a cell made without it.</summary>
    public Text? ItemQuantity { get; private set; }

    public Image NewLabel { get; private set; } = null!;

    public Image SettingLabel { get; private set; } = null!;

    public Image HeartLabel { get; private set; } = null!;

    public Button Button { get; private set; } = null!;

    public Action? ClickAction { get; private set; }

    /// <summary>
    /// Builds a cell of <paramref name="width"/> × <paramref name="height"/> centred at x, y: the picture above,
    /// the name and (when <paramref name="withQuantity"/>) the count below.
    /// </summary>
    public static ItemIcon Create(Node parent, string name, float x, float y, float width = 200, float height = 250, bool withQuantity = true)
    {
        var node = parent.Child(name, x, y, width, height);
        var cell = node.Add(new ItemIcon());
        cell.Button = node.Add(new Button());
        cell.Button.Clicked += cell.ClickIcon;
        float iconSize = Math.Min(width - 24, height - (withQuantity ? 92 : 60));
        float iconY = -height / 2 + 8 + iconSize / 2;
        cell.Icon = Icon.Create(node, "Icon", 0, iconY, iconSize);
        float below = iconY + iconSize / 2;
        // Eight full-width characters (most names) fit at full size; nine or ten shrink a little; longer names are cut.
        // Sizing for ten left every name at 18 units, too small to read beside the 22-unit count.
        float nameSize = MathF.Floor(Math.Min(24, (width - 8) / 8));
        cell.ItemName = node.AddText("ItemName", "", 0, below + 24, width - 4, 40, nameSize, bold: true);
        cell.ItemName.Wrap = false;
        cell.ItemName.ShrinkToFit = true;
        if (withQuantity)
        {
            cell.ItemQuantity = node.AddText("ItemQuantity", "", 0, below + 58, width, 32, 22);
        }

        var engine = parent.Engine;
        float half = iconSize / 2;
        cell.NewLabel = cell.Icon.Node.AddImage("NewLabel", engine?.BuiltInSprite(NewLabelPath), -half + 34, -half + 12, 72, 36);
        cell.SettingLabel = cell.Icon.Node.AddImage("SettingLabel", engine?.BuiltInSprite(SettingLabelPath), half - 40, -half + 12, 84, 36);
        cell.HeartLabel = cell.Icon.Node.AddImage("HeartLabel", engine?.BuiltInSprite(HeartLabelPath), half - 20, half - 20, 44, 44);
        cell.HideLabel();
        return cell;
    }

    /// <summary>A name longer than ten characters becomes its first nine and "…" (characters, not UTF-16 units).</summary>
    public static string CutName(string name)
    {
        name ??= "";
        int count = 0, position = 0, keep = 0;
        foreach (var rune in name.EnumerateRunes())
        {
            count++;
            position += rune.Utf16SequenceLength;
            if (count == MaxNameLength - 1)
            {
                keep = position;
            }
            else if (count > MaxNameLength)
            {
                return string.Concat(name.AsSpan(0, keep), "…");
            }
        }

        return name;
    }

    public void Init()
    {
        HideLabel();
        SetButtonActive(true);
    }

    public void HideLabel()
    {
        NewLabel.Node.Active = false;
        SettingLabel.Node.Active = false;
        HeartLabel.Node.Active = false;
    }

    /// <summary>Enables or disables the cell; a disabled cell shows its picture greyed.</summary>
    public void SetButtonActive(bool isActive)
    {
        Button.Interactable = isActive;
        Icon.SetMaskActive(!isActive);
    }

    /// <summary>Runs the click action, if any; no sound.</summary>
    public void ClickIcon() => ClickAction?.Invoke();

    public void SetGoods(GoodsEntity goods, Action? clickAction, bool isSetting, bool isNew)
    {
        Start(goods.name, clickAction);
        SetQuantity(UserGoods.GetInstance().GetQuantity(goods.id));
        NewLabel.Node.Active = isNew;
        SettingLabel.Node.Active = isSetting;
        Icon.SetGoods(goods);
    }

    public void SetFood(FoodEntity food, Action? clickAction, bool isNew, bool isFavorite, bool isHated)
    {
        Start(food.name, clickAction);
        SetQuantity(UserFoods.GetInstance().GetQuantity(food.id));
        NewLabel.Node.Active = isNew;
        ShowHeart(isFavorite, isHated);
        Icon.SetFood(food);
    }

    /// <summary>The inventory's goods cell: only the placed label changes; the other labels stay as they were.</summary>
    public void SetInventoryGoods(GoodsEntity goods, Action? clickAction, bool isSetting)
    {
        Name(goods.name, clickAction);
        SetQuantity(UserGoods.GetInstance().GetQuantity(goods.id));
        SettingLabel.Node.Active = isSetting;
        Icon.SetGoods(goods);
    }

    public void SetInventoryFood(FoodEntity food, Action? clickAction)
    {
        Name(food.name, clickAction);
        SetQuantity(UserFoods.GetInstance().GetQuantity(food.id));
        SettingLabel.Node.Active = false;
        Icon.SetFood(food);
    }

    /// <summary>An album fairy; an id the catalogue does not know leaves the cell empty, with a warning.</summary>
    public void SetAlbumCharacter(UserAlbumCharacterEntity albumCharacter, Action? clickAction)
    {
        var character = Characters.GetInstance().GetEntity(albumCharacter.CharacterId);
        Start(character?.name ?? "", clickAction);
        if (ItemQuantity is { } quantity)
        {
            quantity.Value = "";
        }

        if (character is null)
        {
            Log.Warning("アルバムのキャラクターがありません：" + albumCharacter.CharacterId);
            Icon.Init(false);
            Icon.CharacterImage.Sprite = null;
            return;
        }

        Icon.SetCharacter(character);
    }

    public void SetTutorialGoods(GoodsEntity goods, Sprite? sprite, Action? clickAction, bool isSetting, bool isNew)
    {
        Start(goods.name, clickAction);
        SetQuantity(UserGoods.GetInstance().GetQuantity(goods.id));
        NewLabel.Node.Active = isNew;
        SettingLabel.Node.Active = isSetting;
        Icon.SetTutorialGoods(goods, sprite);
    }

    public void SetTutorialFood(FoodEntity food, Sprite? sprite, Action? clickAction, bool isNew, bool isFavorite, bool isHated)
    {
        Start(food.name, clickAction);
        SetQuantity(UserFoods.GetInstance().GetQuantity(food.id));
        NewLabel.Node.Active = isNew;
        ShowHeart(isFavorite, isHated);
        Icon.SetTutorialFood(food, sprite);
    }

    private void Start(string name, Action? clickAction)
    {
        HideLabel();
        SetButtonActive(true);
        Name(name, clickAction);
    }

    private void Name(string name, Action? clickAction)
    {
        ItemName.Value = CutName(name);
        ClickAction = clickAction;
    }

    private void SetQuantity(int quantity)
    {
        if (ItemQuantity is { } text)
        {
            text.Value = "×" + quantity;
        }
    }

    private void ShowHeart(bool isFavorite, bool isHated)
    {
        if (!isFavorite && !isHated)
        {
            return;
        }

        HeartLabel.Node.Active = true;
        HeartLabel.Color = isHated ? COLOR_HATE : COLOR_FAVORITE;
    }
}
