/*
 * Measures what the engine costs per frame by running the game through a fixed list of timed
 * phases and comparing the frame times. Run hangs a small state machine on the game's AfterUpdate:
 * it waits out a warm-up, notes which recorded frames belong to the phase, then switches the scene
 * or the drawing for the next one. BusyCanvas is the engine's side of the comparison, and its last
 * frame, sprite homes and clock feed the raw canvas, so a busy phase has to come before the first
 * raw one. The figures are worked out from the noted frame ranges only after the game loop has
 * ended.
 */
using System.Globalization;
using System.Numerics;
using Marrowick.Desktop.Showcase;
using Marrowick.Engine;
using Marrowick.Engine.Host;

namespace Marrowick.Desktop;

/// <summary>
/// Frame times of the real host, unthrottled (no vsync, no fixed step): an empty canvas, then a busy one of
/// 300 moving sprites and 60 blocks of Japanese text, then the same busy canvas drawn straight with SpriteBatch and
/// FontStashSharp without the engine (<see cref="RawBusyCanvas"/>). Prints median and 95th percentile of each and
/// the ratios busy/empty and engine/raw.
/// </summary>
public static class Benchmark
{
    public const string EmptyScreen = "BenchmarkEmpty";
    public const string BusyScreen = "BenchmarkBusy";
    private const double WarmUpSeconds = 1.0;
    private const double MeasureSeconds = 4.0;

    // The busy canvas takes turns with its raw drawing, so a change in the machine's load falls on both alike.
    private const int Rounds = 3;
    /// <summary>
    /// Shorter than the first warm-up, because later turns only switch the drawing and load no
    /// scene.
    /// </summary>
    private const double TurnWarmUpSeconds = 0.5;
    private const double TurnSeconds = 2.0;

    /// <summary>
    /// Blocks until the window closes. Returns 0 after printing the results, or 1 when the window
    /// closed before the last phase ended.
    /// </summary>
    public static int Run(DesktopOptions options)
    {
        // Ranges are half-open indexes into the game's recorded frames: FirstFrame is included,
        // EndFrame is not.
        var phases = new List<(string Name, int FirstFrame, int EndFrame)>();
        // With three rounds this gives seven phases: empty at 0, busy at 1, 3 and 5, raw at 2, 4
        // and 6. The turn ratios further down rely on these positions.
        string[] names = ["empty", .. Enumerable.Range(0, Rounds).SelectMany(_ => new[] { "busy", "raw" })];
        RawBusyCanvas? raw = null;
        var phase = 0;
        var phaseStart = 0.0;
        var phaseFirstFrame = 0;
        using var game = new MarrowickGame(options with { Mute = true }, g =>
        {
            var session = DesktopApp.CreateSession(g, options with { Mute = true });
            session.Engine.Scenes.Register(EmptyScreen, () => new DelegateScreen(_ => { }));
            session.Engine.Scenes.Register(BusyScreen, () => new BusyCanvas());
            session.Engine.Scenes.Load(EmptyScreen);
            return session;
        }, unthrottled: true);

        game.AfterUpdate = g =>
        {
            var t = g.RunningSeconds - phaseStart;
            // Phases 0 and 1 each follow a scene load and get the full warm-up. In all: 1 + 4 s
            // empty, 1 + 2 s for the first busy turn, then five turns of 0.5 + 2 s, about 20.5 s.
            var (warmUp, measure) = phase <= 1 ? (WarmUpSeconds, phase == 0 ? MeasureSeconds : TurnSeconds) : (TurnWarmUpSeconds, TurnSeconds);
            if (t < warmUp)
            {
                // Overwritten on each warm-up update, so the last one decides. If 500 frames are
                // counted then, the range starts at index 501.
                phaseFirstFrame = g.Stats.Count + 1;
                return;
            }

            if (t < warmUp + measure)
            {
                return;
            }

            phases.Add((names[phase], phaseFirstFrame, g.Stats.Count));
            phase++;
            phaseStart = g.RunningSeconds;
            if (phase == names.Length)
            {
                g.RequestQuit();
            }
            else if (phase == 1)
            {
                // The busy scene is loaded just once; later busy turns go on with the same canvas.
                g.Session!.Engine.Scenes.Load(BusyScreen);
            }
            else if (names[phase] == "busy")
            {
                // Clearing the override hands drawing back to the engine after a raw turn.
                g.DrawInstead = null;
            }
            else
            {
                var session = g.Session!;
                var busy = (BusyCanvas)session.Engine.Scenes.Current!;
                // Built in the first raw turn and reused in the later ones.
                if (raw is null)
                {
                    // The engine's last busy frame gives the raw canvas its pieces.
                    raw = new RawBusyCanvas(g.GraphicsDevice, session.Renderer.Inner.Fonts, session.Engine.LastFrame, busy.Moving);
                    var engineFrame = session.Engine.LastFrame.Commands.ToArray();
                    Console.WriteLine($"benchmark: raw canvas of {raw.Pieces} quads and {raw.Lines} text lines " +
                        $"(the engine's frame: {engineFrame.Count(c => c.Kind == DrawKind.Sprite)} quads, {engineFrame.Count(c => c.Kind == DrawKind.Text)} text lines)");
                }

                // The engine stands still meanwhile; the raw canvas moves on from where it stopped.
                var started = g.RunningSeconds;
                var canvas = raw;
                // Continues the sprites' own clock: if they were last moved for 8.0 s, the raw
                // canvas draws 9.0 s one second into its turn, so the motion doesn't jump.
                g.DrawInstead = game => canvas.Draw(game.Box, busy.Seconds + (game.RunningSeconds - started));
            }
        };
        var adapter = "";
        // Read while the game is exiting, because the name is printed only after Run has returned.
        game.Exiting += (_, _) => adapter = game.GraphicsDevice?.Adapter?.Description ?? "unknown";
        game.Run();

        // The summaries index phases up to 6, so an incomplete list must stop here.
        if (phases.Count < names.Length)
        {
            Console.Error.WriteLine("benchmark: the window closed before every phase ran");
            return 1;
        }

        (string Name, int Frames, double Median, double P95, double Update, double Draw) Summary(string name, IEnumerable<(string Name, int FirstFrame, int EndFrame)> of)
        {
            // Pools the frames of all the ranges given and drops those without a finite frame
            // time, which would spoil the percentiles.
            var frames = of.SelectMany(p => game.Stats.Frames.Skip(p.FirstFrame).Take(p.EndFrame - p.FirstFrame)).Where(f => double.IsFinite(f.Frame)).ToArray();
            var times = frames.Select(f => f.Frame).ToArray();
            // Update and draw medians are taken separately, so they need not add up to the frame
            // median.
            return (name, times.Length, FrameStats.Percentile(times, 50), FrameStats.Percentile(times, 95),
                FrameStats.Percentile(frames.Select(f => f.Update).ToArray(), 50), FrameStats.Percentile(frames.Select(f => f.Draw).ToArray(), 50));
        }

        // The order matters: the ratios below use index 0 for empty, 1 for busy and 2 for raw.
        var results = new[] { "empty", "busy", "raw" }.Select(n => Summary(n, phases.Where(p => p.Name == n))).ToList();
        // Pairs each busy turn with the raw turn right after it: round 0 compares phases 1 and 2,
        // round 2 phases 5 and 6.
        var turns = Enumerable.Range(0, Rounds)
            .Select(r => Summary("busy", [phases[1 + 2 * r]]).Median / Summary("raw", [phases[2 + 2 * r]]).Median).ToArray();

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"benchmark: window {options.WindowWidth}x{options.WindowHeight}, unthrottled, {MeasureSeconds:F0} s empty after {WarmUpSeconds:F0} s warm-up, " +
            $"then {Rounds} turns of {TurnSeconds:F0} s busy and {TurnSeconds:F0} s raw, GL adapter \"{adapter}\"");
        foreach (var r in results)
        {
            Console.WriteLine(string.Format(inv, "  {0,-6} frames {1,6}   median {2,8:F3} ms   p95 {3,8:F3} ms   (median update {4:F3} ms, draw {5:F3} ms)", r.Name, r.Frames, r.Median, r.P95, r.Update, r.Draw));
        }

        Console.WriteLine(string.Format(inv, "  ratio busy/empty: median {0:F2}   p95 {1:F2}", results[1].Median / results[0].Median, results[1].P95 / results[0].P95));
        // The median of the turns is hardly moved by one disturbed round, whereas the pooled
        // figures mix the frames of all rounds.
        Console.WriteLine(string.Format(inv, "  ratio engine/raw (busy canvas): median of the turns {0:F2} ({1}); pooled median {2:F2}   p95 {3:F2}",
            FrameStats.Percentile(turns, 50), string.Join(" ", turns.Select(x => x.ToString("F2", inv))), results[1].Median / results[2].Median, results[1].P95 / results[2].P95));
        // Disposed before the method returns, while the game whose graphics device it was given
        // still exists.
        raw?.Dispose();
        return 0;
    }

    /// <summary>300 sprites drifting over the canvas and 60 blocks of wrapped Japanese text.</summary>
    private sealed class BusyCanvas : Screen
    {
        private static readonly string[] Phrases =
        [
            "ひなたぼっこが大好きな妖精です。",
            "今日はビスケットを三枚もらいました。",
            "「また来てね」と手をふっています。",
            "花だんのそばで、のんびりお昼寝中。",
            "きらきらのコインをおみやげにどうぞ。",
            "雨の日は、きのこの傘でひと休み。",
        ];

        private readonly List<TextureHandle> _textures = [];
        /// <summary>
        /// Home is the point a sprite circles around; Phase, in radians from 0 to a full turn,
        /// keeps the sprites from moving in step.
        /// </summary>
        private readonly List<(Node Node, Vector2 Home, float Phase)> _moving = [];

        /// <summary>
        /// Builds a new list on each read, in the order the sprites were created.
        /// </summary>
        public IReadOnlyList<(Vector2 Home, float Phase)> Moving => [.. _moving.Select(m => (m.Home, m.Phase))];

        /// <summary>The engine time the sprites were last moved for.</summary>
        public double Seconds { get; private set; }

        protected override void Build()
        {
            var sprites = new[]
            {
                Load("bench/panel", ShowcaseArt.Panel(), ShowcaseArt.PanelBorder),
                Load("bench/button", ShowcaseArt.Button(0xFFC98F, 0xFFAE7A, 0xE58E62), ShowcaseArt.ButtonBorder),
                Load("bench/garden", ShowcaseArt.Garden(), 0),
                Load("bench/background", ShowcaseArt.Background(), 0),
            };
            // The fixed seed repeats the same layout from run to run. Adding or reordering calls
            // to it changes every sprite after that point.
            var random = new Random(7);
            for (var i = 0; i < 300; i++)
            {
                // Upper bounds are exclusive, so homes lie within 40 to 679 across and 40 to 1239
                // down.
                var home = new Vector2(random.Next(40, 680), random.Next(40, 1240));
                var size = random.Next(40, 120);
                var node = Root.AddChild(new Node($"Sprite{i}") { Size = new Vector2(size, size * 0.75f), Position = home, Rotation = random.Next(-20, 20) });
                // The four pictures take turns, 75 sprites each, and the alpha of 0.85 makes them
                // all translucent.
                node.Add(new Image(sprites[i % sprites.Length]) { Color = new Color(1f, 1f, 1f, 0.85f) });
                _moving.Add((node, home, (float)random.NextDouble() * MathF.Tau));
            }

            for (var i = 0; i < 60; i++)
            {
                var node = Root.AddChild(new Node($"Text{i}")
                {
                    Size = new Vector2(220, 70),
                    Position = new Vector2(130 + (i % 3) * 230, 40 + (i / 3) * 62),
                });
                // Joins two neighbouring phrases, wrapping at the end, so block 5 has the sixth
                // and then the first. Every second block is bold and every fifth outlined.
                node.Add(new Text(Phrases[i % Phrases.Length] + Phrases[(i + 1) % Phrases.Length], 16f, bold: i % 2 == 0)
                {
                    OutlineColor = Color.White,
                    OutlineWidth = i % 5 == 0 ? 2f : 0f,
                });
            }

            Engine.Scheduler.EveryFrame(_ =>
            {
                // Stores the same time the positions below are computed from, so a raw turn can
                // pick up exactly there.
                Seconds = Engine.TimeSeconds;
                var t = (float)Engine.TimeSeconds;
                foreach (var (node, home, phase) in _moving)
                {
                    // Computed from home and time instead of added up, so nothing drifts: a sprite
                    // stays within 24 units across and 18 down of its home at any frame rate.
                    node.Position = home + new Vector2(MathF.Sin(t * 1.3f + phase) * 24f, MathF.Cos(t * 0.9f + phase) * 18f);
                }
            }, Lifetime);
        }

        protected override void OnDiscarded()
        {
            foreach (var t in _textures)
            {
                Engine.Services.Textures.Unload(t);
            }
        }

        private Sprite? Load(string name, byte[] png, float border)
        {
            // A picture that gives no texture yields a null sprite, and the benchmark carries on.
            if (Engine.Services.Textures.Load(name, png) is not { } texture)
            {
                return null;
            }

            // Remembered so that OnDiscarded can unload it.
            _textures.Add(texture);
            return new Sprite(texture, name, border: Thickness.All(border));
        }
    }
}
