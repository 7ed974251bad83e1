/*
 * Pins down how the animator switches states, raises events and finishes clips, and how a window
 * uses timed opening and closing. The Faces data and the Rig around it serve the trigger and
 * posing tests; the others build their own animator or window. Each test drives a headless host by
 * hand, so time moves only through Frame, Frames and Advance, and the expected times follow from
 * the chosen frame length.
 */
using System.Numerics;
using Marrowick.Engine.Animation;
using Marrowick.Engine.Testing;
using Xunit;

namespace Marrowick.Engine.Tests;

public class AnimatorTests
{
    /// <summary>
    /// Wait loops, Smile runs once and hands over to Wait, and Sulk names no next state. The Smile
    /// trigger lists Wait as its source, which is what lets a test leave it pending by being in
    /// Sulk.
    /// </summary>
    private static AnimatorData Faces() => new()
    {
        Default = "Wait",
        States =
        [
            new StateData
            {
                Name = "Wait", Length = 1, Loop = true,
                Events = [new EventData { T = 0, Name = "loopStart" }, new EventData { T = 0.5, Name = "blink" }],
            },
            new StateData
            {
                Name = "Smile", Length = 0.4, Next = "Wait",
                Tracks =
                [
                    new TrackData { Target = "Head", Property = AnimatedProperty.Rotation, Keys = [KeyData.At(0, 0), KeyData.At(0.4, 20)] },
                    new TrackData { Target = "Head", Property = AnimatedProperty.Alpha, Keys = [KeyData.At(0, 0.5f)] },
                ],
                Events = [new EventData { T = 0.2, Name = "PlayEffect" }, new EventData { T = 0.4, Name = "end" }],
            },
            new StateData { Name = "Sulk", Length = 0.3 },
        ],
        Triggers =
        [
            new TriggerData { Name = "Smile", To = "Smile", From = ["Wait"] },
            new TriggerData { Name = "Sulk", To = "Sulk" },
        ],
    };

    private static (HeadlessHost Host, Animator Animator, Node Head, List<string> Events) Rig()
    {
        var host = new HeadlessHost { FrameSeconds = 0.1 };
        var root = host.Root.AddChild("Fig");
        var head = root.AddChild("Head");
        var animator = root.Add(new Animator(Faces()));
        var events = new List<string>();
        animator.EventRaised += e => events.Add($"{e}@{host.Engine.TimeSeconds:0.0}");
        return (host, animator, head, events);
    }

    [Fact]
    public void Triggers_switch_states_and_events_fire_at_their_times()
    {
        var (host, animator, head, events) = Rig();
        using var _ = host;
        host.Frame();
        Assert.Equal("Wait", animator.CurrentState);

        animator.SetTrigger("Smile");
        Assert.Equal("Smile", animator.CurrentState);
        host.Frame();
        // One frame of 0.1 s into a 0.4 s turn from 0 to 20 gives 20 * 0.1 / 0.4 = 5. The lone
        // alpha key holds its 0.5 wherever the clip stands.
        Assert.Equal(5f, head.Rotation, 3);
        Assert.Equal(0.5f, head.Alpha, 3);
        host.Frames(3);

        // The once clip ran to its end, then moved to its next state, which put the head back to rest.
        Assert.Equal("Wait", animator.CurrentState);
        Assert.Equal(0f, head.Rotation);
        Assert.Equal(1f, head.Alpha);
        // Smile began at clock 0.1, so its events at 0.2 and 0.4 land on 0.3 and 0.5. Wait is
        // entered in the same frame that ends Smile, and its event at time 0 fires there too,
        // after "end".
        Assert.Equal(["loopStart@0.1", "PlayEffect@0.3", "end@0.5", "loopStart@0.5"], events);

        // Wait started again at 0.5, so its blink is due at 1.0 and the next pass begins at 1.5.
        host.Advance(1.0);
        Assert.Contains("blink@1.0", events);
        Assert.Contains("loopStart@1.5", events);
    }

    [Fact]
    public void A_trigger_that_does_not_lead_from_here_waits_until_it_does()
    {
        var (host, animator, _, _) = Rig();
        using var __ = host;
        animator.Play("Sulk");
        animator.SetTrigger("Smile");
        Assert.Equal("Sulk", animator.CurrentState);
        Assert.True(animator.IsTriggerSet("Smile"));

        // Entering the state the pending trigger was waiting for uses it up at once: Play("Wait")
        // ends in Smile without a frame in between.
        animator.Play("Wait");
        Assert.Equal("Smile", animator.CurrentState);
        Assert.False(animator.IsTriggerSet("Smile"));

        // Restart drops pending triggers.
        animator.Play("Sulk");
        animator.SetTrigger("Smile");
        animator.Restart();
        // A trigger still pending would have carried the animator on to Smile, as it did above.
        Assert.Equal("Wait", animator.CurrentState);
    }

    [Fact]
    public void Jump_to_end_poses_without_events_and_a_disabled_animator_stands_still()
    {
        var (host, animator, head, events) = Rig();
        using var _ = host;
        animator.Play("Smile");
        events.Clear();
        animator.JumpToEnd();
        Assert.Equal(20f, head.Rotation);
        // Smile has an event at 0.2 and another at its very end, so an empty list shows that the
        // last pose was taken without playing through the clip.
        Assert.Empty(events);

        animator.Play("Smile");
        animator.Enabled = false;
        // A full second outlasts the 0.4 s clip, so an animator that still ran would have moved on
        // to Wait.
        host.Advance(1);
        Assert.Equal("Smile", animator.CurrentState);
        Assert.Equal(0f, animator.StateTime);
    }

    [Fact]
    public void A_window_runs_its_closing_step_once_after_the_close_clip_ends()
    {
        using var host = new HeadlessHost { FrameSeconds = 0.05 };
        var window = Window.Create(host.Root, "Dialog", new Vector2(600, 400));
        int closed = 0;
        window.Open();
        host.Frame();
        Assert.True(window.Node.Alpha is > 0f and < 1f);
        host.Advance(0.3);
        Assert.Equal(1f, window.Node.Alpha);
        Assert.Equal(Vector2.One, window.Panel.Scale);

        var task = window.Close(() => closed++);
        Assert.False(window.IsOpen);
        // A second Close during the first must not add its step or replace the first one; either
        // would bring 100 into the count.
        window.Close(() => closed += 100);
        // The close takes 0.2 s: at 0.15 the step has not run and the node is still active, and
        // one more 0.05 s frame completes both.
        host.Advance(0.15);
        Assert.Equal(0, closed);
        Assert.True(window.Node.Active);
        host.Advance(0.05);
        Assert.Equal(1, closed);
        Assert.False(window.Node.Active);
        Assert.True(task.IsCompletedSuccessfully);

        host.Advance(1);
        Assert.Equal(1, closed);

        // A closing step may open the window again at once.
        window.Open();
        host.Advance(0.3);
        window.Close(() => window.Open());
        // Covers the 0.2 s close and a little of the new opening. Switching the node off after the
        // closing step, instead of before it, would hide the window that the step had just opened.
        host.Advance(0.25);
        Assert.True(window.IsOpen);
        Assert.True(window.Node.Active);
        host.Advance(0.3);
        Assert.Equal(1f, window.Node.Alpha);
    }

    [Fact]
    public void Loop_ends_poses_and_reentry_keep_their_events_and_states()
    {
        using var host = new HeadlessHost { FrameSeconds = 0.1 };
        var node = host.Root.AddChild("Fig");
        var animator = node.Add(new Animator(new AnimatorData
        {
            Default = "Spin",
            States =
            [
                new StateData { Name = "Spin", Length = 0.5, Loop = true, Events = [new EventData { T = 0.5, Name = "lap" }] },
                new StateData { Name = "Hold", Loop = true, Next = "Spin" },
                new StateData { Name = "Hop", Length = 0.2, Events = [new EventData { T = 0.2, Name = "landed" }] },
            ],
        }));
        var events = new List<string>();
        var finished = new List<string>();
        animator.EventRaised += events.Add;
        animator.StateFinished += finished.Add;

        // An event on a looping clip's last frame fires once per pass, also when one step covers several passes.
        host.Advance(1.0);
        Assert.Equal(["lap", "lap"], events);
        // Called directly, the animator gets a single 1.0 s step over two passes of 0.5 s, so the
        // count goes from 2 to 4.
        animator.Advance(1.0);
        Assert.Equal(4, events.Count);

        // A looping pose holds for good.
        animator.Play("Hold");
        host.Advance(1);
        Assert.Equal("Hold", animator.CurrentState);
        Assert.False(animator.IsFinished);
        Assert.Empty(finished);

        // Replaying a clip from its own last event starts it afresh rather than finishing it.
        int replays = 0;
        // The counter lets only the first landing replay the clip; without it Hop would restart at
        // each landing. The first pass ends at 0.2 s unfinished, the second at 0.4 s, which gives
        // the one "Hop" in the finished list.
        using var _ = animator.On("landed", () =>
        {
            if (replays++ == 0)
            {
                animator.Play("Hop");
            }
        });
        animator.Play("Hop");
        host.Advance(0.2);
        Assert.False(animator.IsFinished);
        Assert.Empty(finished);
        host.Advance(0.2);
        Assert.Equal(["Hop"], finished);
    }

    [Fact]
    public void Opening_a_window_during_its_close_lets_go_of_the_close()
    {
        using var host = new HeadlessHost();
        var window = Window.Create(host.Root, "W", new Vector2(400, 300));
        window.Open();
        host.Advance(0.3);
        int closed = 0;
        var closing = window.Close(() => closed++);
        host.Advance(0.1);
        // Comes 0.1 s into the 0.2 s close, so the close's task is cancelled, and its step stays
        // unrun even after a further second.
        window.Open();
        host.Advance(1);
        Assert.True(closing.IsCanceled);
        Assert.Equal(0, closed);
        Assert.True(window.IsOpen);
    }
}
