using System.Numerics;
using Marrowick.Desktop.Rendering;
using Marrowick.Engine;
using Marrowick.Engine.Host;

namespace Marrowick.Desktop;

/// <summary>
/// Draws the engine's frames through the sprite batch, into the window's current letterbox. While
/// <see cref="Deferred"/>, a frame is only kept, to be compared with the last one and drawn by the window's <see cref="FrameCanvas"/>.
/// </summary>
public sealed class DesktopRenderer(SpriteBatchRenderer renderer) : IRenderer
{
    public Letterbox Box { get; set; } = Letterbox.Fit(DesktopOptions.DefaultWindowWidth, DesktopOptions.DefaultWindowHeight);

    public SpriteBatchRenderer Inner => renderer;

    public bool Deferred { get; set; }

    /// <summary>The frame laid out last while deferred.</summary>
    public DrawList? LaidOut { get; private set; }

    public void Render(DrawList frame)
    {
        if (Deferred)
        {
            LaidOut = frame;
        }
        else
        {
            renderer.Draw(frame, Box);
        }
    }
}

/// <summary>
/// One run of the engine inside the window: the engine, its services and the GPU objects they own.
/// Created on the game thread once the graphics device exists.
/// </summary>
public sealed class DesktopSession : IDisposable
{
    private readonly List<IDisposable> _owned;

    public DesktopSession(GameEngine engine, DesktopRenderer renderer, BackBufferCapture capture, TextureStore textures, IEnumerable<IDisposable> owned)
    {
        Engine = engine;
        Renderer = renderer;
        Capture = capture;
        Textures = textures;
        _owned = [.. owned];
    }

    public GameEngine Engine { get; }

    public DesktopRenderer Renderer { get; }

    public BackBufferCapture Capture { get; }

    public TextureStore Textures { get; }

    public void Update(double deltaSeconds) => Engine.Update(deltaSeconds);

    public void Draw() => Engine.Draw();

    /// <summary>The engine's next frame, laid out but not drawn (drawn by the window's <see cref="Rendering.FrameCanvas"/>).</summary>
    public DrawList LayOut()
    {
        Renderer.Deferred = true;
        try
        {
            return Engine.Draw();
        }
        finally
        {
            Renderer.Deferred = false;
        }
    }

    public void PointerDown(float x, float y) => Engine.Input.PointerDown(new Vector2(x, y));

    public void PointerUp(float x, float y) => Engine.Input.PointerUp(new Vector2(x, y));

    public void PointerMove(float x, float y) => Engine.Input.PointerMove(new Vector2(x, y));

    public void Wheel(float x, float y, float notches) => Engine.Input.Wheel(new Vector2(x, y), notches);

    /// <summary>A committed character from the window; SDL sends backspace and return as characters too.</summary>
    public void TypeCharacter(char c)
    {
        switch (c)
        {
            case '\b':
                Engine.Input.Backspace();
                break;
            case '\r':
            case '\n':
                Engine.Input.Enter();
                break;
            case '\u001b':
                Engine.Input.Escape();
                break;
            default:
                if (!char.IsControl(c))
                {
                    Engine.Input.Text(c);
                }

                break;
        }
    }

    public void Dispose()
    {
        Engine.Dispose();
        for (var i = _owned.Count - 1; i >= 0; i--)
        {
            _owned[i].Dispose();
        }
    }
}
