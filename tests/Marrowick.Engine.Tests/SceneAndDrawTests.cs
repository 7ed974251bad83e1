/*
 * Checks what a screen change does to the node tree and what list of draw commands a frame
 * produces from it. The scene test registers screen factories, loads them in turn and looks nodes
 * up by tag. The drawing tests build nodes with known sizes, run one frame and compare
 * LastFrame.Commands by index, so an additional or missing command shifts the later checks. Nodes
 * are placed by their centre, and a command's Destination is in the node's own space until
 * ToCanvas converts it.
 */
using System.Numerics;
using Marrowick.Engine.Host;
using Marrowick.Engine.Testing;
using Xunit;

namespace Marrowick.Engine.Tests;

public class SceneAndDrawTests
{
    [Fact]
    public void Loading_a_screen_replaces_the_tree_keeps_persistent_nodes_and_announces_itself()
    {
        using var host = new HeadlessHost();
        var loaded = new List<string>();
        // Subscribed before the first load so that both names are recorded.
        host.Engine.Scenes.Loaded += loaded.Add;
        host.Register("TitleScene", () => new DelegateScreen(s => s.Root.AddChild("Logo").Tag = "Logo"));
        host.Register("GardenScene", () => new DelegateScreen(s => s.Root.AddChild("Garden")));

        host.Load("TitleScene");
        var sound = new Node("SoundManager") { Tag = "SoundManager" };
        // Moves the node out of the screen's reach; otherwise it would go with TitleScene, as Logo
        // does.
        host.Engine.MakePersistent(sound);
        Assert.NotNull(host.Engine.FindByTag("Logo"));

        host.Load("GardenScene");
        Assert.Equal(["TitleScene", "GardenScene"], loaded);
        Assert.Null(host.Engine.FindByTag("Logo"));
        Assert.Same(sound, host.Engine.FindByTag("SoundManager"));
        Assert.True(host.IsActive("Garden"));
        Assert.Equal("GardenScene", host.Engine.Scenes.CurrentName);

        Assert.Throws<InvalidOperationException>(() => host.Engine.Scenes.Load("NoSuchScene"));
    }

    [Fact]
    public void Draw_list_follows_child_order_alpha_clips_and_sorting_groups()
    {
        using var host = new HeadlessHost();
        var tex = new TextureHandle(1, 10, 10, "t");
        var sprite = new Sprite(tex);
        var a = host.Root.Child("A", 100, 100, 10, 10);
        a.Add(new Image(sprite));
        a.Alpha = 0.5f;
        var child = a.Child("AChild", 0, 0, 10, 10);
        // The colour's own alpha is multiplied by the parent's: 0.5 * 0.5 gives the 0.25 checked
        // below.
        child.Add(new Image(sprite) { Color = new Color(1, 0, 0, 0.5f) });

        var clip = host.Root.Child("Clip", 360, 640, 100, 100);
        // Wraps the children in a PushClip and PopClip pair. The rectangle is in canvas units: 360
        // - 50 = 310 and 640 - 50 = 590.
        clip.ClipChildren = true;
        clip.Child("Inside", 0, 0, 10, 10).Add(new Image { Solid = true });

        var group = host.Root.Child("Group", 500, 500, 10, 10);
        // Within the group SortOrder decides, even across levels: the node under Holder has order
        // 1 and is drawn before the direct child with order 2, although it was added later. Group
        // and Holder have no image and add no commands.
        group.SortingGroup = true;
        var back = group.Child("Front", 0, 0, 10, 10);
        back.SortOrder = 2;
        back.Add(new Image(new Sprite(new TextureHandle(2, 10, 10, "front"))));
        var nested = group.Child("Holder", 0, 0, 0, 0).Child("Back", 0, 0, 10, 10);
        nested.SortOrder = 1;
        nested.Add(new Image(new Sprite(new TextureHandle(3, 10, 10, "back"))));

        host.Child("Hidden").Add(new Image(sprite));
        host.Get("Hidden").Active = false;

        host.Frame();
        var cmds = host.LastFrame.Commands.ToArray();
        Assert.Equal(
            [DrawKind.Sprite, DrawKind.Sprite, DrawKind.PushClip, DrawKind.Sprite, DrawKind.PopClip, DrawKind.Sprite, DrawKind.Sprite],
            cmds.Select(c => c.Kind));
        Assert.Equal(0.5f, cmds[0].Color.A);
        Assert.Equal(0.25f, cmds[1].Color.A);
        Assert.Equal(new Rect(310, 590, 100, 100), cmds[2].ClipRect);
        Assert.Null(cmds[3].Texture);
        Assert.Equal(["back", "front"], new[] { cmds[5].Texture!.Name, cmds[6].Texture!.Name });
        // The box is 10 wide and centred at 100, so its corner lands on 95.
        Assert.Equal(new Vector2(95, 95), cmds[0].ToCanvas(new Vector2(cmds[0].Destination.X, cmds[0].Destination.Y)));
    }

    [Fact]
    public void Nine_slice_keeps_borders_and_fill_cuts_from_the_left()
    {
        using var host = new HeadlessHost();
        var tex = new TextureHandle(1, 30, 30, "panel");
        var panel = host.Root.Child("Panel", 150, 150, 300, 100);
        panel.Add(new Image(new Sprite(tex).WithBorder(Thickness.All(10))));
        var heart = host.Root.Child("Heart", 500, 500, 40, 40);
        heart.Add(new Image(new Sprite(new TextureHandle(2, 40, 40, "heart"))) { FillAmount = 0.25f });
        host.Frame();

        var cmds = host.LastFrame.Commands.ToArray();
        // Nine pieces for the bordered panel and one for the heart.
        Assert.Equal(10, cmds.Length);
        Assert.Equal(new Rect(-150, -50, 10, 10), cmds[0].Destination);
        // Index 4 is the middle piece. Taking a border of 10 from both sides leaves 280 by 80 of
        // the 300 by 100 panel, and 10 by 10 of the 30 by 30 texture.
        Assert.Equal(new Rect(-140, -40, 280, 80), cmds[4].Destination);
        Assert.Equal(new Rect(10, 10, 10, 10), cmds[4].Source);
        // A quarter of 40 is 10. The source is cut by the same share as the destination, so the
        // heart is cropped and not squeezed.
        Assert.Equal(new Rect(-20, -20, 10, 40), cmds[9].Destination);
        Assert.Equal(new Rect(0, 0, 10, 40), cmds[9].Source);
    }
}

internal static class HostExtensions
{
    public static Node Child(this HeadlessHost host, string name) => host.Root.Child(name);
}
