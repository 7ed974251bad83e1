/*
 * Covers fairy figures and the goods they use: head, body and effect animations, the picture slots
 * of animated goods, and the stage that puts a fairy beside the goods of an area. Tests create a
 * GardenWorld first, because goods are looked up in a shared catalogue, and then a HeadlessHost
 * where nodes have to be attached or time has to pass. Small test figures take the place of real
 * art, and the assertions read animator states, slots and node visibility.
 */
using Marrowick.Engine.Testing;
using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Xunit;
using Marrowick.Game.Tests.Fixture;
using Marrowick.Game.Tests.Kit;
using Marrowick.Game.Tests.Rules;
using Marrowick.Game.Tests.Shell;

namespace Marrowick.Game.Tests.Screens;

public class AnimationTests
{
    /// <summary>
    /// The id must be in the catalogue at the time of the call; an unknown one would pass null on
    /// to the code under test.
    /// </summary>
    private static GoodsEntity GoodsOf(string id) => Goods.GetInstance().GetEntity(id)!;

    /// <summary>
    /// Puts the fairy and the effect under the host's root so that its frames drive both, then
    /// links them. The effect is returned as well, since it is a separate figure with its own
    /// animator.
    /// </summary>
    private static (CharacterAnimationController Controller, Engine.Animation.Animator Effect) Controller(HeadlessHost host)
    {
        var fairy = TestFigures.Fairy();
        var effect = TestFigures.Effect();
        host.Root.AddChild(fairy.Root);
        host.Root.AddChild(effect.Root);
        var controller = CharacterPrefab.Attach(fairy, TestFigures.Pictures).AnimationController;
        controller.SetEffectAnimationController(effect.Effect);
        return (controller, effect.Effect!);
    }

    [Fact]
    public void A_fairy_at_a_ball_holds_it_plays_the_category_and_its_effect_on_the_body_event()
    {
        using var world = new GardenWorld();
        // With frames of 0.1 s, the advance of 0.6 s below passes the event at 0.5 s by one frame.
        using var host = new HeadlessHost { FrameSeconds = 0.1 };
        var (controller, effect) = Controller(host);

        controller.PlayGoodsAnimation(GoodsOf("2023"));

        var ball = controller.Figure.Slot("ball")!;
        Assert.True(ball.Node.Active);
        Assert.Equal("Goods/Animation/goods_anime_2023", ball.Sprite!.Name);
        Assert.Equal(("Face_Smile", "Play_Ball"), (controller.Figure.Head!.CurrentState, controller.Figure.Body!.CurrentState));
        Assert.Equal(("Face_Smile", "Play_Ball"), (controller.GetPlayHeadAnimationName(), controller.GetPlayBodyAnimationName()));
        // Starting the pose alone does not start the effect; it stays waiting until the body's
        // event fires.
        Assert.Equal("Wait_Effect", effect.CurrentState);

        host.Advance(0.6); // past the pose's PlayEffect at 0.5 s
        Assert.Equal("Effect_Note", effect.CurrentState);
    }

    [Fact]
    public void Changing_the_effect_ends_the_running_one_first_and_plays_no_goods_effect_meanwhile()
    {
        using var world = new GardenWorld();
        using var host = new HeadlessHost { FrameSeconds = 0.1 };
        var (controller, effect) = Controller(host);
        controller.PlayGoodsAnimation(GoodsOf("2023")); // goods effect: Effect_Note
        // Another effect has to be running, otherwise the change would have nothing to end.
        effect.Play("Effect_Zzz");
        var entered = new List<string>();
        // Calls PlayEffect on each state entry, the worst moment for it. If the controller did not
        // hold it back, Effect_Note would be entered or its trigger would stay set.
        effect.StateEntered += s =>
        {
            entered.Add(s);
            controller.PlayEffect(); // as if the body's event fell inside the change
        };

        controller.ChangeEffect("Effect_PinkHeart_Few");

        Assert.Equal(["Wait_Effect", "Effect_PinkHeart_Few"], entered);
        // A trigger left set would start the goods effect later, after the change had seemed to
        // succeed.
        Assert.False(effect.IsTriggerSet("Effect_Note"));
        Assert.Equal("Effect_PinkHeart_Few", effect.CurrentState);
    }

    [Fact]
    public void A_category_without_animation_names_leaves_the_idle_states()
    {
        using var world = new GardenWorld();
        Goods.GetInstance().SetEntities([new GoodsEntity("2999", "なにか", goods_category_id: "9000")]);
        using var host = new HeadlessHost();
        var (controller, _) = Controller(host);
        // The head is moved out of its idle state first, so Wait_Face below proves a real return
        // and not just an untouched start.
        controller.PlayHeadAnimation("Face_Smile");

        controller.PlayGoodsAnimation(GoodsOf("2999"));

        Assert.Equal(("Wait_Face", "Wait_Body"), (controller.Figure.Head!.CurrentState, controller.Figure.Body!.CurrentState));
        Assert.Equal("", controller.EffectAnimationName);
        Assert.DoesNotContain(controller.Figure.SlotNames, s => controller.Figure.Slot(s)!.Node.Active);
    }

    [Theory]
    [InlineData("2017", new[] { "bedBack", "bedCenter", "bedFront" })]
    [InlineData("2003", new[] { "japaneseCushion" })]
    [InlineData("2023", new string[0])]
    public void The_animated_goods_fill_the_slots_of_their_category(string goods, string[] slots)
    {
        using var world = new GardenWorld();
        var item = new AnimationItem(TestFigures.Item(), TestFigures.Pictures);
        // The bed fills three slots before the goods under test are set, so a slot that is not
        // emptied on a change shows up in the result.
        item.SetGoods(GoodsOf("2017"));

        item.SetGoods(GoodsOf(goods));

        Assert.Equal(slots, item.FilledSlots());
        if (goods == "2017")
        {
            Assert.Equal("Goods/Animation/goods_anime_2017_center", item.Figure.Slot("bedCenter")!.Sprite!.Name);
        }
    }

    [Fact]
    public void The_guide_forms_switch_head_and_body_on_and_off()
    {
        using var world = new GardenWorld();
        using var host = new HeadlessHost();
        var (controller, _) = Controller(host);

        // The two forms are played in turn on one figure, so the second call must undo the
        // switches of the first: the head goes off and the body on.
        controller.PlayDocterTutorialAnimation();
        Assert.Equal((true, false, "tutorial"), (controller.Figure.Head!.Enabled, controller.Figure.Body!.Enabled, controller.Figure.Head.CurrentState));
        controller.PlayDocterPlayVideoAnimation();
        Assert.Equal((false, true, "play_video"), (controller.Figure.Head.Enabled, controller.Figure.Body.Enabled, controller.Figure.Body.CurrentState));
    }

    [Theory]
    [InlineData("2017", -60f, false)] // bed: lifted; drawn by the animated-goods object
    [InlineData("2023", 0f, false)]   // ball: held by the fairy, so the flat picture hides
    [InlineData("2030", 0f, true)]    // flat lantern: stays beside the fairy
    public void An_area_stage_places_the_fairy_at_its_goods(string goods, float y, bool flatShown)
    {
        using var world = new GardenWorld();
        world.SetFairies(GardenWorld.Fairy("1001"), GardenWorld.Fairy("1002"));
        using var host = new HeadlessHost();
        var made = new List<string>();
        var stage = new AreaStage(host.Root, "Area1", new(190, 800), TestFigures.Art(made));

        stage.SetGoods(goods);
        stage.SetCharacter("1001", goods);
        // The second fairy takes the place of the first. Both prefabs are created, but only one
        // figure may remain under the node.
        stage.SetCharacter("1002", goods);

        Assert.Equal(["Character/Prefab/character_1001", "Character/Prefab/character_1002"], made);
        var figures = stage.Root.Find("Character")!.Children;
        Assert.Equal("chara_test", Assert.Single(figures).Name);
        Assert.Equal(y, stage.Root.Find("Character")!.Y);
        Assert.Equal(flatShown, stage.GoodsImage.Node.Active);
        Assert.True(stage.FairyButton.Node.Active);

        // An empty id takes the fairy away and disables her button. The ball's flat picture comes
        // back, the lantern's stays, and the bed's stays hidden because the animated object still
        // draws it.
        stage.SetCharacter("", goods);
        Assert.Empty(stage.Root.Find("Character")!.Children);
        Assert.False(stage.FairyButton.Node.Active);
        Assert.Equal(goods == "2030" || goods == "2023", stage.GoodsImage.Node.Active);
    }

    [Fact]
    public void Missing_goods_fairies_and_figures_draw_nothing_for_them()
    {
        using var world = new GardenWorld();
        world.SetFairies(GardenWorld.Fairy("1001"));
        using var host = new HeadlessHost();
        // No prefab can be created here, so even fairy 1001, who is in the catalogue, gets no
        // figure. "Gone" is missing from the catalogue itself.
        var art = TestFigures.Art() with { CreatePrefab = _ => null };
        var stage = new AreaStage(host.Root, "Area1", new(190, 800), art);

        stage.SetGoods("7777");
        stage.SetCharacter("1001", "7777");
        stage.SetCharacter("Gone", "");

        Assert.False(stage.HasFigure);
        Assert.False(stage.GoodsImage.Node.Active);
        // The missing goods are logged with their id, while the calls themselves return normally.
        Assert.Contains("エリアのグッズが存在しません：7777", world.Log.Messages);
    }
}
