using System.Numerics;
using Marrowick.Engine.Animation;
using Marrowick.Engine.Figures;
using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens.Tutorial;

/// <summary>
/// The one garden area of the tutorial's stage set: the prepared goods, the tutorial fairy on it with its effect,
/// all in one sorting group as the garden's areas draw them, and the fairy's tap target.
/// </summary>
public sealed class TutorialOutsideArea
{
    public const string LikeFace = "Face_Like";
    public const string LikeEffect = "Effect_PinkHeart_Many";
    public const string EffectFigurePath = "Prefabs/Effect/CharacterEffect";

    /// <summary>
    /// Where the standing tutorial fairy is drawn, feet at the spot. The tap target reaches higher (it takes her
    /// notes too), so the pointer points at this box instead and touches the top of her head.
    /// </summary>
    public static readonly Vector2 FigureBoxSize = new(150, 196);

    private readonly Node goodsObj;
    private readonly Image goodsImage;
    private readonly Node characterObj;
    private readonly Node effectObj;
    private readonly Button characterButton;
    private Animator? effectAnimator;
    private CharacterAnimationController? characterAnimationController;
    private Figure? _figure;
    private Action? pressAction;
    private double _pressStartedAt = -1;
    private int _eatRun;

    public TutorialOutsideArea(Node parent, Vector2 spot)
    {
        Root = parent.Child("TutorialOutsideArea", spot.X, spot.Y);
        Root.SortingGroup = true;
        goodsObj = Root.Child("Goods");
        goodsImage = goodsObj.Child("GoodsImage").Add(new Image { PreserveAspect = true });
        goodsImage.Node.Pivot = new Vector2(0.5f, 1f);
        goodsImage.Node.SortOrder = -500;
        goodsObj.Active = false;
        characterObj = Root.Child("Character");
        characterObj.Active = false;
        effectObj = Root.Child("Effect");
        characterButton = Root.Child("CharacterButton", 0, 0, AreaStage.FairyHitSize.X, AreaStage.FairyHitSize.Y).Add(new Button());
        characterButton.Node.Pivot = new Vector2(0.5f, 1f);
        characterButton.Node.SortOrder = 5000;
        characterButton.Node.Active = false;
        characterButton.Clicked += ClickCharacter;
        FigureBox = Root.Child("FigureBox", 0, 0, FigureBoxSize.X, FigureBoxSize.Y);
        FigureBox.Pivot = new Vector2(0.5f, 1f);
        characterButton.PointerDown += CharacterPointerDown;
        characterButton.PointerUp += CharacterPointerUp;
        // A hold does no more than a tap would; taken here so it does not also click.
        characterButton.LongPressed += () => { };
    }

    public Node Root { get; }

    /// <summary>The fairy's tap target.</summary>
    public Node CharacterButtonNode => characterButton.Node;

    /// <summary>The fairy's drawn figure, what the pointer points at.</summary>
    public Node FigureBox { get; }

    public bool isTouchable { get; private set; }

    public GoodsEntity? goods { get; private set; }

    public GoodsCategoryEntity? goodsCategory { get; private set; }

    public CharacterAnimationController? CharacterAnimationController => characterAnimationController;

    /// <summary>Whether the press timer runs (a finger is down on the fairy).</summary>
    public bool IsPressing => _pressStartedAt >= 0;

    /// <summary>The goods as placed, from the built-in picture.</summary>
    public void SetGoods(GoodsEntity goods, TutorialAssetData tutorialAssetData)
    {
        this.goods = goods;
        goodsCategory = GoodsCategories.GetInstance().GetEntity(goods.goods_category_id);
        goodsImage.Sprite = tutorialAssetData.tutorialGoodsAnime;
        if (goodsImage.Sprite is not null)
        {
            goodsImage.Node.Size = goodsImage.Sprite.Size;
        }

        goodsImage.Node.Active = true;
        goodsObj.Active = true;
    }

    /// <summary>The fairy arrives with the built-in figure and plays with the goods it holds.</summary>
    public void SetCharacter(CharacterEntity character, Figure model, TutorialAssetData tutorialAssetData)
    {
        _ = character;
        goodsImage.Node.Active = false;
        _figure?.Root.RemoveFromParent();
        _figure = model;
        characterObj.AddChild(model.Root);
        characterObj.Active = true;
        characterAnimationController = CharacterPrefab.Attach(model, _ => null).AnimationController;
        if (effectAnimator is null && CreateEffect() is { } effect)
        {
            effectObj.AddChild(effect.Root);
            effectAnimator = effect.Effect;
        }

        characterAnimationController.SetEffectAnimationController(effectAnimator);
        if (goods is not null)
        {
            characterAnimationController.PlayTutorialGoodsAnimation(goods, tutorialAssetData.tutorialGoodsAnime);
        }
        else
        {
            characterAnimationController.PlayNoGoodsAnimation();
        }

        characterButton.Node.Active = true;
    }

    public void SetTouchable(bool touchable)
    {
        isTouchable = touchable;
        if (!touchable)
        {
            _pressStartedAt = -1;
        }
    }

    public void SetPressAction(Action action) => pressAction = action;

    public void ClickCharacter()
    {
        if (!isTouchable)
        {
            return;
        }

        SoundManager.GetInstance().PlaySe(SoundManager.ButtonSe);
        pressAction?.Invoke();
    }

    public void CharacterPointerDown()
    {
        if (isTouchable)
        {
            _pressStartedAt = Root.Engine?.TimeSeconds ?? 0;
        }
    }

    public void CharacterPointerUp() => _pressStartedAt = -1;

    /// <summary>Whether a press has lasted the long-press time; a long press changes nothing in the tutorial.</summary>
    public bool IsLongPress(double now) => IsPressing && now - _pressStartedAt >= GameConst.LONG_PRESS_SECONDES;

    /// <summary>The liked-food reaction: after 0.5 s the liking face and hearts, 4 s later the earlier face again.</summary>
    public void PlayLikeEatAnimation()
    {
        if (characterAnimationController is not { } controller || Root.Engine is null)
        {
            return;
        }

        var run = ++_eatRun;
        var figure = _figure;
        FireAndForget.Run(async () =>
        {
            var previousFace = controller.GetPlayHeadAnimationName();
            await Wait.Seconds(0.5);
            if (run != _eatRun || _figure != figure)
            {
                return;
            }

            controller.ChangeFace(LikeFace);
            controller.ChangeEffect(LikeEffect);
            await Wait.Seconds(4);
            if (run != _eatRun || _figure != figure)
            {
                return;
            }

            controller.ChangeFace(previousFace);
        }, "tutorial eat reaction");
    }

    private Figure? CreateEffect()
    {
        var effect = Root.Engine?.BuiltInFigure(EffectFigurePath);
        if (effect is null)
        {
            Log.Error("組み込みモデルがありません: " + EffectFigurePath);
        }

        return effect;
    }
}
