using System.Diagnostics;
using System.Globalization;
using Marrowick.Desktop.Online;
using Marrowick.Engine.Host;
using Marrowick.Engine;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Platform;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Marrowick.Game;

namespace Marrowick.Desktop;

/// <summary>
/// What the pictures cost as a player goes round the main screens: the real game (embedded backend, a throw-away
/// data folder with a finished tutorial) goes through the title into the garden, then round garden, album, gacha,
/// shop, home and back through the loader ten times, each screen shown for a while. After each round it prints
/// the GPU texture bytes, the pictures held, the pictures made again and the process's resident memory.
/// "visits-kept" does the same with the sweep turned off, as a measure of keeping every picture for the run.
/// </summary>
public static class VisitBenchmark
{
    private const int Rounds = 10;
    private const double ShowSeconds = 1.5;
    private const double StartLimitSeconds = 240;
    private static readonly string[] Round =
        [SceneNames.AlbumScene, SceneNames.GachaScene, SceneNames.ShopScene, SceneNames.HomeScene, SceneNames.OutsideScene];

    public static int Run(DesktopOptions options, bool sweep)
    {
        var dir = Directory.CreateTempSubdirectory("marrowick-bench-visits-").FullName;
        options = options with { DataDirectory = dir, Mute = true };
        try
        {
            PrepareSave(dir);
            return Visit(options, sweep);
        }
        finally
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static int Visit(DesktopOptions options, bool sweep)
    {
        var connection = new ServerConnection(options.DataDirectory, options.Server);
        var rows = new List<(long TextureBytes, long UsedBytes, int Pictures, int Pages, int Reloads, int Eager, long ResidentBytes)>();
        var step = -1;
        var shownAt = 0.0;
        var failed = (string?)null;
        var inv = CultureInfo.InvariantCulture;
        var changeFrames = new List<int>();
        using var game = new MarrowickGame(options, g =>
        {
            var session = DesktopApp.CreateSession(g, options);
            session.Engine.Sprites.Sweeping = sweep;
            DesktopApp.RegisterScreens(session.Engine, connection);
            session.Engine.Scenes.Loaded += _ =>
            {
                if (step >= 0)
                {
                    changeFrames.Add(g.Stats.Count);
                }
            };
            connection.Start(session.Engine.Services, session.Engine.Lifetime);
            session.Engine.Scenes.Load(DesktopApp.FirstScreen);
            return session;
        }, unthrottled: true);

        game.AfterUpdate = g =>
        {
            var engine = g.Session!.Engine;
            var now = g.RunningSeconds;
            var current = engine.Scenes.CurrentName;
            if (step < 0)
            {
                // The way in: a tap on the title, yes to the download, then wait for the garden.
                if (current == SceneNames.OutsideScene && GameShell.Current.Loader.PendingName is null)
                {
                    step = 0;
                    shownAt = now;
                }
                else if (now > StartLimitSeconds)
                {
                    failed = $"the garden was not reached in {StartLimitSeconds} s (at {current})";
                    g.RequestQuit();
                }
                else if (now - shownAt > 0.5 && (Press(engine, "MessageWindow/Panel/OkButton") || (current == SceneNames.TitleScene && Press(engine, "TouchObject"))))
                {
                    shownAt = now;
                }

                return;
            }

            if (GameShell.Current.Loader.PendingName is not null || now - shownAt < ShowSeconds)
            {
                return;
            }

            if (step % Round.Length == 0 && step / Round.Length == rows.Count)
            {
                // Back in the garden: the figure of the round, once the last change's sweep is done.
                if (sweep)
                {
                    engine.Sprites.SweepNow();
                }

                GC.Collect();
                GC.WaitForPendingFinalizers();
                var store = g.Session.Textures;
                using var self = Process.GetCurrentProcess();
                rows.Add((store.TextureBytes, store.UsedBytes, store.LiveCount, store.PageCount, engine.Sprites.Reloads, engine.Sprites.EagerReloads, self.WorkingSet64));
                if (rows.Count > Rounds)
                {
                    g.RequestQuit();
                    return;
                }
            }

            var next = Round[step % Round.Length];
            step++;
            shownAt = now;
            LoadSceneManager.Load(next);
        };

        try
        {
            game.Run();
        }
        finally
        {
            connection.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }

        if (failed is not null || rows.Count <= Rounds)
        {
            Console.Error.WriteLine($"benchmark visits: {failed ?? $"only {rows.Count - 1} of {Rounds} rounds were made"}");
            return 1;
        }

        static string Mb(long bytes) => (bytes / 1048576.0).ToString("F1", CultureInfo.InvariantCulture);
        Console.WriteLine($"benchmark visits: {Rounds} rounds of garden → {string.Join(" → ", Round.Select(Short))}, {ShowSeconds:F1} s on each, unthrottled, sweep {(sweep ? "on" : "off")}, window {options.WindowWidth}x{options.WindowHeight}");
        Console.WriteLine("  round  texture MB  (filled)  pictures  pages  made again  (while wanted)  resident MB");
        for (var i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            Console.WriteLine(string.Format(inv, "  {0,5}  {1,10}  {2,8}  {3,8}  {4,5}  {5,10}  {6,14}  {7,11}",
                i == 0 ? "start" : i.ToString(inv), Mb(r.TextureBytes), Mb(r.UsedBytes), r.Pictures, r.Pages, r.Reloads, r.Eager, Mb(r.ResidentBytes)));
        }

        // The frame that builds each screen (pictures made again included) against the frames in between.
        var frames = game.Stats.Frames;
        var changes = changeFrames.Where(f => f < frames.Count).Select(f => frames[f].Frame).ToArray();
        var busy = changeFrames.SelectMany(f => new[] { f - 1, f, f + 1 }).ToHashSet();
        var still = Enumerable.Range(changeFrames[0], frames.Count - changeFrames[0]).Where(f => !busy.Contains(f)).Select(f => frames[f].Frame).ToArray();
        Console.WriteLine(string.Format(inv, "  change frames: median {0:F1} ms, longest {1:F1} ms; median frame between {2:F1} ms",
            FrameStats.Percentile(changes, 50), changes.Max(), FrameStats.Percentile(still, 50)));

        var (first, last) = (rows[1], rows[^1]);
        Console.WriteLine(string.Format(inv, "  after round 1 → round {0}: texture {1} → {2} MB, resident {3} → {4} MB (goal: flat)",
            Rounds, Mb(first.TextureBytes), Mb(last.TextureBytes), Mb(first.ResidentBytes), Mb(last.ResidentBytes)));
        return 0;
    }

    private static string Short(string scene) => scene.Replace("Scene", "", StringComparison.Ordinal).ToLowerInvariant();

    // Through real hit-testing, as a click would; false when the control is not there or not shown.
    private static bool Press(GameEngine engine, string path)
    {
        if (engine.Scenes.Current?.Root.Find(path) is not { ActiveInHierarchy: true } node)
        {
            return false;
        }

        engine.Input.PointerDown(node.WorldCenter);
        engine.Input.PointerUp(node.WorldCenter);
        return true;
    }

    // A player past the tutorial with goods, a food and four fairies in the album, so every screen has pictures.
    private static void PrepareSave(string dataDir)
    {
        var now = DateTime.UtcNow;
        string At(DateTime t) => Converter.ToStringTime(t);
        var goods = new[] { "2001", "2017", "2023", "2038", "2002", "2003", "2004", "2005", "2006", "2007", "2008", "2009" };
        (string Goods, string Fairy)[] areas = [("2001", "1001"), ("2017", "1003"), ("2023", "1005"), ("2038", "1007")];
        var state = new UserDataEntity(
            new UserStatusEntity(5000, 12, At(now), "1001", 12, At(now.AddMinutes(-10)), "", 0),
            new UserTutorialEntity((int)TutorialType.EndTutorial, At(now.AddDays(-5))),
            new UserAccountEntity((int)AuthAccountType.NoAuth, "", At(now.AddDays(-5)), "bench" + Converter.ToIdTime(now)),
            goods.Select(g => new UserGoodsEntity(g, 2)).ToList(),
            [new UserFoodEntity("1001", 5)],
            Enumerable.Range(1, 4).Select(n => new UserOutsideAreaEntity(n, areas[n - 1].Goods, areas[n - 1].Fairy, 0, At(now.AddMinutes(-5 - n)))).ToList(),
            Enumerable.Range(1, 4).Select(n => new UserHomeAreaEntity(n)).ToList(),
            areas.Select((a, i) => new UserVisitHistoryEntity(a.Fairy, a.Goods, At(now.AddMinutes(-5 - i)))).ToList(),
            [],
            [],
            areas.Select(a => new UserAlbumCharacterEntity(a.Fairy, 6, 100, true, false, "", false, true, false, At(now.AddDays(-4)))).ToList());

        // The save is written through the game's own store, which reads its folder from a world.
        GameWorld.Current = new GameWorld(
            new GameHostServices(new SystemDeviceClock(), null!, null!, null!, null!, null!),
            new PlatformServices(null!, null!, null!, null!, null!, null!, null!, null!, null!),
            dataDir);
        SaveDataManager.SaveUserData(state);
        GameWorld.Current = null!;
    }
}
