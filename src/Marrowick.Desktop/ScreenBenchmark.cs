/*
 * Runs the desktop host with one icon screen registered under two scene names and measures how
 * long changing between them takes. Run hands the host a session factory and an after-update
 * callback; the callback acts as a small state machine that asks for a change, waits until it is
 * drawn and the screen has rested, then asks for the next. Both closures fill lists of frame
 * numbers and clock ticks, which Run reads only after the game loop has ended. The host's frame
 * statistics, indexed by those numbers, then give the change and still frames to compare.
 */
using System.Diagnostics;
using System.Globalization;
using Marrowick.Content.Art;
using Marrowick.Content.Seed;
using Marrowick.Engine.Host;
using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Marrowick.Game;

namespace Marrowick.Desktop;

/// <summary>
/// Screen changes through the game's loader in the real host, unthrottled: 20 changes between two screens of 40
/// item icons each, with different music. Prints the median and longest time from the request to the first frame
/// drawn with the new screen, and the longest change frame against the median still frame (the first change, which
/// loads the pictures and music for the first time, apart).
/// </summary>
public static class ScreenBenchmark
{
    private const int Changes = 20;
    private const int IconsPerScreen = 40;
    private const double WarmUpSeconds = 1.0;
    /// <summary>
    /// Shortest rest between two requests, and between the last one and quitting. It supplies the
    /// still frames, and with the warm-up makes a full run last at least 1.0 + 20 × 0.4 = 9
    /// seconds.
    /// </summary>
    private const double StillSeconds = 0.4;
    private static readonly string[] Screens = [SceneNames.ShopScene, SceneNames.HomeScene];

    public static int Run(DesktopOptions options)
    {
        // The lists pair up by index: change i has requests[i], firstDrawn[i] and loads[i + 1],
        // because loads[0] belongs to the opening screen, which nobody requested.
        var requests = new List<(int Frame, long Ticks)>();
        var loads = new List<int>();
        var firstDrawn = new List<long>();
        var clock = Stopwatch.StartNew();
        GameShell? shell = null;
        int next = 0;
        double lastChange = 0;
        using var game = new MarrowickGame(options, g =>
        {
            var session = DesktopApp.CreateSession(g, options);
            shell = new GameShell(session.Engine, new TaskCompletionSource<GameWorld>().Task);
            var goods = Pictures(session.Engine);
            foreach (var name in Screens)
            {
                session.Engine.Scenes.Register(name, () => new IconScreen(goods));
            }

            // Subscribed before the opening load so that this load takes entry 0; otherwise every
            // later i + 1 lookup would be off by one.
            session.Engine.Scenes.Loaded += _ => loads.Add(g.Stats.Count);
            session.Engine.Scenes.Load(Screens[0]);
            return session;
        }, unthrottled: true);

        game.AfterUpdate = g =>
        {
            // The first update after a change's frame was drawn ends that frame's wait.
            if (firstDrawn.Count < loads.Count - 1)
            {
                firstDrawn.Add(clock.ElapsedTicks);
            }

            var now = g.RunningSeconds;
            if (now < WarmUpSeconds || now - lastChange < StillSeconds || shell!.Loader.PendingName is not null || firstDrawn.Count < requests.Count)
            {
                return;
            }

            // Reached only once the last change is drawn and has rested, so quitting here cuts no
            // measurement short.
            if (requests.Count == Changes)
            {
                g.RequestQuit();
                return;
            }

            // The opening screen is entry 0, so the first change goes to entry 1 and the two
            // alternate from there.
            next = 1 - next;
            // Stamped before the loader is called, so the loader's own work counts towards the
            // wait.
            requests.Add((g.Stats.Count, clock.ElapsedTicks));
            lastChange = now;
            LoadSceneManager.Load(Screens[next]);
        };
        game.Run();
        shell?.Dispose();

        // Also guards the loops below, which index all three lists up to the full number of
        // changes.
        if (firstDrawn.Count < Changes)
        {
            Console.Error.WriteLine($"benchmark screens: only {firstDrawn.Count} of {Changes} changes were drawn before the window closed");
            return 1;
        }

        var frames = game.Stats.Frames;
        var waits = new double[Changes];
        var changeFrames = new List<int>();
        for (int i = 0; i < Changes; i++)
        {
            // Stopwatch ticks to milliseconds: at a frequency of 10,000,000, a difference of
            // 50,000 ticks is 5 ms.
            waits[i] = (firstDrawn[i] - requests[i].Ticks) * 1000.0 / Stopwatch.Frequency;
            changeFrames.Add(loads[i + 1]);
        }

        // Still frames: after the warm-up, outside every request-to-drawn span.
        var busy = new HashSet<int>();
        for (int i = 0; i < Changes; i++)
        {
            // Both ends are included, plus one frame after the load: a change requested at frame
            // 500 and loaded at 503 excludes 500 to 504.
            for (int f = requests[i].Frame; f <= loads[i + 1] + 1; f++)
            {
                busy.Add(f);
            }
        }

        var still = Enumerable.Range(requests[0].Frame, frames.Count - requests[0].Frame)
            .Where(f => !busy.Contains(f) && double.IsFinite(frames[f].Frame)).Select(f => frames[f].Frame).ToArray();
        var medianStill = FrameStats.Percentile(still, 50);
        // A load's frame number can lie past the last recorded frame, hence the bound.
        var longestAt = changeFrames.Skip(1).Where(f => f < frames.Count).MaxBy(f => frames[f].Frame);
        var longestChange = frames[longestAt].Frame;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"benchmark screens: {Changes} loader changes between two screens of {IconsPerScreen} icons with different music, window {options.WindowWidth}x{options.WindowHeight}, unthrottled");
        Console.WriteLine(string.Format(inv, "  request to first drawn frame: median {0:F2} ms, max {1:F2} ms (first change {2:F2} ms)",
            FrameStats.Percentile(waits.Skip(1).ToArray(), 50), waits.Skip(1).Max(), waits[0]));
        // The goal is only printed: a higher ratio still returns 0.
        Console.WriteLine(string.Format(inv, "  longest change frame {0:F2} ms / median still frame {1:F3} ms = {2:F2} (goal at most 3)",
            longestChange, medianStill, longestChange / medianStill));
        Console.WriteLine(string.Format(inv, "  that frame: update {0:F2} ms, draw {1:F2} ms, the rest (the frame before shown, waits) {2:F2} ms; still frame: update {3:F2} ms, draw {4:F2} ms",
            frames[longestAt].Update, frames[longestAt].Draw, longestChange - frames[longestAt].Update - frames[longestAt].Draw,
            FrameStats.Percentile(StillParts(frames, busy, requests[0].Frame, f => f.Update), 50), FrameStats.Percentile(StillParts(frames, busy, requests[0].Frame, f => f.Draw), 50)));
        return 0;
    }

    /// <summary>
    /// Uses the same filter as the still frames in Run, so the update and draw medians describe the
    /// same set of frames. Keep the two in step.
    /// </summary>
    private static double[] StillParts(IReadOnlyList<(double Update, double Draw, double Frame)> frames, HashSet<int> busy, int from, Func<(double Update, double Draw, double Frame), double> part) =>
        Enumerable.Range(from, frames.Count - from).Where(f => !busy.Contains(f) && double.IsFinite(frames[f].Frame)).Select(f => part(frames[f])).ToArray();

    // Six goods pictures of the seed catalogue, each made a sprite once as the asset store would.
    private static List<(GoodsEntity Goods, Sprite? Sprite)> Pictures(GameEngine engine)
    {
        var goods = new List<(GoodsEntity, Sprite?)>();
        foreach (var seed in SeedCatalogue.Goods.Take(6))
        {
            var entity = new GoodsEntity(seed.Id, seed.Name, (RarityType)seed.RarityType, seed.GoodsCategoryId, 0, seed.Detail);
            var path = entity.GetIconImagePath();
            goods.Add((entity, engine.LoadSprite(path, ArtLibrary.RenderPicture(path))));
        }

        return goods;
    }

    /// <summary>
    /// Takes the shared list, so every new instance reuses the same sprites. The list must not be
    /// empty, as its count is a divisor below.
    /// </summary>
    private sealed class IconScreen(List<(GoodsEntity Goods, Sprite? Sprite)> goods) : GameScene
    {
        protected override void BuildScene()
        {
            Root.AddImage("Background", Engine.BuiltInSprite("Textures/Background/Garden_afternoon"), 360, 640, 720, 1280);
            for (int i = 0; i < IconsPerScreen; i++)
            {
                // Five columns by eight rows: cell 39 is column 4, row 7, at x 630 and y 1130.
                var cell = ItemIcon.Create(Root, "Cell" + i, 90 + i % 5 * 135, 150 + i / 5 * 140, 130, 135, withQuantity: false);
                // The name's length shifts the starting picture, then the list repeats: with six
                // pictures and a nine-letter name, cell 0 takes picture 3 and cell 3 takes picture
                // 0.
                var item = goods[(i + Name.Length) % goods.Count];
                cell.Icon.SetTutorialGoods(item.Goods, item.Sprite);
                cell.ItemName.Value = ItemIcon.CutName(item.Goods.name);
                cell.NewLabel.Node.Active = i % 7 == 0;
            }
        }

        protected override void OnLoaded() => SoundManager.PlaySceneBgm();
    }
}
