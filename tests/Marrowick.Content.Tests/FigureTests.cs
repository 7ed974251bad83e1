/*
 * Tests the animated figures first as data and then in motion. The data tests parse the figure
 * JSON and look up states, triggers, slots and images; the motion tests put a figure into a
 * HeadlessHost, advance its clock and read the draw commands of the last frame. Many expected
 * names come from SeedCatalogue.GoodsCategories, so a category with a new pose extends the checks
 * by itself. The private helpers at the end build a figure and describe what it draws.
 */
using System.Numerics;
using Marrowick.Content.Art;
using Marrowick.Content.Seed;
using Marrowick.Engine;
using Marrowick.Engine.Figures;
using Marrowick.Engine.Host;
using Marrowick.Engine.Testing;

namespace Marrowick.Content.Tests;

public class FigureTests
{
    /// <summary>
    /// The faces each fairy needs whatever goods exist; the faces named by the goods categories are
    /// added to them in the test.
    /// </summary>
    private static readonly string[] FaceStates = ["Wait_Face", "Face_Blink", "Face_Overlooking", "Face_Smile", "Face_Like", "Face_Disgusting"];
    private static readonly string[] EffectStates = ["Wait_Effect", "Effect_PinkHeart_Few", "Effect_PinkHeart_Many", "Effect_BlueHeart"];
    private static readonly string[] HeldSlots = ["ball", "balloon", "water_gun", "head_accessory"];
    private static readonly string[] AnimationItemSlots =
    [
        "chair", "japaneseCushion", "sheet", "basketBucketBack", "basketBucketFront", "cardboardBack", "cardboardFront",
        "plushDollBack", "plushDollFront", "hammock", "bedBack", "bedCenter", "bedFront", "swimRing",
    ];

    public static TheoryData<string> FigurePaths()
    {
        var data = new TheoryData<string>();
        foreach (var p in ArtLibrary.BuiltInPaths.Concat(ArtLibrary.DownloadablePaths).Where(ArtLibrary.IsFigure)) data.Add(p);
        return data;
    }

    /// <summary>
    /// The tutorial character and the guide are not among the seeded fairies, yet must meet the
    /// same demands, so they are appended here.
    /// </summary>
    private static IEnumerable<string> FairyPaths() =>
        SeedCatalogue.Fairies.Select(f => "Character/Prefab/character_" + f.Id).Append(ArtLibrary.Tutorial.Character).Append(ArtLibrary.GuideFigurePath);

    [Fact]
    public void Every_figure_the_game_asks_for_is_drawn()
    {
        var expected = FairyPaths().Append(ArtLibrary.EffectFigurePath).Append(ArtLibrary.AnimationItemPath).ToList();
        // The other tests use only these constants, so a changed constant would slip through them.
        // Comparing with the literal paths catches that.
        Assert.Equal("Prefabs/Effect/CharacterEffect", ArtLibrary.EffectFigurePath);
        Assert.Equal("Prefabs/Character/character_9001", ArtLibrary.GuideFigurePath);
        Assert.Equal("Prefab/animationitem", ArtLibrary.AnimationItemPath);
        Assert.All(expected, p => Assert.True(ArtLibrary.IsFigure(p), p));
    }

    [Theory]
    [MemberData(nameof(FigurePaths))]
    public void Figure_parses_and_carries_every_picture_it_names(string path)
    {
        var asset = ArtLibrary.RenderFigure(path);
        var figure = FigureJson.Parse(asset.FigureJson, path);
        var parts = asset.PartsByName;
        // PartsByName holds one image per name, so equal counts show that no name occurs twice in
        // the list.
        Assert.Equal(asset.Parts.Count, parts.Count);
        // Checked in one direction: a named picture must be carried, while a carried picture that
        // nothing names passes.
        foreach (var name in figure.ImageNames())
        {
            Assert.True(parts.TryGetValue(name, out var png), $"{path}: {name} is named but not carried");
            Assert.True(FakeTextureLoader.TryReadPngSize(png, out var w, out var h) && w > 0 && h > 0, $"{path}: {name} is not a PNG");
        }
        // Showing and hiding must switch at its keys: an eased track would hide a part halfway between them.
        var visibility = figure.Animators.Values.SelectMany(a => a.States).SelectMany(s => s.Tracks)
            .Where(t => t.Property == Marrowick.Engine.Animation.AnimatedProperty.Active);
        // A key's curve shapes the stretch up to the next key. The last key has none after it, so
        // its curve is skipped.
        Assert.All(visibility, t => Assert.All(t.Keys.SkipLast(1), k => Assert.Equal(Marrowick.Engine.Animation.Curve.Step, k.Curve)));
    }

    [Fact]
    public void Fairy_figures_have_every_named_state_and_slot()
    {
        // A category without a face of its own has an empty name, which is dropped here, and
        // categories sharing a face are checked once.
        var faces = FaceStates.Concat(SeedCatalogue.GoodsCategories.Select(c => c.FaceAnimation)).Where(n => n.Length > 0).Distinct().ToList();
        var bodies = SeedCatalogue.GoodsCategories.Select(c => c.BodyAnimation).Where(n => n.Length > 0).Distinct().Prepend("Wait_Body").ToList();
        foreach (var path in FairyPaths())
        {
            var f = FigureJson.Parse(ArtLibrary.RenderFigure(path).FigureJson, path);
            var head = f.Animators["head"];
            var body = f.Animators["body"];
            Assert.Equal("Wait_Face", head.DefaultState);
            Assert.Equal("Wait_Body", body.DefaultState);
            foreach (var s in faces) AssertStateWithTrigger(path, head, s);
            foreach (var s in bodies) AssertStateWithTrigger(path, body, s);
            // Slots must match exactly, so an extra one fails too, whereas a figure may have more
            // states than those checked above.
            Assert.Equal(HeldSlots.Order(), f.Slots.Select(s => s.Name).Order());
        }
        // The guide passes the loop above like any fairy and needs two further states, one on each
        // layer.
        var guide = FigureJson.Parse(ArtLibrary.RenderFigure(ArtLibrary.GuideFigurePath).FigureJson);
        AssertStateWithTrigger("guide", guide.Animators["head"], "tutorial");
        AssertStateWithTrigger("guide", guide.Animators["body"], "play_video");
    }

    [Fact]
    public void Effect_figure_has_the_hearts_and_every_category_effect()
    {
        var f = FigureJson.Parse(ArtLibrary.RenderFigure(ArtLibrary.EffectFigurePath).FigureJson);
        var effect = f.Animators["effect"];
        Assert.Equal("Wait_Effect", effect.DefaultState);
        foreach (var s in EffectStates.Concat(SeedCatalogue.GoodsCategories.Select(c => c.EffectAnimation)).Where(n => n.Length > 0).Distinct())
            AssertStateWithTrigger("effect", effect, s);
    }

    [Fact]
    public void Animated_goods_object_has_its_fourteen_slots_around_the_fairy()
    {
        var f = FigureJson.Parse(ArtLibrary.RenderFigure(ArtLibrary.AnimationItemPath).FigureJson);
        Assert.Equal(AnimationItemSlots.Order(), f.Slots.Select(s => s.Name).Order());
        // Back layers sort below every fairy part, front layers above, so a fairy in the same group sits between.
        var fairy = FigureJson.Parse(ArtLibrary.RenderFigure("Character/Prefab/character_1001").FigureJson);
        // Slots are counted along with the parts, because goods held in a slot are drawn at the
        // slot's order and must also stay between back and front.
        var fairyOrders = fairy.Parts.Select(p => p.Order).Concat(fairy.Slots.Select(s => s.Order)).ToList();
        var order = f.Slots.ToDictionary(s => s.Name, s => s.Order);
        // The comparisons are strict, so a tie with any fairy part fails. The two lists together
        // name all fourteen slots; a new slot has to be added to one of them or its order goes
        // unchecked.
        foreach (var name in new[] { "basketBucketBack", "cardboardBack", "plushDollBack", "bedBack", "bedCenter", "chair", "sheet", "japaneseCushion" })
            Assert.True(order[name] < fairyOrders.Min(), name);
        foreach (var name in new[] { "basketBucketFront", "cardboardFront", "plushDollFront", "bedFront", "swimRing", "hammock" })
            Assert.True(order[name] > fairyOrders.Max(), name);
        // Both layers lie behind the fairy, so their order relative to each other needs a check of
        // its own.
        Assert.True(order["bedBack"] < order["bedCenter"]);
    }

    [Theory]
    [MemberData(nameof(FigurePaths))]
    public void Firing_each_trigger_changes_what_is_drawn(string path)
    {
        var asset = ArtLibrary.RenderFigure(path);
        var data = FigureJson.Parse(asset.FigureJson, path);
        if (data.Animators.Count == 0) return; // the animated-goods object only holds pictures
        using var host = new HeadlessHost();
        foreach (var (layer, animator) in data.Animators)
        {
            // Triggers that lead back to the default state are left out, since firing one from
            // idle would rightly draw the same picture.
            foreach (var trigger in animator.Triggers.Where(t => t.To != animator.DefaultState))
            {
                // Both drawings start from a new figure and stop at the same time, so only the
                // trigger can make them differ.
                var idle = Draw(host, asset, layer, null);
                var fired = Draw(host, asset, layer, trigger.Name);
                Assert.False(idle.SequenceEqual(fired), $"{path}: trigger {layer}/{trigger.Name} draws the same as the idle state");
            }
        }
    }

    [Fact]
    public void A_goods_pose_asks_for_its_effect_and_shows_the_held_goods()
    {
        using var host = new HeadlessHost();
        var asset = ArtLibrary.RenderFigure("Character/Prefab/character_1001");
        var figure = Instantiate(host, asset);
        // The name given here becomes the texture's name, which the last assertion looks for among
        // the draw commands.
        var ball = host.Engine.LoadSprite("ball", ArtLibrary.RenderPicture("Goods/Animation/goods_anime_2023"))!;
        Assert.True(figure.ShowInSlot("ball", ball));
        var asked = 0;
        // Subscribed before the restart and the trigger so that an early event is not missed. The
        // discarded variable keeps the subscription alive until the test ends.
        using var _ = figure.Body!.On("PlayEffect", () => asked++);
        figure.Body.Restart();
        figure.Body.SetTrigger(SeedCatalogue.GoodsCategories.Single(c => c.Id == "2003").BodyAnimation);
        host.Advance(2.0);
        // At least one and not exactly one, because a pose that loops may ask again within the two
        // seconds.
        Assert.True(asked >= 1);
        Assert.Contains(host.LastFrame.Commands.ToArray(), c => c.Texture?.Name == "ball");
    }

    private static void AssertStateWithTrigger(string where, Marrowick.Engine.Animation.AnimatorData a, string state)
    {
        Assert.True(a.FindState(state) is not null, $"{where}: no state {state}");
        // Trigger and state share one name, and the empty From list means the trigger is not tied
        // to a particular source state.
        Assert.Contains(a.Triggers, t => t.Name == state && t.To == state && t.From.Count == 0);
    }

    /// <summary>
    /// Clears the root first, so the figure from an earlier call cannot draw into the same frame.
    /// An image the asset does not carry is answered with null. The fixed position makes the
    /// transforms of separate runs comparable.
    /// </summary>
    private static Figure Instantiate(HeadlessHost host, FigureAsset asset)
    {
        host.Root.RemoveAllChildren();
        var images = asset.PartsByName;
        var figure = Figure.Instantiate(FigureJson.Parse(asset.FigureJson), n => images.TryGetValue(n, out var png) ? host.Engine.LoadSprite(n, png) : null);
        figure.Root.Position = new Vector2(360, 800);
        host.Root.AddChild(figure.Root);
        return figure;
    }

    /// <summary>What one frame draws, 0.1 s after the layer restarts and (optionally) a trigger fires.</summary>
    private static List<string> Draw(HeadlessHost host, FigureAsset asset, string layer, string? trigger)
    {
        var figure = Instantiate(host, asset);
        var animator = figure.Animators[layer];
        // Restarting just before the trigger sets the layer to the same starting point on each
        // call, so the 0.1 s is counted from there.
        animator.Restart();
        if (trigger is not null) animator.SetTrigger(trigger);
        host.Advance(0.1);
        // Rounding keeps tiny float differences from counting as a change: alphas of 0.501 and
        // 0.504 both read 0.50. The list keeps the drawing order, so a change in stacking alone
        // also counts as a difference.
        return host.LastFrame.Commands.ToArray()
            .Where(c => c.Kind == DrawKind.Sprite)
            .Select(c => $"{c.Texture?.Name}|{c.Transform.M11:F2},{c.Transform.M12:F2},{c.Transform.M21:F2},{c.Transform.M22:F2},{c.Transform.M31:F1},{c.Transform.M32:F1}|{c.Destination}|{c.Color.A:F2}")
            .ToList();
    }
}
