/*
 * Draws one square picture that can be an item inside a coloured frame or a fairy without one.
 * Create builds both groups and all frames once; after that the icon is reused, and only
 * visibility, sprites and the item picture's size change. Each method that sets a picture goes
 * through Init first, which picks the group and hides the frames, then lights at most one frame
 * and assigns the sprite. The grey mask is separate state: Init leaves it alone, so it stays
 * across picture changes until SetMaskActive is called again.
 */
using System.Numerics;
using Marrowick.Engine.Host;
using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Kit;

/// <summary>
/// An item's picture in its rarity frame, or a fairy's picture. Asset pictures come from <see cref="AssetManager"/>,
/// frames and coins are built in.
/// </summary>
public sealed class Icon : Component
{
    public const string FramePathPrefix = "Textures/UI/Frame/frame_";
    public const string CoinPath = "Textures/Coin/Coin_150";
    public const string FairyCoinPath = "Textures/Coin/FairyCoin_150";
    public const string NormalBiscuitId = "1001";

    /// <summary>
    /// The order follows the names array in Create, and the frame properties read it by fixed
    /// index. It is empty until Create fills it, so those properties would throw before then.
    /// </summary>
    private Image[] _frames = [];

    private Icon()
    {
    }

    public Node ItemIconObj { get; private set; } = null!;

    public Image ItemImage { get; private set; } = null!;

    public Node CharaIconObj { get; private set; } = null!;

    public Image CharacterImage { get; private set; } = null!;

    public Image BronzeFrame => _frames[0];

    public Image SilverFrame => _frames[1];

    public Image GoldFrame => _frames[2];

    public Image BlueFrame => _frames[3];

    public Image PinkFrame => _frames[4];

    public Image PurpleFrame => _frames[5];

    public Image BlackFrame => _frames[6];

    public bool IsMaskActive { get; private set; }

    /// <summary>The frame shown now, or null.</summary>
    public Image? ShownFrame
    {
        get
        {
            // The setters light at most one frame after Init has cleared the rest, so the first
            // active frame is the only one. A fairy, or goods of an unknown rarity, gives null.
            foreach (var frame in _frames)
            {
                if (frame.Node.Active)
                {
                    return frame;
                }
            }

            return null;
        }
    }

    /// <summary>Builds the icon as a <paramref name="size"/> square centred at x, y.</summary>
    public static Icon Create(Node parent, string name, float x, float y, float size)
    {
        var node = parent.Child(name, x, y, size, size);
        var icon = node.Add(new Icon());
        icon.ItemIconObj = node.Child("ItemIconObj", 0, 0, size, size);
        icon.ItemImage = icon.ItemIconObj.AddImage("ItemImage", null, 0, 0, size, size);
        icon.ItemImage.PreserveAspect = true;
        // Reordering these names would silently swap the colours, because BronzeFrame to
        // BlackFrame take indices 0 to 6. Each name also makes the sprite path and the node name:
        // "gold" gives "Textures/UI/Frame/frame_gold" and "GoldFrame".
        string[] names = ["bronze", "silver", "gold", "blue", "pink", "purple", "black"];
        icon._frames = new Image[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            var frame = icon.ItemIconObj.AddImage(char.ToUpperInvariant(names[i][0]) + names[i][1..] + "Frame", node.Engine?.BuiltInSprite(FramePathPrefix + names[i]), 0, 0, size, size);
            frame.Node.Active = false;
            icon._frames[i] = frame;
        }

        icon.CharaIconObj = node.Child("CharaIconObj", 0, 0, size, size);
        icon.CharacterImage = icon.CharaIconObj.AddImage("CharacterImage", null, 0, 0, size, size);
        icon.CharacterImage.PreserveAspect = true;
        // A new icon starts as an item without a picture or frame; the fairy group waits hidden
        // for Init(false).
        icon.CharaIconObj.Active = false;
        return icon;
    }

    /// <summary>true: the item group without frames; false: the fairy group.</summary>
    public void Init(bool isItem)
    {
        // SetBuiltIn shrinks the picture for coins, so a reused icon must get its full size back
        // before it shows an ordinary item.
        ItemImage.Node.Size = Node.Size;
        ItemIconObj.Active = isItem;
        CharaIconObj.Active = !isItem;
        foreach (var frame in _frames)
        {
            frame.Node.Active = false;
        }
    }

    public void SetGoods(GoodsEntity goods)
    {
        Init(true);
        // The rarity alone chooses the frame, and this must follow Init, which would hide it
        // again.
        ShowGoodsFrame(goods.rarity_type);
        ItemImage.Sprite = AssetManager.GetInstance().GetSprite(goods.GetIconImagePath());
    }

    public void SetFood(FoodEntity food)
    {
        Init(true);
        BlueFrame.Node.Active = true;
        ItemImage.Sprite = AssetManager.GetInstance().GetSprite(food.GetImageResourcePath());
    }

    /// <summary>
    /// Id "1001" gets the pink frame, any other id the purple one.
    /// </summary>
    public void SetBiscuit(BiscuitEntity biscuit)
    {
        Init(true);
        (biscuit.id == NormalBiscuitId ? PinkFrame : PurpleFrame).Node.Active = true;
        ItemImage.Sprite = AssetManager.GetInstance().GetSprite(biscuit.GetImageResourcePath());
    }

    public void SetCharacter(CharacterEntity character)
    {
        // The frames are children of the item group, so a fairy is shown without one.
        Init(false);
        CharacterImage.Sprite = AssetManager.GetInstance().GetSprite(character.GetImagePath());
    }

    public void SetCoin() => SetBuiltIn(CoinPath);

    public void SetFairyCoin() => SetBuiltIn(FairyCoinPath);

    /// <summary>
    /// Same frame choice as SetGoods, but the caller supplies the sprite and AssetManager is not
    /// asked; a null sprite is passed on as it is.
    /// </summary>
    public void SetTutorialGoods(GoodsEntity goods, Sprite? sprite)
    {
        Init(true);
        ShowGoodsFrame(goods.rarity_type);
        ItemImage.Sprite = sprite;
    }

    public void SetTutorialFood(FoodEntity food, Sprite? sprite)
    {
        Init(true);
        BlueFrame.Node.Active = true;
        ItemImage.Sprite = sprite;
    }

    /// <summary>The tutorial's biscuit always has the pink frame.</summary>
    public void SetTutorialBiscuit(BiscuitEntity biscuit, Sprite? sprite)
    {
        Init(true);
        PinkFrame.Node.Active = true;
        ItemImage.Sprite = sprite;
    }

    /// <summary>Greys the picture out (an entry that cannot be chosen).</summary>
    public void SetMaskActive(bool isActive)
    {
        IsMaskActive = isActive;
        // Both pictures and all frames take the mask, hidden ones too, so an icon that later
        // switches from item to fairy is still grey.
        ItemImage.GreyMask = isActive;
        CharacterImage.GreyMask = isActive;
        foreach (var frame in _frames)
        {
            frame.GreyMask = isActive;
        }
    }

    private void SetBuiltIn(string path)
    {
        // Init has to come before the resize at the end, since it resets the picture to full size.
        // A 200-unit icon ends with a 144-unit coin (200 × 0.72).
        Init(true);
        BlackFrame.Node.Active = true;
        ItemImage.Sprite = Node.Engine?.BuiltInSprite(path);

        // The coin pictures fill their square; inside the frame's ring they sit smaller than an asset icon.
        ItemImage.Node.Size = Node.Size * 0.72f;
    }

    private void ShowGoodsFrame(RarityType rarity)
    {
        switch (rarity)
        {
            case RarityType.LowRarity:
                BronzeFrame.Node.Active = true;
                break;
            case RarityType.MediumRarity:
                SilverFrame.Node.Active = true;
                break;
            case RarityType.HighRarity:
                GoldFrame.Node.Active = true;
                break;
            // Init has already hidden the frames, so an unknown rarity leaves the picture unframed
            // and the icon still usable.
            default:
                // A warning, not an error line: an error would send the player back to the title over one frame.
                Log.Warning("指定のレアリティは存在しません：" + rarity);
                break;
        }
    }
}
