// An empty MonoGame window of the game's size, cleared every frame with MonoGame's defaults (vsync, fixed 60 Hz step).
// Prints the time from process start to its first drawn frame in the same words as the game, so one harness reads both.
//
//   Marrowick.Bench.EmptyWindow [--window WxH] [--quit-after SECONDS]

using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

var width = 540;
var height = 960;
double? quitAfter = null;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--window":
            var parts = args[i + 1].Split('x');
            width = int.Parse(parts[0], CultureInfo.InvariantCulture);
            height = int.Parse(parts[1], CultureInfo.InvariantCulture);
            break;
        case "--quit-after":
            quitAfter = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}");
            return 2;
    }
}

using var game = new EmptyGame(width, height, quitAfter);
game.Run();
return 0;

internal sealed class EmptyGame : Game
{
    private readonly double? _quitAfter;
    private bool _firstFrameLogged;
    private double _seconds;

    public EmptyGame(int width, int height, double? quitAfter)
    {
        _quitAfter = quitAfter;
        _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = width, PreferredBackBufferHeight = height };
        // As the game: without a window manager (Xvfb) the window never gets focus, and an inactive game would
        // sleep 20 ms a frame.
        InactiveSleepTime = TimeSpan.Zero;
        Window.Title = "empty";
    }

    protected override void Update(GameTime gameTime)
    {
        _seconds += gameTime.ElapsedGameTime.TotalSeconds;
        if (_seconds >= _quitAfter)
        {
            Exit();
        }
    }

    protected override void Draw(GameTime gameTime) => GraphicsDevice.Clear(new Color(46, 41, 38));

    protected override void EndDraw()
    {
        base.EndDraw();
        if (!_firstFrameLogged)
        {
            _firstFrameLogged = true;
            using var self = Process.GetCurrentProcess();
            var ms = (DateTime.Now - self.StartTime).TotalMilliseconds;
            Console.WriteLine($"first frame drawn {ms.ToString("F0", CultureInfo.InvariantCulture)} ms after the process started");
        }
    }
}
