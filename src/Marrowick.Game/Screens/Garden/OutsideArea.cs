using System.Numerics;
using Marrowick.Engine;
using Marrowick.Game.Kit;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens;

/// <summary>
/// One of the four garden areas on the garden screen: its goods and its visitor, drawn from the area's record.
/// A tap on the visitor, or a one-second hold, opens its profile (one sound per gesture).
/// </summary>
public sealed class OutsideArea : Component, IFurnishedArea
{
    private AreaStage _stage = null!;
    private Action<OutsideArea>? _openDetail;

    private OutsideArea()
    {
    }

    public int areaNumber { get; private set; }

    public AreaStage Stage => _stage;

    /// <summary>The visitor's figure controller, or null while nobody is drawn here.</summary>
    public CharacterAnimationController? characterAnimationController => _stage.CharacterAnimationController;

    /// <summary>The area's record.</summary>
    public UserOutsideAreaEntity Entity =>
        UserOutsideAreas.GetInstance().GetEntity(areaNumber) ?? throw new InvalidOperationException("no garden area " + areaNumber);

    /// <param name="openDetail">Opens the visitor's profile (the screen's).</param>
    public static OutsideArea Create(Node parent, int areaNumber, Vector2 spot, VisitArt art, Action<OutsideArea> openDetail)
    {
        var node = parent.AddChild(new Node("OutsideArea" + areaNumber));
        var area = node.Add(new OutsideArea { areaNumber = areaNumber, _openDetail = openDetail });
        area._stage = new AreaStage(node, "Stage", spot, art);
        area._stage.FairyButton.Clicked += area.ClickCharacter;
        area._stage.FairyButton.LongPressed += area.ClickCharacter;
        return area;
    }

    public void Init()
    {
        SetGoods();
        SetCharacter();
    }

    public void SetGoods() => _stage.SetGoods(Entity.GoodsId);

    public void SetCharacter()
    {
        var entity = Entity;
        _stage.SetCharacter(entity.CharacterId, entity.GoodsId);
    }

    /// <summary>Opens the visitor's profile; nothing when no figure stands here.</summary>
    public void ClickCharacter()
    {
        if (!_stage.HasFigure)
        {
            return;
        }

        SoundManager.GetInstance().PlaySe(SoundManager.ButtonSe);
        _openDetail?.Invoke(this);
    }
}
