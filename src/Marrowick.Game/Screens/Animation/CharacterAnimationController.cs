using Marrowick.Engine.Animation;
using Marrowick.Engine.Figures;
using Marrowick.Engine.Host;
using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens;

/// <summary>
/// A fairy figure's control surface: face and body animations by state name, the held-goods slots, and the area's
/// effect animator, which the body animation asks to play the goods' effect through its "PlayEffect" event.
/// </summary>
public sealed class CharacterAnimationController
{
    public const string WAIT_FACE = "Wait_Face";
    public const string WAIT_BODY = "Wait_Body";
    public const string WAIT_EFFECT = "Wait_Effect";
    public const string PLAY_EFFECT_EVENT = "PlayEffect";
    public const string FACE_OVERLOOKING = "Face_Overlooking";
    public const string DOCTER_TUTORIAL = "tutorial";
    public const string DOCTER_PLAY_VIDEO = "play_video";

    public const string BALL_SLOT = "ball";
    public const string BALLOON_SLOT = "balloon";
    public const string WATER_GUN_SLOT = "water_gun";
    public const string HEAD_ACCESSORY_SLOT = "head_accessory";

    private readonly Figure _figure;
    private readonly Func<string, Sprite?> _sprites;
    private Animator? effectAnimationController;
    private string effectAnimationName = "";
    private string playHeadAnimationName = "";
    private string playBodyAnimationName = "";
    private bool isChangeEffect;

    /// <param name="figure">The fairy's (or the guide's) figure.</param>
    /// <param name="sprites">Finds downloaded pictures by path (the held goods' pictures).</param>
    public CharacterAnimationController(Figure figure, Func<string, Sprite?> sprites)
    {
        _figure = figure;
        _sprites = sprites;
        figure.Body?.On(PLAY_EFFECT_EVENT, PlayEffect);
    }

    public Figure Figure => _figure;

    public Animator? HeadAnimationController => _figure.Head;

    public Animator? BodyAnimationController => _figure.Body;

    public Animator? EffectAnimationController => effectAnimationController;

    public string EffectAnimationName => effectAnimationName;

    /// <summary>The held-goods slot a goods category is drawn in, or null for goods the fairy does not hold.</summary>
    public static string? HeldSlot(string categoryId) => categoryId switch
    {
        "2001" => BALLOON_SLOT,
        "2003" or "2004" => BALL_SLOT,
        "2006" => WATER_GUN_SLOT,
        "2008" or "2009" or "2010" => HEAD_ACCESSORY_SLOT,
        _ => null,
    };

    public void SetEffectAnimationController(Animator? animator) => effectAnimationController = animator;

    /// <summary>The head from its idle state, then the named face; the name is remembered either way.</summary>
    public void PlayHeadAnimation(string name)
    {
        playHeadAnimationName = name;
        RestartThenTrigger(_figure.Head, name);
    }

    /// <summary>The body from its idle state, then the named pose; the name is remembered either way.</summary>
    public void PlayBodyAnimation(string name)
    {
        playBodyAnimationName = name;
        RestartThenTrigger(_figure.Body, name);
    }

    public void PlayAnimation(string headAnimationName, string bodyAnimationName)
    {
        PlayHeadAnimation(headAnimationName);
        PlayBodyAnimation(bodyAnimationName);
    }

    public void ChangeFace(string name) => PlayHeadAnimation(name);

    /// <summary>Ends the running effect, then starts the named one.</summary>
    public void ChangeEffect(string name)
    {
        if (effectAnimationController is null || string.IsNullOrEmpty(name))
        {
            return;
        }

        isChangeEffect = true;
        try
        {
            ResetEffect();
            effectAnimationController.SetTrigger(name);
        }
        finally
        {
            isChangeEffect = false;
        }
    }

    /// <summary>Jumps the running effect to its end and back to the idle effect.</summary>
    public void ResetEffect()
    {
        if (effectAnimationController is null)
        {
            return;
        }

        effectAnimationController.JumpToEnd();
        effectAnimationController.Play(WAIT_EFFECT);
    }

    /// <summary>The goods' effect, when the body animation reaches its moment; never in the middle of a change.</summary>
    public void PlayEffect()
    {
        if (effectAnimationController is null || effectAnimationName.Length == 0 || isChangeEffect)
        {
            return;
        }

        effectAnimationController.SetTrigger(effectAnimationName);
    }

    /// <summary>The fairy at a goods: held goods go into their slot; face, body and effect come from the goods' category.</summary>
    public void PlayGoodsAnimation(GoodsEntity goods)
    {
        var category = Category(goods);
        if (category is not null && HeldSlot(category.id) is { } slot)
        {
            ShowHeld(slot, _sprites(goods.GetAnimationImagePath()));
        }

        PlayCategory(category);
    }

    /// <summary>The tutorial's goods: its built-in picture in the ball slot, then the category's animations.</summary>
    public void PlayTutorialGoodsAnimation(GoodsEntity goods, Sprite? sprite)
    {
        ShowHeld(BALL_SLOT, sprite);
        PlayCategory(Category(goods));
    }

    public void PlayNoGoodsAnimation() => PlayHeadAnimation(FACE_OVERLOOKING);

    public string GetPlayHeadAnimationName() => playHeadAnimationName;

    public string GetPlayBodyAnimationName() => playBodyAnimationName;

    /// <summary>The guide talking: the head plays, the body stands still.</summary>
    public void PlayDocterTutorialAnimation()
    {
        SetEnabled(_figure.Head, true);
        SetEnabled(_figure.Body, false);
        _figure.Head?.SetTrigger(DOCTER_TUTORIAL);
    }

    /// <summary>The guide showing her video: the body plays, the head stands still.</summary>
    public void PlayDocterPlayVideoAnimation()
    {
        SetEnabled(_figure.Head, false);
        SetEnabled(_figure.Body, true);
        _figure.Body?.SetTrigger(DOCTER_PLAY_VIDEO);
    }

    private void PlayCategory(GoodsCategoryEntity? category)
    {
        effectAnimationName = category?.effect_animation ?? "";
        PlayHeadAnimation(category?.character_face_animation ?? "");
        PlayBodyAnimation(category?.character_body_animation ?? "");
    }

    private void ShowHeld(string slot, Sprite? sprite)
    {
        if (sprite is null)
        {
            Log.Info("持たせるグッズの画像がありません：" + slot);
        }

        _figure.ShowInSlot(slot, sprite);
    }

    private static GoodsCategoryEntity? Category(GoodsEntity goods)
    {
        var category = GoodsCategories.GetInstance().GetEntity(goods.goods_category_id);
        if (category is null)
        {
            Log.Info("グッズカテゴリが存在しません：" + goods.goods_category_id);
        }

        return category;
    }

    private static void RestartThenTrigger(Animator? animator, string name)
    {
        if (animator is null)
        {
            return;
        }

        animator.Restart();
        if (!string.IsNullOrEmpty(name))
        {
            animator.SetTrigger(name);
        }
    }

    private static void SetEnabled(Animator? animator, bool enabled)
    {
        if (animator is not null)
        {
            animator.Enabled = enabled;
        }
    }
}
