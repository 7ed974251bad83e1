using System.Globalization;
using Marrowick.Engine;
using Marrowick.Engine.Host;
using Marrowick.Game.Platform;

namespace Marrowick.Services;

/// <summary>
/// The desktop's share sheet: keeps the screenshot as a PNG named by date and time in a マロウィック folder of the
/// user's pictures folder, and puts the text (with its link and the picture's file address) on the clipboard.
/// A picture that cannot be written is a result, never an exception.
/// </summary>
public sealed class ShareSheet : IShareSheet
{
    private readonly IDeviceClock _clock;
    private readonly Func<string, bool>? _clipboard;
    private readonly Func<string?> _picturesFolder;

    /// <param name="clipboard">Puts a text on the clipboard (on the game thread); null where there is none.</param>
    /// <param name="picturesFolder">The user's pictures folder, asked at every share; null: none known.</param>
    internal ShareSheet(IDeviceClock clock, Func<string, bool>? clipboard, Func<string?>? picturesFolder = null)
    {
        _clock = clock;
        _clipboard = clipboard;
        _picturesFolder = picturesFolder ?? PicturesFolder.Resolve;
    }

    /// <summary>The last share's result.</summary>
    public ShareResult? LastResult { get; private set; }

    /// <summary>
    /// The share itself. The picture is written on the thread pool; the clipboard is set back on the calling
    /// thread's context (the windowing library's clipboard belongs to the game thread).
    /// </summary>
    public async Task<ShareResult> Share(string text, string link, string imagePath)
    {
        var message = string.IsNullOrEmpty(link) ? text ?? "" : $"{text}\n{link}";
        var pictures = _picturesFolder();
        var folder = pictures is null ? null : Path.Combine(pictures, PicturesFolder.GameFolderName);
        var stamp = TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(_clock.UtcNow, DateTimeKind.Utc), TimeZoneInfo.Local)
            .ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);
        var (saved, failure) = await Task.Run(() => SaveImage(imagePath, folder, stamp));
        if (saved is not null)
        {
            Log.Info($"画像を保存しました：{saved}");
        }
        else
        {
            Log.Warning($"共有する画像を保存できませんでした：{failure}");
        }

        var copied = false;
        if (_clipboard is not null)
        {
            var clipped = saved is null ? message : $"{message}\n{new Uri(saved).AbsoluteUri}";
            try
            {
                copied = _clipboard(clipped);
            }
            catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
            {
                Log.Warning($"クリップボードにコピーできませんでした: {e.Message}");
            }
        }

        var result = new ShareResult(message, saved, folder, copied, failure);
        LastResult = result;
        return result;
    }

    private static (string? Saved, string? Failure) SaveImage(string imagePath, string? folder, string stamp)
    {
        if (string.IsNullOrEmpty(imagePath) || !File.Exists(imagePath))
        {
            return (null, $"no picture at {imagePath}");
        }

        if (folder is null)
        {
            return (null, "no pictures folder is known (HOME is not set)");
        }

        string? partial = null;
        try
        {
            Directory.CreateDirectory(folder);
            var part = Path.Combine(folder, $".{stamp}-{Guid.NewGuid():N}.part");
            partial = part;
            File.Copy(imagePath, part);

            // Written under a hidden name first, so the folder never shows a half-written picture.
            for (var n = 1; ; n++)
            {
                var target = Path.Combine(folder, n == 1 ? $"{stamp}.png" : $"{stamp}-{n}.png");
                if (File.Exists(target))
                {
                    continue;
                }

                try
                {
                    File.Move(part, target, overwrite: false);
                    partial = null;
                    return (target, null);
                }
                catch (IOException) when (File.Exists(target) && n < 100)
                {
                    // Another game took the name in between.
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return (null, $"{folder}: {e.Message}");
        }
        finally
        {
            if (partial is not null)
            {
                try
                {
                    File.Delete(partial);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
        }
    }
}
