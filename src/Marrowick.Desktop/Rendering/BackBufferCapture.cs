using Marrowick.Engine;
using Marrowick.Engine.Host;
using Microsoft.Xna.Framework.Graphics;

namespace Marrowick.Desktop.Rendering;

/// <summary>
/// Saves the back buffer to PNG files. Requests wait for the end of the next drawn frame, before it is presented
/// (afterwards the buffer's contents are undefined).
/// </summary>
public sealed class BackBufferCapture : IScreenCapture
{
    private readonly List<(string Path, TaskCompletionSource<bool> Done)> _pending = [];
    private readonly object _gate = new();

    public Task<bool> CaptureAsync(string filePath)
    {
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
        {
            _pending.Add((filePath, done));
        }

        return done.Task;
    }

    public bool HasPending
    {
        get
        {
            lock (_gate)
            {
                return _pending.Count > 0;
            }
        }
    }

    /// <summary>Called by the game at the end of Draw, on the game thread.</summary>
    public void AfterDraw(GraphicsDevice device)
    {
        (string Path, TaskCompletionSource<bool> Done)[] requests;
        lock (_gate)
        {
            if (_pending.Count == 0)
            {
                return;
            }

            requests = [.. _pending];
            _pending.Clear();
        }

        byte[]? png = null;
        string? failure = null;
        try
        {
            png = Grab(device);
        }
        catch (Exception e)
        {
            failure = e.Message;
        }

        foreach (var (path, done) in requests)
        {
            if (png is null)
            {
                Log.Error($"screenshot could not be taken: {path} ({failure})");
                done.SetResult(false);
                continue;
            }

            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir))
                {
                    Directory.CreateDirectory(dir);
                }

                File.WriteAllBytes(path, png);
                done.SetResult(true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Error($"screenshot could not be saved: {path} ({e.Message})");
                done.SetResult(false);
            }
        }
    }

    private static byte[] Grab(GraphicsDevice device)
    {
        var pp = device.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        var pixels = new Microsoft.Xna.Framework.Color[w * h];

        // Rows come back top first: MonoGame flips GL's bottom-up order itself.
        device.GetBackBufferData(pixels);
        var rgba = new byte[w * h * 4];
        for (var i = 0; i < pixels.Length; i++)
        {
            var c = pixels[i];
            rgba[i * 4] = c.R;
            rgba[i * 4 + 1] = c.G;
            rgba[i * 4 + 2] = c.B;
            rgba[i * 4 + 3] = 255; // the back buffer's alpha is whatever blending left there
        }

        return PngCodec.Encode(w, h, rgba);
    }
}
