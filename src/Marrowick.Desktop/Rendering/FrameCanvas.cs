using System.Globalization;
using Marrowick.Engine;
using Marrowick.Engine.Host;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Marrowick.Desktop.Rendering;

/// <summary>
/// The window's picture kept between frames, so that a frame draws only the pixels that can have changed
/// (<see cref="FrameDiff"/>): each region is cleared and drawn again with every command of the frame, scissored to
/// it. Where the GL can show part of the back buffer (<see cref="SubBufferPresent"/>), the back buffer itself is the
/// kept picture (it is never swapped), and only the regions are drawn into it and shown; the window keeps the rest.
/// Otherwise the picture is kept in a render target of the window's size, copied whole to the back buffer and
/// presented whole. On software GL the cost of a frame is its pixels and its passes, and a garden with a few
/// fairies moving changes a small part of them.
/// </summary>
/// <remarks>
/// A pixel inside a region comes out as a full redraw makes it (the same commands rasterised the same way, only
/// scissored), and one outside is unchanged since the last frame, so the picture is the full redraw byte for byte.
/// With <c>MARROWICK_CHECK_REDRAW=1</c> every partial frame is compared with a full redraw, with the back buffer
/// it was copied to (when kept in a render target) and, when shown in parts, with what the window shows (read back
/// from the X server); a difference is an error line (a test aid: it reads the GPU back every frame).
/// </remarks>
public sealed class FrameCanvas : IDisposable
{
    /// <summary>Regions covering more than this share of the window are drawn as one whole frame.</summary>
    public const double WholeShare = 0.6;

    /// <summary>
    /// Frames presented whole (swapped) at an unchanged size that the window agrees with, after a size change,
    /// before frames are shown in parts again.
    /// </summary>
    public const int SettleFrames = 3;

    private readonly GraphicsDevice _device;
    private readonly SpriteBatchRenderer _renderer;
    private readonly XnaColor _background;
    private readonly FrameDiff _diff = new();
    private readonly SpriteBatch _copy;
    private readonly XnaRectangle[] _rects = new XnaRectangle[FrameDiff.MaxRegions];
    private readonly bool _check = Environment.GetEnvironmentVariable("MARROWICK_CHECK_REDRAW") == "1";
    private RenderTarget2D? _target;
    private RenderTarget2D? _checkTarget;
    private Letterbox _box;
    private long _wholeFrames;
    private long _partialFrames;
    private long _checkedFrames;
    private long _uncutDiffer;
    private int _uncutMost;

    private const int UncutRounding = 8;
    private double _partialPixels;
    private SubBufferPresent? _present;
    private bool _presentOpened;
    private bool _backBufferKept;
    private bool _presented;
    private long _presentedPixels;
    private long _presents;
    // Swapped frames since the last size change at which the window had the back buffer's size.
    private int _settled;
    private (int Width, int Height) _presentSize;
    private bool _drewDirect;
    private long _pauses;
    private int _framesAtSize;
    private Underlay? _underlay;
    private bool _underlayOpened;
    private long _overUnderlay;
    private long _checkedOverUnderlay;
    private long _underlayCommands;

    public FrameCanvas(GraphicsDevice device, SpriteBatchRenderer renderer, XnaColor background)
    {
        _device = device;
        _renderer = renderer;
        _background = background;
        _copy = new SpriteBatch(device);
    }

    /// <summary>
    /// Whether <paramref name="frame"/> would change any pixel of what was drawn last, or must be drawn anyway: while
    /// the window settles after a size change, every frame is swapped until frames can be shown in parts again.
    /// </summary>
    public bool Changes(DrawList frame, Letterbox box) =>
        !Kept || box != _box || _settled is > 0 and < SettleFrames || _diff.Compare(frame) != FrameChange.None;

    // Frames are shown in parts: the back buffer is the kept picture.
    private bool Direct => _present is not null && _settled >= SettleFrames;

    // The last picture is still there to draw over.
    private bool Kept => Direct ? _backBufferKept && _drewDirect : _target is not null && !_drewDirect;

    /// <summary>Draws what changed since the last frame and shows it (in parts), or copies the kept picture to the back buffer for the caller to present.</summary>
    public void Draw(DrawList frame, Letterbox box)
    {
        OpenPresent();
        if (_present is not null && !_present.Current)
        {
            // A new window or context: present whole from now on.
            _present = null;
            Log.Info("frames are presented whole: the window's GL drawable changed");
        }

        var width = box.WindowWidth;
        var height = box.WindowHeight;
        if (_present is not null && _presentSize != (width, height))
        {
            // Mesa's software copy places a rectangle by the drawable's height as Mesa last validated it, which a
            // resize leaves behind the back buffer's (the X server then refuses the copy, and the refusal ends the
            // process). Frames are swapped whole, which makes Mesa validate again, until the sizes agree.
            _presentSize = (width, height);
            if (_settled > 0)
            {
                _pauses++;
            }

            _settled = 0;
        }

        var direct = Direct;
        if (direct != _drewDirect)
        {
            // The other kept picture is out of date.
            _drewDirect = direct;
            _diff.Forget();
            if (direct)
            {
                // Only the settling after a size change draws into it; it is made again for the next one.
                _target?.Dispose();
                _target = null;
            }
        }

        if (direct)
        {
            if (!_backBufferKept)
            {
                _diff.Forget();
            }
        }
        else if (_target is null || _target.Width != width || _target.Height != height)
        {
            _target?.Dispose();
            _target = NewTarget(width, height);
            _diff.Forget();
        }

        if (box != _box)
        {
            _box = box;
            _framesAtSize = 0;
            _diff.Forget();
        }

        _framesAtSize++;

        var change = _diff.Compare(frame);
        OpenUnderlay();
        var under = _underlay?.Holds(frame, _diff.Unchanged, box, flipped: direct) == true ? _underlay.Length : 0;
        var count = 0;
        var capture = 0;
        if (change == FrameChange.Region)
        {
            count = PixelRects(box, out var pixels);
            if (pixels > WholeShare * width * height)
            {
                change = FrameChange.Whole;
            }
            else
            {
                _partialPixels += pixels / ((double)width * height);
            }
        }

        if (change != FrameChange.None)
        {
            if (!direct)
            {
                _device.SetRenderTarget(_target);
            }

            try
            {
                capture = _underlay?.RunToCapture(frame) ?? 0;
                if (capture > 0)
                {
                    // A whole frame, drawn in two parts with the pixels between them kept.
                    change = FrameChange.Whole;
                    _wholeFrames++;
                    _device.Clear(_background);
                    _renderer.Draw(frame, box, null, 0, capture);
                    under = _underlay!.Capture(frame, capture, box, flipped: direct) ? capture : 0;
                    _renderer.Draw(frame, box, null, capture, frame.Commands.Length);
                }
                else if (change == FrameChange.Whole)
                {
                    _wholeFrames++;
                    if (under > 0)
                    {
                        _underlay!.Draw(new XnaRectangle(0, 0, width, height));
                        _renderer.Draw(frame, box, null, under, frame.Commands.Length);
                    }
                    else
                    {
                        _device.Clear(_background);
                        _renderer.Draw(frame, box);
                    }
                }
                else
                {
                    _partialFrames++;
                    if (under > 0)
                    {
                        _overUnderlay++;
                        _underlayCommands += under;
                    }

                    for (var i = 0; i < count; i++)
                    {
                        if (under > 0)
                        {
                            _underlay!.Draw(_rects[i]);
                        }
                        else
                        {
                            _renderer.Fill(_rects[i], _background);
                        }

                        _renderer.Draw(frame, box, _rects[i], under, frame.Commands.Length);
                    }
                }
            }
            finally
            {
                if (!direct)
                {
                    _device.SetRenderTarget(null);
                }
            }

            _diff.Remember(frame);
        }

        if (direct)
        {
            if (_present!.SizeIs(width, height))
            {
                Show(change, count, width, height);
            }
            else
            {
                // The window changed size under this frame: the back buffer holds the whole frame, and the caller
                // swaps it. Pixels past the size Mesa still has are not defined, so none are kept from it.
                _underlay?.Drop();
                _settled = 0;
                _pauses++;
            }
        }
        else
        {
            CopyToBackBuffer();
            if (_present is not null)
            {
                _settled = _present.SizeIs(width, height) ? _settled + 1 : 0;
            }
        }

        // A back buffer that the window's size left behind (Mesa takes a new size at its next validation) has no
        // defined pixels outside the size it still has: a frame drawn into it is not compared.
        // A capture's frame is checked too: it is a whole frame drawn in two parts.
        if (_check && (change == FrameChange.Region || capture > 0) && (!direct || _presented))
        {
            if (under > 0 && change == FrameChange.Region)
            {
                _checkedOverUnderlay++;
            }

            Check(frame, box, compareCopy: direct || (_present is null ? _framesAtSize >= SettleFrames : _settled >= 2));
        }
    }

    /// <summary>
    /// Whether this frame was already shown in the window (in parts), so the caller must not present it: a full
    /// present would leave the back buffer, the kept picture, undefined. Clears itself.
    /// </summary>
    public bool TakePresented()
    {
        var presented = _presented;
        _presented = false;
        return presented;
    }

    /// <summary>The back buffer was presented whole (or drawn on) outside this canvas: the next frame is drawn whole.</summary>
    public void BackBufferLost() => _backBufferKept = false;

    /// <summary>The next frame is drawn whole.</summary>
    public void Forget() => _diff.Forget();

    public void Dispose()
    {
        var frames = _wholeFrames + _partialFrames;
        if (frames > 0)
        {
            var share = _partialFrames == 0 ? 0 : 100 * _partialPixels / _partialFrames;
            Log.Info(string.Create(
                CultureInfo.InvariantCulture,
                $"redraw: {_wholeFrames} whole frames, {_partialFrames} partial frames (on average {share:F1} % of the window each){(_check ? $", {_checkedFrames} checked against a full redraw" : "")}"));
        }

        if (_underlay is { Captures: > 0 } underlay)
        {
            Log.Info(string.Create(
                CultureInfo.InvariantCulture,
                $"underlay: captured {underlay.Captures} times; {_overUnderlay} partial frames drawn over it, on average over its first {(_overUnderlay == 0 ? 0 : _underlayCommands / (double)_overUnderlay):F1} commands{(_check ? $", {_checkedOverUnderlay} of them checked against a full redraw" : "")}"));
        }

        if (_presents > 0 || _pauses > 0)
        {
            Log.Info(string.Create(
                CultureInfo.InvariantCulture,
                $"present: {_presents} frames shown in parts, on average {(_presents == 0 ? 0 : _presentedPixels / (double)_presents):F0} pixels each; {_pauses} times presented whole while the window's size changed"));
        }

        _target?.Dispose();
        _checkTarget?.Dispose();
        _underlay?.Dispose();
        _copy.Dispose();
    }

    private RenderTarget2D NewTarget(int width, int height) =>
        new(_device, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);

    /// <summary>The regions in window pixels, rounded outward with a pixel to spare and cut to the window; their total area.</summary>
    private int PixelRects(Letterbox box, out long area)
    {
        var window = new XnaRectangle(0, 0, box.WindowWidth, box.WindowHeight);
        var count = 0;
        area = 0;
        foreach (var r in _diff.Regions)
        {
            var (x0, y0) = box.ToWindow(r.X, r.Y);
            var (x1, y1) = box.ToWindow(r.Right, r.Bottom);
            var left = (int)Math.Max(int.MinValue / 2, MathF.Floor(x0) - 1);
            var top = (int)Math.Max(int.MinValue / 2, MathF.Floor(y0) - 1);
            var right = (int)Math.Min(int.MaxValue / 2, MathF.Ceiling(x1) + 1);
            var bottom = (int)Math.Min(int.MaxValue / 2, MathF.Ceiling(y1) + 1);
            var rect = XnaRectangle.Intersect(new XnaRectangle(left, top, right - left, bottom - top), window);
            if (rect.Width > 0 && rect.Height > 0)
            {
                _rects[count++] = rect;
                area += (long)rect.Width * rect.Height;
            }
        }

        return count;
    }

    private void OpenUnderlay()
    {
        if (_underlayOpened)
        {
            return;
        }

        _underlayOpened = true;
        _underlay = Underlay.TryOpen(_device, out var reason);
        if (_underlay is null)
        {
            Log.Info($"regions are redrawn from the background up: {reason}");
        }
    }

    private void OpenPresent()
    {
        if (_presentOpened)
        {
            return;
        }

        _presentOpened = true;
        _present = SubBufferPresent.TryOpen(out var reason);
        Log.Info(_present is null ? $"frames are presented whole: {reason}" : $"frames are presented in parts (GLX_MESA_copy_sub_buffer, {reason})");
    }

    /// <summary>Shows what this frame drew; with nothing drawn (a window event, the periodic refresh), the whole picture again.</summary>
    private void Show(FrameChange change, int count, int width, int height)
    {
        if (change == FrameChange.Region)
        {
            for (var i = 0; i < count; i++)
            {
                Show(_rects[i], height);
            }
        }
        else
        {
            Show(new XnaRectangle(0, 0, width, height), height);
        }

        _backBufferKept = true;
        _presents++;
        _presented = true;
    }

    private void Show(XnaRectangle rect, int windowHeight)
    {
        _present!.Copy(rect, windowHeight);
        _presentedPixels += (long)rect.Width * rect.Height;
    }

    private void CopyToBackBuffer()
    {
        _copy.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        _copy.Draw(_target!, Vector2.Zero, XnaColor.White);
        _copy.End();
    }

    /// <summary>The frame drawn whole with every quad over its whole source; returns a buffer for reading it back.</summary>
    private XnaColor[] DrawUncut(DrawList frame, Letterbox box)
    {
        _device.Clear(_background);
        _renderer.CutsToOpaque = false;
        try
        {
            _renderer.Draw(frame, box);
        }
        finally
        {
            _renderer.CutsToOpaque = true;
        }

        return new XnaColor[box.WindowWidth * box.WindowHeight];
    }

    /// <summary>
    /// Quads cut to their opaque box draw what whole ones do: what the cut leaves out sampled only transparent
    /// texels. Their corners are other vertices, though, so the rasteriser's interpolation rounds a texture point
    /// differently now and then and a filtered pixel comes out a step or two (of 255) off, more where neighbouring texels
    /// differ much: counted for the log. A difference past <see cref="UncutRounding"/> means the cut dropped a
    /// texel that shows, an error line.
    /// </summary>
    private void CompareUncut(XnaColor[] cut, XnaColor[] uncut, uint compared)
    {
        int differ = 0, most = 0;
        for (var i = 0; i < cut.Length; i++)
        {
            if ((cut[i].PackedValue & compared) != (uncut[i].PackedValue & compared))
            {
                differ++;
                most = Math.Max(most, Math.Max(Math.Abs(cut[i].R - uncut[i].R), Math.Max(Math.Abs(cut[i].G - uncut[i].G), Math.Abs(cut[i].B - uncut[i].B))));
            }
        }

        _uncutDiffer += differ;
        _uncutMost = Math.Max(_uncutMost, most);
        if (most > UncutRounding)
        {
            Log.Error($"partial redraw {_partialFrames}: {differ} pixels of the full redraw differ (by up to {most} of 255) when pictures are drawn over their whole source");
        }
    }

    private void Check(DrawList frame, Letterbox box, bool compareCopy)
    {
        _checkedFrames++;
        var direct = _drewDirect;
        var width = box.WindowWidth;
        var height = box.WindowHeight;
        var kept = new XnaColor[width * height];
        var full = new XnaColor[width * height];
        var shown = new XnaColor[width * height];
        _device.GetBackBufferData(shown);
        if (direct)
        {
            // The back buffer is the kept picture.
            Array.Copy(shown, kept, shown.Length);
        }
        else
        {
            _target!.GetData(kept);
        }

        uint[]? window = null;
        if (_presented)
        {
            window = new uint[width * height];
            var read = _present!.ReadWindow(width, height, window);
            if (read != WindowRead.Read)
            {
                window = null;
                if (read == WindowRead.Unreadable)
                {
                    Log.Error("the window's picture could not be read back to check it");
                }
            }
        }

        if (direct)
        {
            // The full redraw this picture must equal is one into the same buffer (a render target is rasterised
            // upside down, which rounds some edge pixels the other way). It is not shown, and it leaves the back
            // buffer as the full redraw.
            var uncut = DrawUncut(frame, box);
            _device.GetBackBufferData(uncut);
            _device.Clear(_background);
            _renderer.Draw(frame, box);
            _device.GetBackBufferData(full);
            CompareUncut(full, uncut, 0xFFFFFFu);
        }
        else
        {
            if (_checkTarget is null || _checkTarget.Width != width || _checkTarget.Height != height)
            {
                _checkTarget?.Dispose();
                _checkTarget = NewTarget(width, height);
            }

            _device.SetRenderTarget(_checkTarget);
            var uncut = DrawUncut(frame, box);
            _device.SetRenderTarget(null);
            _checkTarget.GetData(uncut);
            _device.SetRenderTarget(_checkTarget);
            _device.Clear(_background);
            _renderer.Draw(frame, box);
            _device.SetRenderTarget(null);
            _checkTarget.GetData(full);
            CompareUncut(full, uncut, 0xFFFFFFFFu);
            CopyToBackBuffer();
        }

        // The back buffer's alpha is whatever the window system keeps; the colour is what is shown.
        var compared = direct ? 0xFFFFFFu : 0xFFFFFFFFu;
        int differ = 0, copyDiffers = 0, windowDiffers = 0;
        for (var i = 0; i < kept.Length; i++)
        {
            if (window is not null)
            {
                var c = kept[i];
                if (window[i] != (uint)((c.R << 16) | (c.G << 8) | c.B))
                {
                    windowDiffers++;
                }
            }

            if ((kept[i].PackedValue & compared) != (full[i].PackedValue & compared))
            {
                differ++;
            }

            if (compareCopy && (kept[i].PackedValue & 0xFFFFFF) != (shown[i].PackedValue & 0xFFFFFF))
            {
                copyDiffers++;
            }
        }

        if (_checkedFrames % 60 == 0)
        {
            Log.Info($"{_checkedFrames} partial frames checked against a full redraw{(window is null ? "" : " and what the window shows")}, {_checkedOverUnderlay} of them drawn over the underlay; " +
                $"drawn with whole quads, on average {_uncutDiffer / (double)_checkedFrames:F1} pixels a frame differ, by up to {_uncutMost} of 255");
        }

        if (differ > 0 || copyDiffers > 0 || windowDiffers > 0)
        {
            Log.Error($"partial redraw {_partialFrames}: {differ} pixels differ from a full redraw, {copyDiffers} from the window's copy, {windowDiffers} from what the window shows");
        }
    }
}
