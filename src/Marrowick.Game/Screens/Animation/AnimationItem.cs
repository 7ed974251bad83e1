/*
 * Draws one piece of goods by putting its pictures into named slots of a figure. SetGoods empties
 * all slots, picks the setter for the goods' category and finds the pictures through the lookup
 * given to the constructor; every setter ends in Show, which hands the picture to the figure.
 * AreaStage owns the object, adds its root to the area and switches that root on and off, because
 * SetGoods itself changes only the slots.
 */
using Marrowick.Engine.Figures;
using Marrowick.Engine.Host;
using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens;

/// <summary>
/// The area's animated-goods object: goods drawn in layers around the fairy (behind, between, in front), filled
/// by goods category into its fourteen picture slots.
/// </summary>
public sealed class AnimationItem
{
    public const string PREFAB_PATH = Shell.AssetManager.ANIMATION_ITEM_PATH;

    /// <summary>
    /// Init and FilledSlots walk this list alone. A slot filled by a setter but absent here would
    /// keep its picture when the goods change and would not be reported as filled.
    /// </summary>
    public static readonly IReadOnlyList<string> SlotNames =
    [
        "chair", "japaneseCushion", "sheet", "basketBucketBack", "basketBucketFront", "cardboardBack", "cardboardFront",
        "plushDollBack", "plushDollFront", "hammock", "bedBack", "bedCenter", "bedFront", "swimRing",
    ];

    private readonly Figure _figure;
    /// <summary>
    /// Returns null when it has no picture for a path; the slot is then passed null, just as Init
    /// does to empty it.
    /// </summary>
    private readonly Func<string, Sprite?> _sprites;

    /// <param name="figure">The "Prefab/animationitem" figure.</param>
    /// <param name="sprites">Finds downloaded pictures by path.</param>
    public AnimationItem(Figure figure, Func<string, Sprite?> sprites)
    {
        _figure = figure;
        _sprites = sprites;
    }

    public Figure Figure => _figure;

    public Node Root => _figure.Root;

    /// <summary>Empties every slot.</summary>
    public void Init()
    {
        // Clears all slots, not just those of the last category, so no record of what was shown
        // before is needed.
        foreach (var name in SlotNames)
        {
            _figure.ShowInSlot(name, null);
        }
    }

    /// <summary>Shows the goods in the slots of its category; other categories leave every slot empty.</summary>
    public void SetGoods(GoodsEntity goods)
    {
        // Needed because the setters touch only their own slots: going from a bed to a chair would
        // otherwise leave the three bed layers around the chair.
        Init();
        // Ids without a case fall through with the slots empty. Goods the fairy holds, such as
        // "2001" or "2006", are drawn in the fairy figure's own slots by
        // CharacterAnimationController.
        switch (goods.goods_category_id)
        {
            case "1001":
                SetChair(Picture(goods.GetAnimationImagePath()));
                break;
            case "1002":
                SetJapaneseCushion(Picture(goods.GetAnimationImagePath()));
                break;
            case "1003":
                SetSheet(Picture(goods.GetAnimationImagePath()));
                break;
            // These two categories share one pair of slots, so both are drawn in the same place
            // and layers.
            case "1004" or "1005":
                // Goods that enclose the fairy come as separate back and front pictures, so that
                // the fairy can be drawn between them.
                SetBasketBucket(Picture(goods.GetAnimationBackImagePath()), Picture(goods.GetAnimationFrontImagePath()));
                break;
            case "1006":
                SetCardboard(Picture(goods.GetAnimationBackImagePath()), Picture(goods.GetAnimationFrontImagePath()));
                break;
            case "1007":
                SetPlushDoll(Picture(goods.GetAnimationBackImagePath()), Picture(goods.GetAnimationFrontImagePath()));
                break;
            case "1008":
                SetHammock(Picture(goods.GetAnimationImagePath()));
                break;
            case "1009":
                // The only category with three layers. AreaStage also lifts the fairy for this
                // same id, so the two must stay in step.
                SetBed(Picture(goods.GetAnimationBackImagePath()), Picture(goods.GetAnimationCenterImagePath()), Picture(goods.GetAnimationFrontImagePath()));
                break;
            case "2007":
                SetSwimRing(Picture(goods.GetAnimationImagePath()));
                break;
        }
    }

    /// <summary>
    /// Like the other setters, fills its own slot and leaves the rest alone. Called directly after
    /// another setter, it would show both goods at once; SetGoods avoids that by clearing first.
    /// </summary>
    public void SetChair(Sprite? sprite) => Show("chair", sprite);

    public void SetJapaneseCushion(Sprite? sprite) => Show("japaneseCushion", sprite);

    public void SetSheet(Sprite? sprite) => Show("sheet", sprite);

    /// <summary>
    /// Back and front are set independently: if one picture is missing, that slot is emptied while
    /// the other still shows.
    /// </summary>
    public void SetBasketBucket(Sprite? back, Sprite? front)
    {
        Show("basketBucketBack", back);
        Show("basketBucketFront", front);
    }

    public void SetCardboard(Sprite? back, Sprite? front)
    {
        Show("cardboardBack", back);
        Show("cardboardFront", front);
    }

    public void SetPlushDoll(Sprite? back, Sprite? front)
    {
        Show("plushDollBack", back);
        Show("plushDollFront", front);
    }

    public void SetHammock(Sprite? sprite) => Show("hammock", sprite);

    /// <summary>
    /// Passing null for a layer empties just that layer, so a bed without a centre picture still
    /// shows its back and front.
    /// </summary>
    public void SetBed(Sprite? back, Sprite? center, Sprite? front)
    {
        Show("bedBack", back);
        Show("bedCenter", center);
        Show("bedFront", front);
    }

    public void SetSwimRing(Sprite? sprite) => Show("swimRing", sprite);

    /// <summary>The slots that show a picture now.</summary>
    public IEnumerable<string> FilledSlots() => SlotNames.Where(n => _figure.Slot(n) is { Node.Active: true });

    private Sprite? Picture(string path) => _sprites(path);

    private void Show(string slot, Sprite? sprite) => _figure.ShowInSlot(slot, sprite);
}
