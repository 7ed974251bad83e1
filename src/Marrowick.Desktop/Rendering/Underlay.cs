using System.Reflection;
using System.Runtime.InteropServices;
using Marrowick.Engine.Host;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Marrowick.Desktop.Rendering;

/// <summary>
/// The pixels that a frame's leading commands, drawn alone onto the cleared background, leave: kept as a texture
/// while those commands stay the same, so that a changed region is redrawn as a 1:1 copy of its underlay pixels and
/// then only the later commands reaching it. On the garden that replaces the two full-screen backgrounds and every
/// still layer under the moving fairies, which are most of what software GL spends on each region.
/// </summary>
/// <remarks>
/// The pixels are copied (glCopyTexSubImage2D) out of the very buffer the frames are drawn into, in the middle of a
/// whole frame, rather than drawn into a render target of their own: a render target is rasterised upside down and
/// rounds some edge pixels the other way than the back buffer, and the copy must be what a full redraw leaves there.
/// The back buffer's rows come bottom first, so in that case the copy is drawn back flipped. Only where GL 1.1's
/// entry points can be called directly (libGL on Linux); <c>MARROWICK_UNDERLAY=off</c> turns it off. GL thread only.
/// </remarks>
internal sealed class Underlay : IDisposable
{
    /// <summary>Drawn frames a leading run must have stayed the same through before it is captured.</summary>
    public const int StableFrames = 30;

    private const uint GlTexture2D = 0x0DE1;
    private const uint GlTextureBinding2D = 0x8069;

    private static readonly FieldInfo? GlName = typeof(Texture).GetField("glTexture", BindingFlags.Instance | BindingFlags.NonPublic);

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly int[] _unchanged = new int[StableFrames];
    private int _seen;
    private DrawCommand[] _commands = [];
    private Texture2D? _texture;
    private Letterbox _box;
    private bool _flipped;
    private int _sinceCapture;
    private bool _refused;

    private Underlay(GraphicsDevice device)
    {
        _device = device;
        _batch = new SpriteBatch(device);
    }

    /// <summary>Leading commands the kept pixels hold; 0 when none are kept.</summary>
    public int Length { get; private set; }

    public long Captures { get; private set; }

    /// <summary>An underlay for this GL, or null with the reason there is none.</summary>
    public static Underlay? TryOpen(GraphicsDevice device, out string reason)
    {
        if (Environment.GetEnvironmentVariable("MARROWICK_UNDERLAY") == "off")
        {
            reason = "MARROWICK_UNDERLAY=off";
            return null;
        }

        if (!OperatingSystem.IsLinux())
        {
            reason = "GL is not called directly here";
            return null;
        }

        if (GlName?.FieldType != typeof(int))
        {
            reason = "MonoGame's textures have no GL name to copy into";
            return null;
        }

        try
        {
            _ = glGetError();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = e.Message;
            return null;
        }

        reason = "";
        return new Underlay(device);
    }

    /// <summary>
    /// Takes note of a frame about to be drawn, whose first <paramref name="unchanged"/> commands are those of the
    /// last frame drawn; drops the kept pixels when the frame's leading commands are no longer theirs, or it is
    /// drawn at another size or into the other buffer. Whether the kept pixels can be drawn under this frame.
    /// </summary>
    public bool Holds(DrawList frame, int unchanged, Letterbox box, bool flipped)
    {
        _unchanged[_seen++ % StableFrames] = unchanged;
        _sinceCapture++;
        if (Length > 0 && (box != _box || flipped != _flipped || FrameDiff.Leading(frame.Commands, _commands.AsSpan(0, Length)) < Length))
        {
            Drop();
        }

        return Length > 0;
    }

    /// <summary>
    /// The leading run of <paramref name="frame"/> to capture now, or 0: the commands that have stayed the same over
    /// the last <see cref="StableFrames"/> frames, up to a point outside every clip, when they draw anything and are
    /// more than what is kept (not more often than every <see cref="StableFrames"/> frames).
    /// </summary>
    public int RunToCapture(DrawList frame)
    {
        if (_refused || _seen < StableFrames || (Length > 0 && _sinceCapture < StableFrames))
        {
            return 0;
        }

        var run = int.MaxValue;
        foreach (var u in _unchanged)
        {
            run = Math.Min(run, u);
        }

        var commands = frame.Commands;
        run = Math.Min(run, commands.Length);
        int depth = 0, outside = 0, drawing = 0, drawingOutside = 0;
        for (var i = 0; i < run; i++)
        {
            switch (commands[i].Kind)
            {
                case DrawKind.PushClip:
                    depth++;
                    break;
                case DrawKind.PopClip:
                    depth = Math.Max(0, depth - 1);
                    break;
                default:
                    drawing++;
                    break;
            }

            if (depth == 0)
            {
                (outside, drawingOutside) = (i + 1, drawing);
            }
        }

        return drawingOutside > 0 && outside > Length ? outside : 0;
    }

    /// <summary>
    /// Keeps the pixels of the buffer being drawn into (the back buffer, or the render target set), which hold
    /// exactly the first <paramref name="length"/> commands of <paramref name="frame"/> drawn over the cleared
    /// background. False, with nothing kept, when GL refuses the copy; it is not tried again.
    /// </summary>
    public bool Capture(DrawList frame, int length, Letterbox box, bool flipped)
    {
        Drop();
        int width = box.WindowWidth, height = box.WindowHeight;
        if (_texture is null || _texture.Width != width || _texture.Height != height)
        {
            _texture?.Dispose();
            _texture = new Texture2D(_device, width, height, false, SurfaceFormat.Color);
        }

        // Errors left by others are not this copy's (a lost context may report one for ever).
        for (var i = 0; i < 8 && glGetError() != 0; i++)
        {
        }

        // MonoGame remembers which texture it bound: the binding is put back as it was.

        glGetIntegerv(GlTextureBinding2D, out var bound);
        glBindTexture(GlTexture2D, (uint)(int)GlName!.GetValue(_texture)!);
        glCopyTexSubImage2D(GlTexture2D, 0, 0, 0, 0, 0, width, height);
        glBindTexture(GlTexture2D, (uint)bound);
        var error = glGetError();
        if (error != 0)
        {
            // Every later try would be a whole frame and the same error.
            _refused = true;
            Marrowick.Engine.Log.Error($"the frame's unchanged layers could not be kept (GL error 0x{error:X}); regions are redrawn from the background up");
            return false;
        }

        if (_commands.Length < length)
        {
            _commands = new DrawCommand[length * 2];
        }

        frame.Commands[..length].CopyTo(_commands);
        Length = length;
        _box = box;
        _flipped = flipped;
        _sinceCapture = 0;
        Captures++;
        return true;
    }

    /// <summary>Sets the pixels of <paramref name="rect"/> (window pixels) to the kept ones, unblended.</summary>
    public void Draw(XnaRectangle rect)
    {
        var source = _flipped ? rect with { Y = _box.WindowHeight - rect.Bottom } : rect;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        _batch.Draw(_texture!, rect, source, XnaColor.White, 0f, Vector2.Zero, _flipped ? SpriteEffects.FlipVertically : SpriteEffects.None, 0f);
        _batch.End();
    }

    /// <summary>Forgets the kept pixels (the texture stays for the next capture at the same size).</summary>
    public void Drop()
    {
        Length = 0;
        Array.Clear(_commands);
    }

    public void Dispose()
    {
        _texture?.Dispose();
        _batch.Dispose();
    }

    // The C names.
#pragma warning disable SA1300, IDE1006
    [DllImport("libGL.so.1")]
    private static extern uint glGetError();

    [DllImport("libGL.so.1")]
    private static extern void glGetIntegerv(uint name, out int value);

    [DllImport("libGL.so.1")]
    private static extern void glBindTexture(uint target, uint texture);

    [DllImport("libGL.so.1")]
    private static extern void glCopyTexSubImage2D(uint target, int level, int xOffset, int yOffset, int x, int y, int width, int height);
#pragma warning restore SA1300, IDE1006
}
