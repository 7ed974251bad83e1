using System.Numerics;
using Marrowick.Engine.Host;
using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens;

/// <summary>
/// What one garden or home area draws at its spot: the goods (layered by the animated-goods object, or a flat
/// picture), the visiting fairy's figure and the area's effect, all in one sorting group so the fairy lands between
/// the goods' back and front layers. Both area views build on it.
/// </summary>
public sealed class AreaStage
{
    /// <summary>The bed's goods category: the fairy lies on it, lifted.</summary>
    public const string BED_CATEGORY_ID = "1009";

    /// <summary>How far the fairy is lifted on a bed, in canvas units.</summary>
    public const float BED_LIFT = 60f;

    /// <summary>How far a flat goods picture stands beside a visiting fairy, so the two do not cover each other.</summary>
    public const float FLAT_GOODS_ASIDE = 78f;

    /// <summary>The box a tap on the fairy is taken in, around its feet.</summary>
    public static readonly Vector2 FairyHitSize = new(190, 250);

    private readonly VisitArt _art;
    private readonly Node goodsObj;
    private readonly Image goodsImage;
    private readonly Node characterObj;
    private readonly Node effectObj;
    private AnimationItem? animationItem;
    private Engine.Animation.Animator? effectAnimator;
    private CharacterAnimationController? characterAnimationController;
    private Node? _figureRoot;

    public AreaStage(Node parent, string name, Vector2 spot, VisitArt art)
    {
        _art = art;
        Root = parent.Child(name, spot.X, spot.Y);
        Root.SortingGroup = true;
        goodsObj = Root.Child("Goods");
        goodsImage = goodsObj.Child("GoodsImage").Add(new Image { PreserveAspect = true });
        goodsImage.Node.Pivot = new Vector2(0.5f, 1f);
        goodsImage.Node.SortOrder = -500;
        goodsImage.Node.Active = false;
        characterObj = Root.Child("Character");
        characterObj.Active = false;
        effectObj = Root.Child("Effect");
        FairyButton = Root.Child("FairyButton", 0, 0, FairyHitSize.X, FairyHitSize.Y).Add(new Button());
        FairyButton.Node.Pivot = new Vector2(0.5f, 1f);
        FairyButton.Node.SortOrder = 5000;
        FairyButton.Node.Active = false;
    }

    /// <summary>The node placed at the area's spot.</summary>
    public Node Root { get; }

    /// <summary>Takes taps and holds on the fairy; shown only while a figure stands here.</summary>
    public Button FairyButton { get; }

    /// <summary>The figure's controller while a fairy is shown, else null.</summary>
    public CharacterAnimationController? CharacterAnimationController => characterAnimationController;

    public AnimationItem? AnimationItem => animationItem;

    /// <summary>The flat goods picture (shown for goods the animated-goods object does not draw).</summary>
    public Image GoodsImage => goodsImage;

    /// <summary>The anchor the fairy's figure hangs from (the home's wandering resident moves it).</summary>
    public Node CharacterAnchor => characterObj;

    /// <summary>The anchor of the area's effect figure.</summary>
    public Node EffectAnchor => effectObj;

    /// <summary>Whether a fairy figure stands here.</summary>
    public bool HasFigure => _figureRoot is not null;

    /// <summary>Draws the area's goods; an id the catalogue lacks draws nothing.</summary>
    public void SetGoods(string goodsId)
    {
        if (animationItem is null && _art.CreateAnimationItem() is { } item)
        {
            animationItem = new AnimationItem(item, _art.GetSprite);
            goodsObj.AddChild(item.Root);
        }

        if (animationItem is not null)
        {
            animationItem.Init();
            animationItem.Root.Active = false;
        }

        goodsImage.Sprite = null;
        goodsImage.Node.Active = false;
        if (goodsId.Length == 0)
        {
            return;
        }

        if (Goods.GetInstance().GetEntity(goodsId) is not { } goods)
        {
            Log.Info("エリアのグッズが存在しません：" + goodsId);
            return;
        }

        var category = GoodsCategories.GetInstance().GetEntity(goods.goods_category_id);
        if (category is { is_set_in_prefab: true })
        {
            if (animationItem is not null)
            {
                animationItem.SetGoods(goods);
                animationItem.Root.Active = true;
            }

            return;
        }

        var sprite = _art.GetSprite(goods.GetAnimationImagePath());
        goodsImage.Sprite = sprite;
        if (sprite is not null)
        {
            goodsImage.Node.Size = sprite.Size;
            goodsImage.Node.Active = true;
        }
    }

    /// <summary>
    /// Shows the visitor at the goods, replacing any earlier figure; "" (or a fairy whose figure cannot be had)
    /// shows none. The flat picture hides only for goods the fairy holds, since only those are drawn by the figure.
    /// </summary>
    public void SetCharacter(string characterId, string goodsId)
    {
        RemoveFigure();
        characterObj.Active = false;
        goodsImage.Node.X = 0;
        var goods = goodsId.Length == 0 ? null : Goods.GetInstance().GetEntity(goodsId);
        if (characterId.Length > 0 && Characters.GetInstance().GetEntity(characterId) is { } character
            && _art.CreatePrefab(character.GetPrefabPath()) is { } figure)
        {
            var prefab = CharacterPrefab.Attach(figure, _art.GetSprite);
            characterObj.AddChild(figure.Root);
            _figureRoot = figure.Root;
            characterAnimationController = prefab.AnimationController;
            characterObj.Active = true;
            if (effectAnimator is null && _art.CreateEffect() is { } effect)
            {
                effectObj.AddChild(effect.Root);
                effectAnimator = effect.Effect;
            }

            characterAnimationController.SetEffectAnimationController(effectAnimator);
            characterObj.Position = Vector2.Zero;
            if (goods is null)
            {
                characterAnimationController.PlayNoGoodsAnimation();
            }
            else
            {
                characterAnimationController.PlayGoodsAnimation(goods);
                if (goods.goods_category_id == BED_CATEGORY_ID)
                {
                    characterObj.Position = new Vector2(0, -BED_LIFT);
                }

                if (CharacterAnimationController.HeldSlot(goods.goods_category_id) is not null)
                {
                    goodsImage.Node.Active = false;
                }
                else if (goodsImage.Node.Active)
                {
                    // A flat picture stands beside the fairy, not behind it.
                    goodsImage.Node.X = FLAT_GOODS_ASIDE;
                    characterObj.X = -FLAT_GOODS_ASIDE / 2;
                }
            }

            FairyButton.Node.Position = characterObj.Position;
            FairyButton.Node.Active = true;
            return;
        }

        if (characterId.Length > 0)
        {
            Log.Info("ようせいを表示できません：" + characterId);
        }

        // Nobody here: a flat picture shows again.
        goodsImage.Node.Active = goodsImage.Sprite is not null;
    }

    private void RemoveFigure()
    {
        _figureRoot?.RemoveFromParent();
        _figureRoot = null;
        characterAnimationController = null;
        FairyButton.Node.Active = false;
        if (effectAnimator is not null)
        {
            effectAnimator.Restart();
        }
    }
}
