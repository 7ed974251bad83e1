using System.Globalization;
using System.Numerics;
using Marrowick.Engine;
using Marrowick.Engine.Host;
using Marrowick.Game.Platform;

namespace Marrowick.Services;

/// <summary>
/// What a share did. <see cref="SavedImagePath"/> is the kept picture, null when it could not be written
/// (<see cref="Failure"/> says why, for the log); <see cref="Folder"/> is where it went or should have gone.
/// </summary>
public sealed record ShareResult(string Text, string? SavedImagePath, string? Folder, bool CopiedToClipboard, string? Failure = null)
{
    /// <summary>The kept picture's file name, or null.</summary>
    public string? FileName => SavedImagePath is null ? null : Path.GetFileName(SavedImagePath);
}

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
    private readonly Func<string, bool> _openFolder;
    private readonly SynchronizationContext? _context;

    /// <param name="clipboard">Puts a text on the clipboard (on the game thread); null where there is none.</param>
    /// <param name="picturesFolder">The user's pictures folder, asked at every share; null: none known.</param>
    /// <param name="openFolder">Shows a folder in the system's file manager.</param>
    internal ShareSheet(IDeviceClock clock, Func<string, bool>? clipboard, Func<string?>? picturesFolder = null, Func<string, bool>? openFolder = null)
    {
        _clock = clock;
        _clipboard = clipboard;
        _picturesFolder = picturesFolder ?? PicturesFolder.Resolve;
        _openFolder = openFolder ?? SystemFolder.Open;
        _context = SynchronizationContext.Current;
    }

    /// <summary>Raised after each share (on the game thread when there is one), for the host to show where the picture is.</summary>
    public event Action<ShareResult>? Shared;

    /// <summary>The last share's result.</summary>
    public ShareResult? LastResult { get; private set; }

    public void Share(string text, string link, string imagePath)
    {
        // The notice is drawn on the engine of the thread that shared (the game thread), over whatever it shows.
        var engine = GameEngine.Current;
        FireAndForget.Run(async () =>
        {
            var result = await ShareAsync(text, link, imagePath);
            Shared?.Invoke(result);
            if (engine is not null)
            {
                ShareNoticeWindow.Open(engine, result, this);
            }
        }, "share");
    }

    /// <summary>
    /// The share itself. The picture is written on the thread pool; the clipboard is set back on the calling
    /// thread's context (the windowing library's clipboard belongs to the game thread).
    /// </summary>
    public async Task<ShareResult> ShareAsync(string text, string link, string imagePath)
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

    /// <summary>Shows the folder a share kept its picture in; false when it is gone or nothing could open it.</summary>
    public bool OpenFolder(ShareResult result) =>
        result.Folder is { } folder && Directory.Exists(folder) && _openFolder(folder);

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

/// <summary>Tells the player which file the shared picture became, or that it could not be written.</summary>
public static class ShareNoticeWindow
{
    public const string WindowName = "ShareNoticeWindow";

    public static string Message(ShareResult result)
    {
        var image = result.FileName is { } name ? $"画像を保存しました。\n「{name}」" : "画像を保存できませんでした。";
        var text = result.CopiedToClipboard
            ? "シェアする文章をクリップボードにコピーしました。"
            : "クリップボードが使えないため、文章はコピーしていません。";
        return image + "\n\n" + text;
    }

    public static void Open(GameEngine engine, ShareResult result, ShareSheet sheet)
    {
        var overlay = WindowKit.OpenOverlay(engine, WindowName);
        var panel = WindowKit.Panel(overlay, "Panel", 640, 560);
        panel.Add(new OpenAnimation());
        WindowKit.Label(panel, "Title", "シェア", -210, 560, Style.TitleFontSize, bold: true, height: 60);
        var message = WindowKit.Label(panel, "Message", Message(result), -40, 560, 26, height: 240);
        message.ShrinkToFit = true;
        message.MinFontSize = 14;
        if (result.SavedImagePath is not null)
        {
            var open = WindowKit.Button(panel, "OpenFolderButton", "フォルダを開く", new Vector2(-150, 190), 260, WindowKit.SecondaryButton, Style.ButtonFace);
            open.Clicked += () => sheet.OpenFolder(result);
        }

        var close = WindowKit.Button(panel, "CloseButton", "閉じる", new Vector2(result.SavedImagePath is null ? 0 : 150, 190), 260, WindowKit.PrimaryButton, Style.ButtonFace);
        close.Clicked += overlay.RemoveFromParent;
    }
}
