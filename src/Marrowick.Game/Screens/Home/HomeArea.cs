using System.Numerics;
using Marrowick.Engine;
using Marrowick.Game.Kit;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens;

/// <summary>
/// One home area: its goods and, for the area the resident stays in, the resident playing with them or wandering
/// about the lawn. A tap or a hold on the resident opens its profile when the finger lifts (one sound per touch).
/// </summary>
public sealed class HomeArea : IFurnishedArea
{
    /// <summary>The resident's slow round over the lawn through the four spots, in canvas units.</summary>
    public static readonly Vector2[] WanderPath = [new(190, 800), new(530, 800), new(530, 1060), new(190, 1060)];

    /// <summary>Canvas units a second along the round.</summary>
    public const float WANDER_SPEED = 45f;

    public const string FACE_BLINK = "Face_Blink";

    private static readonly float PathLength = MeasurePath();

    private readonly Screen _screen;
    private readonly AreaStage _stage;
    private readonly CharacterDetailWindow characterDetailWindow;
    private readonly Vector2 _spot;
    private bool isMove;
    private bool _heldLong;
    private IDisposable? _wander;
    private float _wanderDistance;

    public HomeArea(Screen screen, Node parent, int areaNum, Vector2 spot, VisitArt art, CharacterDetailWindow characterDetailWindow)
    {
        _screen = screen;
        _spot = spot;
        areaNumber = areaNum;
        this.characterDetailWindow = characterDetailWindow;
        _stage = new AreaStage(parent, "HomeArea" + areaNum, spot, art);
        var button = _stage.FairyButton;
        button.Clicked += Touch;
        button.LongPressed += () => _heldLong = true;
        button.PointerUp += ReleaseAfterHold;
    }

    public int areaNumber { get; }

    /// <summary>The resident is walking its round instead of playing with the goods.</summary>
    public bool IsMove => isMove;

    public AreaStage Stage => _stage;

    public CharacterAnimationController? CharacterAnimationController => _stage.CharacterAnimationController;

    /// <summary>Draws the goods; with <paramref name="isCharacter"/> also the resident.</summary>
    public void Init(int areaNum, bool isCharacter)
    {
        _ = areaNum;
        SetGoods();
        if (isCharacter)
        {
            SetCharacter(false);
        }
    }

    /// <summary>Redraws the goods; goods changed under a resident at play send it wandering.</summary>
    public void SetGoods()
    {
        _stage.SetGoods(GoodsId());
        if (_stage.HasFigure && !isMove)
        {
            MoveCharacter();
        }
    }

    /// <summary>The resident here: at the goods, or wandering when there are none or it has just moved in.</summary>
    public void SetCharacter(bool isInvite)
    {
        var residentId = UserStatus.GetInstance().GetEntity().HomeCharacterId;
        if (residentId.Length == 0)
        {
            return;
        }

        StopWandering();
        var goodsId = GoodsId();
        _stage.SetCharacter(residentId, goodsId);
        if (_stage.HasFigure && (goodsId.Length == 0 || isInvite))
        {
            MoveCharacter();
        }
    }

    /// <summary>The resident leaves the goods and walks its round, blinking; the tap area goes with it.</summary>
    public void MoveCharacter()
    {
        if (_stage.CharacterAnimationController is not { } controller)
        {
            return;
        }

        if (!isMove)
        {
            controller.ResetEffect();
            _wanderDistance = StartDistance(_spot);
            Place(Vector2.Zero);
            _wander = _screen.Engine.Scheduler.EveryFrame(Wander);
        }

        isMove = true;
        controller.PlayAnimation(FACE_BLINK, "");
    }

    /// <summary>Discards the figure, so a change of resident piles nothing up.</summary>
    public void RemoveCharacter()
    {
        StopWandering();
        if (_stage.HasFigure)
        {
            _stage.SetCharacter("", GoodsId());
        }
    }

    private void Touch()
    {
        if (!_stage.HasFigure)
        {
            return;
        }

        ProfileLayout.PlayButtonSe();
        characterDetailWindow.OpenHomeCharacter(UserStatus.GetInstance().GetEntity().HomeCharacterId, _stage.CharacterAnimationController, () => { });
    }

    // A hold opens the profile only when the finger lifts; a hold is not also a click.
    private void ReleaseAfterHold()
    {
        if (_heldLong)
        {
            _heldLong = false;
            Touch();
        }
    }

    private string GoodsId() => UserHomeAreas.GetInstance().GetEntity(areaNumber)?.GoodsId ?? "";

    private void StopWandering()
    {
        _wander?.Dispose();
        _wander = null;
        isMove = false;
        Place(Vector2.Zero);
    }

    private void Wander(double deltaSeconds)
    {
        _wanderDistance = (_wanderDistance + (float)deltaSeconds * WANDER_SPEED) % PathLength;
        Place(PointAt(_wanderDistance) - _spot);
    }

    private void Place(Vector2 offset)
    {
        _stage.CharacterAnchor.Position = offset;
        _stage.EffectAnchor.Position = offset;
        _stage.FairyButton.Node.Position = offset;
    }

    private static float MeasurePath()
    {
        var length = 0f;
        for (var i = 0; i < WanderPath.Length; i++)
        {
            length += Vector2.Distance(WanderPath[i], WanderPath[(i + 1) % WanderPath.Length]);
        }

        return length;
    }

    /// <summary>The point <paramref name="distance"/> along the round.</summary>
    public static Vector2 PointAt(float distance)
    {
        for (var i = 0; i < WanderPath.Length; i++)
        {
            var a = WanderPath[i];
            var b = WanderPath[(i + 1) % WanderPath.Length];
            var leg = Vector2.Distance(a, b);
            if (distance <= leg)
            {
                return Vector2.Lerp(a, b, distance / leg);
            }

            distance -= leg;
        }

        return WanderPath[0];
    }

    // The round starts where it passes the area's own spot, so the fairy does not jump.
    private static float StartDistance(Vector2 spot)
    {
        var distance = 0f;
        for (var i = 0; i < WanderPath.Length; i++)
        {
            if (Vector2.Distance(WanderPath[i], spot) < 1f)
            {
                return distance;
            }

            distance += Vector2.Distance(WanderPath[i], WanderPath[(i + 1) % WanderPath.Length]);
        }

        return 0f;
    }
}
