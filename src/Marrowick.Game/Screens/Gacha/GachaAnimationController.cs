/*
 * Runs the capsule animation of a gacha draw, from the turning machine to the opened result
 * window. Create builds the machine and capsule nodes, whose names the clips use as track targets,
 * and connects the animator's events to OnEvent. Both public draw methods go through Play, which
 * closes the old result, colours the capsules, fills the new result and fires a trigger. From
 * there the clip's timeline is in control: its events play the sounds, call OpenGachaResult and
 * finally ResetAnimation. gachaResult has to be assigned before the first draw, and hideObjects
 * holds the nodes switched off in between.
 */
using System.Numerics;
using Marrowick.Engine.Animation;
using Marrowick.Engine.Host;
using Marrowick.Engine;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens;

/// <summary>
/// The capsule machine: on "draw1" or "draw10" it turns, drops one or ten capsules coloured by the results, pops
/// them open and opens the result window. While it plays, the panels and the bottom menu are hidden and new draws
/// are ignored.
/// </summary>
public sealed class GachaAnimationController : Component
{
    /// <summary>
    /// Each draw name serves as both the state and the trigger that leads to it, so Play needs just
    /// one string.
    /// </summary>
    public const string DRAW1 = "draw1";
    public const string DRAW10 = "draw10";
    /// <summary>
    /// A trigger without a state of its own: it leads to IDLE.
    /// </summary>
    public const string RESET = "reset";
    public const string IDLE = "idle";
    public const string TURN_SE = "gacha_turn_capsule_se";
    public const string DROP_SE = "gacha_drop_capsule_se";
    public const string MACHINE_SPRITE = "Textures/Gacha/gacha_machine";
    /// <summary>
    /// Sizes both capsule arrays and the ten-draw clip; TenSlot lays out exactly this many places,
    /// as two rows of five.
    /// </summary>
    public const int SLOTS = 10;

    /// <summary>Where the capsules come out of the machine, and where the ten land (two rows of five).</summary>
    private const float OutletY = 190;
    private const float Row1Y = 425;
    private const float Row2Y = 545;
    private const float CapsuleSize = 104;

    private GachaAnimationController()
    {
    }

    /// <summary>
    /// Index i here and in frontCapsules are the two halves of the same capsule, children of node
    /// "Capsule" + i.
    /// </summary>
    public Image[] backCapsules { get; } = new Image[SLOTS];

    public Image[] frontCapsules { get; } = new Image[SLOTS];

    /// <summary>
    /// Index 0 is the back half and index 1 the front, as in the silver and gold arrays; all three
    /// are empty until Create fills them.
    /// </summary>
    public Sprite?[] bronzeCapsuleSprite { get; private set; } = [];

    public Sprite?[] silverCapsuleSprite { get; private set; } = [];

    public Sprite?[] goldCapsuleSprite { get; private set; } = [];

    /// <summary>
    /// Play calls Close on it straight away, so a draw started before it is assigned fails.
    /// </summary>
    public GachaResult gachaResult { get; set; } = null!;

    /// <summary>Hidden while the capsules play: the panels and the bottom menu.</summary>
    public List<Node> hideObjects { get; } = [];

    /// <summary>
    /// Set by Play and cleared by OpenGachaResult, so it turns false when the result opens, shortly
    /// before the clip itself ends.
    /// </summary>
    public bool isPlayAnimation { get; private set; }

    public bool IsPlayAnimation => isPlayAnimation;

    public Animator animator { get; private set; } = null!;

    /// <summary>Builds the machine and its ten capsule pairs centred at <paramref name="x"/>, <paramref name="y"/>.</summary>
    public static GachaAnimationController Create(Node parent, float x, float y)
    {
        var engine = GameEngine.RequireCurrent();
        var node = parent.Child("GachaAnimation", x, y, 720, 760);
        var controller = new GachaAnimationController();
        controller.bronzeCapsuleSprite = Capsule(engine, "bronze");
        controller.silverCapsuleSprite = Capsule(engine, "silver");
        controller.goldCapsuleSprite = Capsule(engine, "gold");
        node.Child("Machine", 0, 0, 380, 464).Add(new Image(engine.BuiltInSprite(MACHINE_SPRITE)) { PreserveAspect = true });
        for (int i = 0; i < SLOTS; i++)
        {
            // All capsules wait inactive at the outlet; the Active track in Drop shows each one
            // when its fall begins.
            var capsule = node.Child("Capsule" + i, 0, OutletY, CapsuleSize, CapsuleSize);
            capsule.Active = false;
            controller.backCapsules[i] = capsule.Child("CapsuleBack" + i, 0, 0, CapsuleSize, CapsuleSize).Add(new Image(controller.bronzeCapsuleSprite[0]) { PreserveAspect = true });
            controller.frontCapsules[i] = capsule.Child("CapsuleFront" + i, 0, 0, CapsuleSize, CapsuleSize).Add(new Image(controller.bronzeCapsuleSprite[1]) { PreserveAspect = true });
        }

        controller.animator = node.Add(new Animator(Clips()));
        node.Add(controller);
        // Without this subscription the clips would run silently, the result would not open and
        // isPlayAnimation would stay true after a draw.
        controller.animator.EventRaised += controller.OnEvent;
        return controller;
    }

    /// <summary>
    /// Back first, front second: SetCapsules picks the halves by this order.
    /// </summary>
    private static Sprite?[] Capsule(GameEngine engine, string colour) =>
        [engine.BuiltInSprite($"Textures/Gacha/capsule_{colour}_back"), engine.BuiltInSprite($"Textures/Gacha/capsule_{colour}_front")];

    public void PlayDraw1Animation(List<GachaResultItem> resultItems, Action onceAgainButtonAction, int nextCostCoinNum) =>
        Play(DRAW1, resultItems, onceAgainButtonAction, nextCostCoinNum);

    public void PlayDraw10Animation(List<GachaResultItem> resultItems, Action onceAgainButtonAction, int nextCostCoinNum) =>
        Play(DRAW10, resultItems, onceAgainButtonAction, nextCostCoinNum);

    /// <summary>
    /// The result window is filled here, while it is closed, because the later clip event carries
    /// no data and can only open it. Capsule colours are also set before the trigger, so that no
    /// capsule drops with the colour of an earlier draw.
    /// </summary>
    private void Play(string trigger, List<GachaResultItem> resultItems, Action onceAgainButtonAction, int nextCostCoinNum)
    {
        gachaResult.Close();
        isPlayAnimation = true;
        hideObjects.ForEach(o => o.Active = false);
        SetCapsules(resultItems);
        gachaResult.Set(resultItems, onceAgainButtonAction, nextCostCoinNum);
        // Returning to idle first gives each draw the same starting state, wherever the previous
        // clip had got to.
        animator.Play(IDLE);
        animator.SetTrigger(trigger);
    }

    /// <summary>Colours capsule pair i after result i; later slots keep their pictures.</summary>
    public void SetCapsules(List<GachaResultItem> resultItems)
    {
        // Stops at the shorter of the list and the slots: a single result colours only capsule 0,
        // the one the draw1 clip moves, and results past the tenth get no capsule.
        for (int i = 0; i < resultItems.Count && i < SLOTS; i++)
        {
            // CapsuleColour tests the item type before it reads the goods, so a food, which falls
            // to bronze, needs no goods entity.
            var sprites = CapsuleColour(resultItems[i]) switch
            {
                RarityType.HighRarity => goldCapsuleSprite,
                RarityType.MediumRarity => silverCapsuleSprite,
                _ => bronzeCapsuleSprite,
            };
            backCapsules[i].Sprite = sprites[0];
            frontCapsules[i].Sprite = sprites[1];
        }
    }

    /// <summary>Gold for high rarity, silver for medium, bronze for foods and everything else.</summary>
    public static RarityType CapsuleColour(GachaResultItem item) =>
        item.ItemType == ItemType.Goods && item.Goods!.rarity_type is RarityType.HighRarity or RarityType.MediumRarity
            ? item.Goods.rarity_type
            : RarityType.LowRarity;

    /// <summary>
    /// Raised by the clip once the last capsule has faded. It brings back the hidden nodes, then
    /// opens the result Play prepared.
    /// </summary>
    public void OpenGachaResult()
    {
        hideObjects.ForEach(o => o.Active = true);
        gachaResult.Open();
        isPlayAnimation = false;
    }

    /// <summary>
    /// Raised 0.15 seconds after the result opens in both clips, to take the animator back to idle.
    /// </summary>
    public void ResetAnimation() => animator.SetTrigger(RESET);

    public void PlayTurnCapsuleSe() => ShellKit.PlaySe(TURN_SE);

    public void PlayDropCapsuleSe() => ShellKit.PlaySe(DROP_SE);

    /// <summary>
    /// Clips name their events with nameof, so the cases here stay in step when a method is
    /// renamed. A new clip event needs its own case, since unknown names are ignored.
    /// </summary>
    private void OnEvent(string name)
    {
        switch (name)
        {
            case nameof(PlayTurnCapsuleSe):
                PlayTurnCapsuleSe();
                break;
            case nameof(PlayDropCapsuleSe):
                PlayDropCapsuleSe();
                break;
            case nameof(OpenGachaResult):
                OpenGachaResult();
                break;
            case nameof(ResetAnimation):
                ResetAnimation();
                break;
        }
    }

    /// <summary>Where capsule i of a ten-draw lands.</summary>
    internal static Vector2 TenSlot(int i) => new((i % 5 - 2) * 124, i < 5 ? Row1Y : Row2Y);

    /// <summary>
    /// Times are in seconds from the start of a clip. Each clip runs turn, drop, pop, result,
    /// reset, and the later times are tuned to the durations inside Drop and Pop, so changing one
    /// of those means checking the rest.
    /// </summary>
    private static AnimatorData Clips()
    {
        var draw1 = new StateData { Name = DRAW1, Length = 2.3 };
        Turn(draw1, 0.8);
        // The single capsule lands midway between the two rows, at y 485, and half as large again.
        // It leaves at 0.8, lands at 1.12 and rests from 1.36, before it pops at 1.65.
        Drop(draw1, 0, 0.8, new Vector2(0, (Row1Y + Row2Y) / 2), 1.5f);
        Pop(draw1, 0, 1.65);
        draw1.Events.Add(new EventData { T = 2.1, Name = nameof(OpenGachaResult) });
        draw1.Events.Add(new EventData { T = 2.25, Name = nameof(ResetAnimation) });

        var draw10 = new StateData { Name = DRAW10, Length = 3.8 };
        Turn(draw10, 0.6);
        for (int i = 0; i < SLOTS; i++)
        {
            // Capsules leave 0.2 seconds apart. The last, i = 9, starts at 2.4, lands at x 248, y
            // 545 at 2.72 and rests from 2.96; its pop starts at 3.17 and has faded by 3.57, just
            // before the result opens at 3.6.
            Drop(draw10, i, 0.6 + i * 0.2, TenSlot(i), 1f);
            Pop(draw10, i, 2.9 + i * 0.03);
        }

        draw10.Events.Add(new EventData { T = 3.6, Name = nameof(OpenGachaResult) });
        draw10.Events.Add(new EventData { T = 3.75, Name = nameof(ResetAnimation) });

        return new AnimatorData
        {
            Default = IDLE,
            States = [new StateData { Name = IDLE }, draw1, draw10],
            Triggers =
            [
                new TriggerData { Name = DRAW1, To = DRAW1 },
                new TriggerData { Name = DRAW10, To = DRAW10 },
                new TriggerData { Name = RESET, To = IDLE },
            ],
        };
    }

    // The machine wobbles while its handle turns.
    private static void Turn(StateData state, double seconds)
    {
        state.Events.Add(new EventData { T = 0.05, Name = nameof(PlayTurnCapsuleSe) });
        // The turn is split into four equal swings: for 0.8 seconds the keys fall at 0, 0.2, 0.4,
        // 0.6 and 0.8, with the last swing weaker and ending upright.
        double q = seconds / 4;
        state.Tracks.Add(new TrackData
        {
            Target = "Machine",
            Property = AnimatedProperty.Rotation,
            Keys = [KeyData.At(0, 0, Curve.Smooth), KeyData.At(q, -5, Curve.Smooth), KeyData.At(2 * q, 5, Curve.Smooth), KeyData.At(3 * q, -3, Curve.Smooth), KeyData.At(seconds, 0)],
        });
    }

    // Capsule i falls from the outlet to its place, bounces once and stays.
    private static void Drop(StateData state, int i, double start, Vector2 to, float scale)
    {
        // Must match the node name given in Create, as must "Machine" and the two half names in
        // Pop.
        string target = "Capsule" + i;
        double land = start + 0.32;
        // Step keys switch at once: the capsule is off from time 0 and on from its start.
        state.Tracks.Add(new TrackData { Target = target, Property = AnimatedProperty.Active, Keys = [KeyData.At(0, 0, Curve.Step), KeyData.At(start, 1, Curve.Step)] });
        state.Tracks.Add(new TrackData { Target = target, Property = AnimatedProperty.X, Keys = [KeyData.At(start, 0), KeyData.At(land, to.X)] });
        // Y grows downwards, so subtracting 26 lifts the capsule for its bounce. In draw1 it goes
        // from 190 to 485, up to 459 and back to 485, with 0.12 seconds for each half of the
        // bounce.
        state.Tracks.Add(new TrackData
        {
            Target = target,
            Property = AnimatedProperty.Y,
            Keys = [KeyData.At(start, OutletY), KeyData.At(land, to.Y, Curve.EaseOut), KeyData.At(land + 0.12, to.Y - 26, Curve.Smooth), KeyData.At(land + 0.24, to.Y)],
        });
        state.Tracks.Add(new TrackData { Target = target, Property = AnimatedProperty.Scale, Keys = [KeyData.At(start, 0.5f, Curve.EaseOut), KeyData.At(land, scale)] });
        // Timed to the first touch, not to the end of the bounce; a ten-draw therefore plays it
        // ten times, 0.2 seconds apart.
        state.Events.Add(new EventData { T = land, Name = nameof(PlayDropCapsuleSe) });
    }

    // The two halves part and fade: the capsule opens.
    private static void Pop(StateData state, int i, double start)
    {
        // The halves move relative to their capsule node, the back one up and the front one down,
        // so the same keys work at each landing place.
        state.Tracks.Add(new TrackData { Target = "CapsuleBack" + i, Property = AnimatedProperty.Y, Keys = [KeyData.At(start, 0, Curve.EaseOut), KeyData.At(start + 0.35, -34)] });
        state.Tracks.Add(new TrackData { Target = "CapsuleFront" + i, Property = AnimatedProperty.Y, Keys = [KeyData.At(start, 0, Curve.EaseOut), KeyData.At(start + 0.35, 34)] });
        // The fade is on the parent node, so both halves vanish together. It ends 0.05 seconds
        // after they stop moving.
        state.Tracks.Add(new TrackData { Target = "Capsule" + i, Property = AnimatedProperty.Alpha, Keys = [KeyData.At(start + 0.1, 1), KeyData.At(start + 0.4, 0)] });
    }
}
