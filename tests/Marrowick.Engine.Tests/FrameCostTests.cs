/*
 * Counts the bytes allocated by updates, draws and pointer moves on one crowded screen.
 * BuildBusyScreen registers and loads that screen; the test then warms it up and reads the
 * allocation counter around each kind of work. The counter covers the current thread alone, so the
 * measured work has to run on the test's own thread.
 */
using System.Numerics;
using Marrowick.Engine.Figures;
using Marrowick.Engine.Host;
using Marrowick.Engine.Testing;
using Xunit;
using Xunit.Abstractions;

namespace Marrowick.Engine.Tests;

/// <summary>
/// What a busy screen costs in garbage per frame: prints the figures, and holds the steady-state update and draw
/// to no allocation at all (frame-time stutter on the desktop comes from collections, not from arithmetic).
/// </summary>
public class FrameCostTests(ITestOutputHelper output)
{
    private static void BuildBusyScreen(HeadlessHost host)
    {
        var tex = new TextureHandle(1, 64, 64, "tile");
        var sprite = new Sprite(tex, "tile");
        var panel = new Sprite(tex, "panel", border: new Thickness(8, 8, 8, 8));
        host.Register("Busy", () => new DelegateScreen(s =>
        {
            for (int i = 0; i < 300; i++)
            {
                // Twenty columns 34 apart and fifteen rows 40 apart: tile 45 is in column 5, row
                // 2, at 190, 100. Every tenth tile uses the bordered sprite.
                s.Root.AddImage($"Tile{i}", i % 10 == 0 ? panel : sprite, 20 + i % 20 * 34, 20 + i / 20 * 40, 32, 32);
            }

            var list = s.Root.Child("List", 360, 900, 640, 600);
            var view = ScrollView.Create(list);
            for (int i = 0; i < 60; i++)
            {
                view.Content.AddText($"Row{i}", $"おしらせ {i}：ようせいがにわにあそびにきました。", 320, 30 + i * 60, 600, 56, fontSize: 24);
            }

            // Sixty rows of 60 make 3600, six times the list's height, so most rows lie outside
            // the view.
            view.SetContentHeight(60 * 60);
            var password = s.Root.Child("Password", 360, 120, 400, 88).Add(new InputField { Masked = true, Value = "secret" });
            password.Focus();
            for (int i = 0; i < 8; i++)
            {
                s.Root.AddButton($"Button{i}", "ボタン", 90 + i * 80, 1240, 76, 88, () => { });
            }

            var data = FigureJson.Parse(FigureTests.DocumentedExample(), "busy");
            for (int i = 0; i < 4; i++)
            {
                var pictures = new Dictionary<string, Sprite>();
                // A name asked for twice within a figure shares one sprite, while each figure has
                // its own dictionary and texture id.
                var figure = Figure.Instantiate(data, name =>
                    pictures.TryGetValue(name, out var p) ? p : pictures[name] = new Sprite(new TextureHandle(10 + i, 20, 20, name), name));
                s.Root.AddChild(figure.Root).Position = new Vector2(120 + i * 160, 620);
            }

            // A screen's usual background work: a per-frame update and a pending timed wait.
            s.Engine.Scheduler.EveryFrame(_ => { });
            s.Run(async () => await Wait.Seconds(3600));
        }));
        host.Load("Busy");
    }

    [Fact]
    public void A_busy_screen_updates_and_draws_without_garbage_once_warm()
    {
        using var host = new HeadlessHost();
        BuildBusyScreen(host);
        // Allocations made only once, early on, are spent here; counted below, they would break
        // the demand for exactly zero.
        host.Frames(120);

        const int frames = 600;
        long updateBytes = 0, drawBytes = 0;
        for (int i = 0; i < frames; i++)
        {
            long a = GC.GetAllocatedBytesForCurrentThread();
            // Update and Draw are called one by one, not through host.Frame, so that each gets its
            // own count.
            host.Engine.Update(host.FrameSeconds);
            long b = GC.GetAllocatedBytesForCurrentThread();
            host.Engine.Draw();
            long c = GC.GetAllocatedBytesForCurrentThread();
            updateBytes += b - a;
            drawBytes += c - b;
        }

        // A finger held on a button and moved about: each move hit-tests the whole tree.
        var input = host.Engine.Input;
        var button = host.Get("Button3").WorldCenter;
        input.PointerDown(button);
        // Read after the press and again before the release, so only the moves are counted. The
        // offset runs from 0 to 6, which makes each position differ from the last.
        long m0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            input.PointerMove(button + new Vector2(i % 7, 0));
        }

        long moveBytes = GC.GetAllocatedBytesForCurrentThread() - m0;
        input.PointerUp(button);

        // Printed before the asserts so that a failing run still shows its figures, and after the
        // counting because building these strings allocates.
        output.WriteLine($"draw commands per frame: {host.Engine.LastFrame.Count}");
        output.WriteLine($"pointer move: {moveBytes / (double)frames:0.#} bytes per move");
        output.WriteLine($"update: {updateBytes / (double)frames:0.#} bytes per frame");
        output.WriteLine($"draw:   {drawBytes / (double)frames:0.#} bytes per frame");
        Assert.Equal(0, updateBytes);
        Assert.Equal(0, drawBytes);
        Assert.Equal(0, moveBytes);
    }
}
