using System.Diagnostics;
using System.Globalization;
using Marrowick.Desktop.Input;
using Marrowick.Desktop.Platform;
using Marrowick.Desktop.Rendering;
using Marrowick.Engine;
using Marrowick.Engine.Host;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;

namespace Marrowick.Desktop;

/// <summary>
/// The MonoGame window around the engine: letterboxes the 720 × 1280 canvas into a resizable window, feeds mouse and
/// keyboard into the engine in canvas units, draws the engine's frame, and runs the automation options
/// (screenshot, quit-after, frame statistics).
/// </summary>
/// <remarks>
/// Normal runs pace themselves (<see cref="FramePacer"/>: 60 engine updates a second, sleeping between frames) and
/// draw only what differs from the last frame drawn (<see cref="FrameCanvas"/>), so a still screen leaves the
/// machine idle and a moving figure costs its own pixels. A window event from SDL (exposed, resized, shown) and one
/// frame a second present the kept picture again regardless, in case the window system lost what was shown. The
/// benchmark runs unthrottled and draws every frame whole.
/// </remarks>
public sealed class MarrowickGame : Microsoft.Xna.Framework.Game
{
    private static readonly Microsoft.Xna.Framework.Color BarColour = new(46, 41, 38);

    private readonly DesktopOptions _options;
    private readonly Func<MarrowickGame, DesktopSession> _startSession;
    private readonly GraphicsDeviceManager _graphics;
    private static readonly TimeSpan RefreshInterval = TimeSpan.FromSeconds(1);

    private readonly FrameStats _stats = new();
    private readonly FramePacer? _pacer;
    private FrameCanvas? _canvas;
    private long _lastDrawTicks;
    private Letterbox _lastBox;
    private volatile bool _windowChanged;
    private bool _firstFrameLogged;
    private bool _sessionStarted;
    private bool _firstScreenLogged;
    // Typed characters, focus keys and (from the SDL watch) button changes, in the order SDL delivered them.
    private readonly List<(char Typed, bool Down, int X, int Y, FocusMove? Move)> _input = [];
    private (int X, int Y)? _windowedPosition;
    private const double RestoreHoldSeconds = 1.5;
    private const int MaxPositionCorrections = 4;
    private (int X, int Y)? _restoredPosition;
    private (int X, int Y)? _requestedPosition;
    private int _framesSinceMove;
    private int _positionCorrections;
    private volatile bool _toggleFullscreen;
    private bool _f11Held;
    private DesktopSession? _session;
    private SdlMouseButtons? _buttons;
    private MouseState _previousMouse;
    private bool _pointerDown;
    private (int Width, int Height) _windowedSize;
    // Frames left in which to look whether the last fullscreen change really resized the window.
    private const int FullscreenCheckFrames = 60;
    private int _fullscreenCheck;
    private double _runningSeconds;
    // Also set from the signal handler's thread.
    private volatile bool _quitRequested;
    private bool _screenshotTaken;
    private string? _lastFailure;

    public MarrowickGame(DesktopOptions options, Func<MarrowickGame, DesktopSession> startSession, bool unthrottled = false)
    {
        _options = options;
        _startSession = startSession;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.WindowWidth,
            PreferredBackBufferHeight = options.WindowHeight,
            SynchronizeWithVerticalRetrace = !unthrottled,
            HardwareModeSwitch = false,
            IsFullScreen = false,
        };
        // Leaving the kept picture's render target must not clear the back buffer it is about to be copied to.
        _graphics.PreparingDeviceSettings += (_, e) => e.GraphicsDeviceInformation.PresentationParameters.RenderTargetUsage = RenderTargetUsage.PreserveContents;
        _windowedSize = (options.WindowWidth, options.WindowHeight);
        _stats.Recording = options.FrameStatsFile is not null || unthrottled;
        // The pacer keeps the step; MonoGame's own fixed step would spin between frames.
        IsFixedTimeStep = false;
        _pacer = unthrottled ? null : new FramePacer(TimeSpan.FromSeconds(1.0 / 60.0));

        // Without a window manager (Xvfb) the window never gets focus; an inactive game would sleep 20 ms a frame.
        InactiveSleepTime = TimeSpan.Zero;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "マロウィック";
        Window.TextInput += (_, e) =>
        {
            // Alt+Enter is the window's, not the game's Enter.
            if (e.Character == '\r' && KeyboardAndPad.AltHeld(Keyboard.GetState()))
            {
                _toggleFullscreen = true;
                return;
            }

            Queue((e.Character, false, 0, 0, null));
        };
        Window.KeyDown += (_, e) =>
        {
            // From the key event, not a per-frame poll, which misses a tap shorter than a frame; held keys repeat.
            if (e.Key == Keys.F11)
            {
                if (!_f11Held)
                {
                    _f11Held = true;
                    _toggleFullscreen = true;
                }

                return;
            }

            if (KeyboardAndPad.Move(e.Key, Keyboard.GetState()) is { } move)
            {
                Queue(('\0', false, 0, 0, move));
            }
        };
        Window.KeyUp += (_, e) =>
        {
            if (e.Key == Keys.F11)
            {
                _f11Held = false;
            }
        };
        _ = Task.Run(() => ProcessStart.Value);
    }

    public FrameStats Stats => _stats;

    private void Queue((char Typed, bool Down, int X, int Y, FocusMove? Move) input)
    {
        lock (_input)
        {
            _input.Add(input);
        }
    }

    /// <summary>Runs after each update of the engine (the benchmark's driver).</summary>
    public Action<MarrowickGame>? AfterUpdate { get; set; }

    /// <summary>While set, the engine is neither updated nor drawn and this draws the frame instead (the benchmark's raw canvas).</summary>
    public Action<MarrowickGame>? DrawInstead { get; set; }

    public DesktopSession? Session => _session;

    /// <summary>The canvas's place in the window as drawn this frame.</summary>
    public Letterbox Box => Letterbox.Fit(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);

    /// <summary>Seconds since the first frame, as the game loop measured them.</summary>
    public double RunningSeconds => _runningSeconds;

    /// <summary>Exit through the game loop at its next update, also what <see cref="ISystemShell.Quit"/> ends in. Any thread.</summary>
    public void RequestQuit() => _quitRequested = true;

    public bool QuitRequested => _quitRequested;

    /// <summary>Remembers and restores the window's size, position and fullscreen; null leaves them to the options.</summary>
    public WindowPlacement? Placement { get; set; }

    public bool IsFullscreen => _graphics.IsFullScreen;

    /// <summary>The size the window has (or had, before fullscreen) as a window.</summary>
    public (int Width, int Height) WindowedSize => _graphics.IsFullScreen ? _windowedSize
        : (GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);

    public (int X, int Y)? WindowedPosition => _graphics.IsFullScreen ? _windowedPosition : (Window.Position.X, Window.Position.Y);

    public void ResizeWindow(int width, int height)
    {
        _windowedSize = (width, height);
        if (_graphics.PreferredBackBufferWidth != width || _graphics.PreferredBackBufferHeight != height)
        {
            _graphics.PreferredBackBufferWidth = width;
            _graphics.PreferredBackBufferHeight = height;
            _graphics.ApplyChanges();
        }
    }

    /// <summary>Puts the window at a remembered position, and keeps it there while it is being shown (see below).</summary>
    public void RestorePosition(int x, int y)
    {
        Window.Position = new Point(x, y);
        _restoredPosition = (x, y);
        _requestedPosition = (x, y);
    }

    // An X window manager frames the window after it is mapped and shifts it by the frame; whether a later move is
    // taken as the frame's or the window's own place differs between managers (and SDL learns the frame's size only
    // after the map). So for the first moments the window is moved by however far it is from where it was at the
    // last quit, until it is there, instead of landing one frame further away at every start.
    private void HoldRestoredPosition()
    {
        if (_restoredPosition is not { } target || _requestedPosition is not { } asked)
        {
            return;
        }

        if (_runningSeconds > RestoreHoldSeconds || _graphics.IsFullScreen || _positionCorrections >= MaxPositionCorrections)
        {
            _restoredPosition = null;
            return;
        }

        // A move takes the window manager a few frames to answer.
        if (++_framesSinceMove < 6)
        {
            return;
        }

        var now = Window.Position;
        if (now.X != target.X || now.Y != target.Y)
        {
            _requestedPosition = (asked.X + target.X - now.X, asked.Y + target.Y - now.Y);
            Window.Position = new Point(_requestedPosition.Value.X, _requestedPosition.Value.Y);
            _positionCorrections++;
            _framesSinceMove = 0;
        }
    }

    public void ToggleFullscreen()
    {
        if (_graphics.IsFullScreen)
        {
            _graphics.IsFullScreen = false;
            _graphics.PreferredBackBufferWidth = _windowedSize.Width;
            _graphics.PreferredBackBufferHeight = _windowedSize.Height;
        }
        else
        {
            var pp = GraphicsDevice.PresentationParameters;
            _windowedSize = (pp.BackBufferWidth, pp.BackBufferHeight);
            _windowedPosition = (Window.Position.X, Window.Position.Y);
            var mode = GraphicsDevice.Adapter.CurrentDisplayMode;
            _graphics.PreferredBackBufferWidth = mode.Width;
            _graphics.PreferredBackBufferHeight = mode.Height;
            _graphics.IsFullScreen = true;
        }

        _graphics.ApplyChanges();
        if (!_graphics.IsFullScreen && _windowedPosition is { } p)
        {
            Window.Position = new Point(p.X, p.Y);
        }

        _fullscreenCheck = FullscreenCheckFrames;
    }

    /// <summary>
    /// After a change to or from fullscreen: where the window system did not resize the window (X11 without a window
    /// manager), the game goes back to windowed at the size the window really has, so that it draws and hit-tests
    /// inside it instead of at the screen's size.
    /// </summary>
    private void CheckFullscreenTook()
    {
        if (_fullscreenCheck <= 0 || --_fullscreenCheck % 10 != 0 || X11WindowSize.Of(Window.Handle) is not { } real)
        {
            return;
        }

        var pp = GraphicsDevice.PresentationParameters;
        if (real == (pp.BackBufferWidth, pp.BackBufferHeight))
        {
            return;
        }

        Log.Info($"window: the window system kept the window at {real.Width}x{real.Height} (no window manager?); drawing at that size");
        _fullscreenCheck = 0;
        _graphics.IsFullScreen = false;
        _graphics.PreferredBackBufferWidth = real.Width;
        _graphics.PreferredBackBufferHeight = real.Height;
        _graphics.ApplyChanges();
    }

    protected override void Initialize()
    {
        base.Initialize();
        if (Placement is { } placement)
        {
            placement.Apply(this);
        }
        else if (_options.Fullscreen)
        {
            ToggleFullscreen();
        }
    }

    protected override void LoadContent()
    {
        Platform.SdlVideoDriver.Report(Platform.SdlVideoDriver.Current(), Environment.GetEnvironmentVariable("DISPLAY"));
        _buttons = new SdlMouseButtons((down, x, y) => Queue(('\0', down, x, y, null)), () => _windowChanged = true);
        if (Platform.SdlNative.GlRenderer() is { } gpu)
        {
            (Log.File as LogFile)?.AddHeader($"GPU: {gpu}");
            Log.Info($"GPU: {gpu}");
        }

        // The session (fonts, audio, the backend's start, the first screen) is made after the first frame is
        // shown, so the window appears drawn at once instead of blank for as long as the first screen takes.
    }

    protected override void UnloadContent()
    {
        _canvas?.Dispose();
        _canvas = null;
        _session?.Dispose();
        _session = null;
        _buttons?.Dispose();
        _buttons = null;
    }

    protected override void Update(GameTime gameTime)
    {
        if (_session is null && _firstFrameLogged && !_sessionStarted)
        {
            _sessionStarted = true;
            _session = _startSession(this);
        }

        HoldRestoredPosition();

        // Nothing is paced before the first frame: MonoGame runs one update before its loop, and the window
        // would stay blank a step longer.
        var steps = _firstFrameLogged ? _pacer?.WaitForNextFrame() ?? 1 : 1;
        var dt = _pacer?.StepSeconds ?? gameTime.ElapsedGameTime.TotalSeconds;
        _stats.BeginUpdate();
        if (_session is not null)
        {
            Guard("update", () =>
            {
                ReadKeyboard();
                ReadInput();
                ReadMouse();
            });
        }

        for (var i = 0; i < steps; i++)
        {
            _runningSeconds += dt;
            if (_session is not null)
            {
                Guard("update", () =>
                {
                    if (DrawInstead is null)
                    {
                        _session.Update(dt);
                    }

                    AfterUpdate?.Invoke(this);
                });
            }
        }

        if (_quitRequested)
        {
            Exit();
        }
        else if (_pacer is not null && _session is not null && !DrawDue())
        {
            SuppressDraw();
            _stats.EndUpdate();
            _stats.EndWithoutDraw();
            return;
        }

        _stats.EndUpdate();
    }

    /// <summary>Lays out the next frame and tells whether it must be drawn: it differs from what the window shows, or a redraw is due.</summary>
    private bool DrawDue()
    {
        var box = Box;
        _session!.Renderer.Box = box;
        DrawList? frame = null;
        Guard("draw", () => frame = _session.LayOut());
        var screenshotDue = _options.QuitAfterSeconds is { } quitAfter && _runningSeconds >= quitAfter && !_screenshotTaken;
        var windowChanged = _windowChanged;
        _windowChanged = false;
        return frame is null
            || screenshotDue
            || windowChanged
            || box != _lastBox
            || Stopwatch.GetElapsedTime(_lastDrawTicks) >= RefreshInterval
            || _canvas is null
            || _canvas.Changes(frame, box);
    }

    protected override void Draw(GameTime gameTime)
    {
        _stats.BeginDraw();
        if (_session is null || _pacer is null || DrawInstead is not null)
        {
            // The kept picture covers the whole window otherwise.
            GraphicsDevice.Clear(BarColour);
        }

        if (_session is not null)
        {
            if (DrawInstead is { } drawInstead)
            {
                Guard("draw", () => drawInstead(this));
            }
            else if (_pacer is null)
            {
                _session.Renderer.Box = Box;
                Guard("draw", _session.Draw);
            }
            else if (_session.Renderer.LaidOut is { } frame)
            {
                var canvas = _canvas ??= new FrameCanvas(GraphicsDevice, _session.Renderer.Inner, BarColour);
                var box = _session.Renderer.Box;
                Guard("draw", () => canvas.Draw(frame, box));
                _lastBox = box;
            }

            AutomationAfterDraw();
            _session.Capture.AfterDraw(GraphicsDevice);
        }

        _lastDrawTicks = Stopwatch.GetTimestamp();
        _stats.EndDraw();
    }

    protected override void EndDraw()
    {
        // A frame the canvas showed in parts is not presented again.
        if (_canvas?.TakePresented() != true)
        {
            base.EndDraw();
            _canvas?.BackBufferLost();
        }

        if (!_firstFrameLogged)
        {
            _firstFrameLogged = true;
            Log.Info($"first frame drawn {MillisecondsSinceStart()} ms after the process started");
        }
        else if (!_firstScreenLogged && _session?.Engine.Scenes.Current is not null)
        {
            _firstScreenLogged = true;
            Log.Info($"first screen drawn {MillisecondsSinceStart()} ms after the process started");
        }
    }

    private static string MillisecondsSinceStart() =>
        (DateTime.UtcNow - ProcessStart.Value).TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture);

    // Read off the game thread while the window opens: the first look-up costs a few milliseconds, which would
    // otherwise be counted in the first frame's own figure.
    private static readonly Lazy<DateTime> ProcessStart = new(() =>
    {
        using var self = Process.GetCurrentProcess();
        return self.StartTime.ToUniversalTime();
    });

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        Placement?.Remember(this);
        if (_options.FrameStatsFile is { } path)
        {
            try
            {
                _stats.WriteCsv(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"frame statistics could not be written: {path} ({e.Message})");
            }
        }

        base.OnExiting(sender, args);
    }

    /// <summary>
    /// A failure escaping the engine goes to the log at exception level (where the game's error watch sees it)
    /// instead of ending the program; the same failure repeating every frame is logged once.
    /// </summary>
    private void Guard(string phase, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            var key = $"{phase}:{e.GetType().FullName}:{e.Message}";
            if (key != _lastFailure)
            {
                _lastFailure = key;
                Log.Exception(e, $"{phase} failed: {e.Message}");
            }
        }
    }

    private void AutomationAfterDraw()
    {
        if (_options.QuitAfterSeconds is not { } quitAfter || _runningSeconds < quitAfter || _screenshotTaken)
        {
            return;
        }

        _screenshotTaken = true;
        if (_options.ScreenshotFile is { } file)
        {
            // Taken from this very frame's back buffer, then the loop exits on the next update.
            _session!.Capture.CaptureAsync(file).ContinueWith(
                t =>
                {
                    if (t.Result)
                    {
                        Log.Info($"screenshot saved: {Path.GetFullPath(file)}");
                    }
                },
                TaskScheduler.Default);
        }

        RequestQuit();
    }

    private void ReadKeyboard()
    {
        if (_toggleFullscreen)
        {
            _toggleFullscreen = false;
            ToggleFullscreen();
        }

        _session!.Engine.Input.Gamepad.Update(KeyboardAndPad.ReadGamepad(), _pacer?.StepSeconds ?? 1.0 / 60);
        CheckFullscreenTook();
    }

    /// <summary>Characters and presses in arrival order, so a click that focuses a field comes before what is typed after it.</summary>
    private void ReadInput()
    {
        (char Typed, bool Down, int X, int Y, FocusMove? Move)[] pending;
        lock (_input)
        {
            if (_input.Count == 0)
            {
                return;
            }

            pending = [.. _input];
            _input.Clear();
        }

        var box = Box;
        foreach (var (typed, down, x, y, move) in pending)
        {
            if (move is { } m)
            {
                _session!.Engine.Input.Navigate(m);
            }
            else if (typed != '\0')
            {
                _session!.TypeCharacter(typed);
            }
            else
            {
                Button(down, x, y, box);
            }
        }
    }

    private void ReadMouse()
    {
        var mouse = Mouse.GetState();
        var box = Box;
        var canvas = InsideWindow(mouse.X, mouse.Y) ? box.ToCanvas(mouse.X, mouse.Y) : null;

        // With the SDL watch, presses arrive through ReadInput (every one, even several inside one frame).
        if (_buttons is not { Installed: true })
        {
            var pressed = mouse.LeftButton == ButtonState.Pressed;
            if (pressed != (_previousMouse.LeftButton == ButtonState.Pressed))
            {
                Button(pressed, mouse.X, mouse.Y, box);
            }
        }

        if ((mouse.X != _previousMouse.X || mouse.Y != _previousMouse.Y) && (canvas is not null || _pointerDown))
        {
            var (x, y) = canvas ?? Clamp(box, mouse.X, mouse.Y);
            _session!.PointerMove(x, y);
        }

        var wheel = mouse.ScrollWheelValue - _previousMouse.ScrollWheelValue;
        if (wheel != 0 && canvas is { } at)
        {
            // SDL reports 120 per notch; one notch scrolls about a text line.
            _session!.Wheel(at.X, at.Y, wheel / 120f);
        }

        _previousMouse = mouse;
    }

    private void Button(bool down, int windowX, int windowY, Letterbox box)
    {
        var canvas = InsideWindow(windowX, windowY) ? box.ToCanvas(windowX, windowY) : null;
        if (down && !_pointerDown && canvas is { } at)
        {
            _pointerDown = true;
            _session!.PointerDown(at.X, at.Y);
        }
        else if (!down && _pointerDown)
        {
            _pointerDown = false;

            // A release in the bars still ends the press, at the nearest canvas edge.
            var (x, y) = canvas ?? Clamp(box, windowX, windowY);
            _session!.PointerUp(x, y);
        }
    }

    private bool InsideWindow(int x, int y)
    {
        var pp = GraphicsDevice.PresentationParameters;
        return x >= 0 && y >= 0 && x < pp.BackBufferWidth && y < pp.BackBufferHeight;
    }

    private static (float X, float Y) Clamp(Letterbox box, float windowX, float windowY)
    {
        var x = (windowX - box.OffsetX) / box.Scale;
        var y = (windowY - box.OffsetY) / box.Scale;
        return (Math.Clamp(x, 0f, Letterbox.CanvasWidth - 0.01f), Math.Clamp(y, 0f, Letterbox.CanvasHeight - 0.01f));
    }
}
