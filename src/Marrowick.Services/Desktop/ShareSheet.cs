using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Marrowick.Engine;
using Marrowick.Engine.Host;
using Marrowick.Game.Platform;

namespace Marrowick.Services;

/// <summary>What a share did: where the picture was kept and whether the text reached the clipboard.</summary>
public sealed record ShareResult(string Text, string? SavedImagePath, bool CopiedToClipboard);

/// <summary>
/// The desktop's share sheet: keeps the screenshot in the data folder, puts the text (with its link) on the
/// clipboard when the desktop has a clipboard tool, and reports where the picture went.
/// </summary>
public sealed class ShareSheet : IShareSheet
{
    private readonly string _folder;
    private readonly IDeviceClock _clock;
    private readonly ClipboardTool? _clipboard;
    private readonly SynchronizationContext? _context;

    internal ShareSheet(string dataFolder, IDeviceClock clock, ClipboardTool? clipboard)
    {
        _folder = Path.Combine(dataFolder, "shared");
        _clock = clock;
        _clipboard = clipboard;
        _context = SynchronizationContext.Current;
    }

    /// <summary>Raised after each share (on the game thread when there is one), for the host to show where the picture is.</summary>
    public event Action<ShareResult>? Shared;

    /// <summary>The last share's result.</summary>
    public ShareResult? LastResult { get; private set; }

    public void Share(string text, string link, string imagePath)
    {
        var context = SynchronizationContext.Current ?? _context;
        // The notice is drawn on the engine of the thread that shared (the game thread), over whatever it shows.
        var engine = GameEngine.Current;
        _ = Task.Run(async () =>
        {
            var result = await ShareAsync(text, link, imagePath).ConfigureAwait(false);
            void Report()
            {
                Shared?.Invoke(result);
                if (engine is not null)
                {
                    ShareNoticeWindow.Open(engine, result);
                }
            }

            if (context is null)
            {
                Report();
            }
            else
            {
                context.Post(_ => Report(), null);
            }
        });
    }

    /// <summary>The share itself; a failure of either half is logged and the other half still runs.</summary>
    public async Task<ShareResult> ShareAsync(string text, string link, string imagePath)
    {
        var message = string.IsNullOrEmpty(link) ? text ?? "" : $"{text}\n{link}";
        string? saved = null;
        try
        {
            saved = SaveImage(imagePath);
            if (saved is not null)
            {
                Log.Info($"画像を保存しました：{saved}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"共有する画像を保存できませんでした: {e.Message}");
        }

        var copied = _clipboard is not null && await _clipboard.CopyAsync(message).ConfigureAwait(false);
        var result = new ShareResult(message, saved, copied);
        LastResult = result;
        return result;
    }

    private string? SaveImage(string imagePath)
    {
        if (string.IsNullOrEmpty(imagePath) || !File.Exists(imagePath))
        {
            Log.Warning($"共有する画像がありません：{imagePath}");
            return null;
        }

        Directory.CreateDirectory(_folder);
        var stamp = _clock.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var extension = Path.GetExtension(imagePath) is { Length: > 0 } e ? e : ".png";
        var target = Path.Combine(_folder, $"share-{stamp}{extension}");
        for (var n = 2; File.Exists(target); n++)
        {
            target = Path.Combine(_folder, $"share-{stamp}-{n}{extension}");
        }

        File.Copy(imagePath, target);
        return target;
    }
}

/// <summary>Tells the player where the shared picture was kept and whether the text is on the clipboard.</summary>
public static class ShareNoticeWindow
{
    public const string WindowName = "ShareNoticeWindow";

    public static string Message(ShareResult result)
    {
        var image = result.SavedImagePath is { } path ? $"画像を保存しました：\n{path}" : "画像を保存できませんでした。";
        var text = result.CopiedToClipboard
            ? "シェアする文章をクリップボードにコピーしました。"
            : "クリップボードが使えないため、文章はコピーしていません。";
        return image + "\n\n" + text;
    }

    public static void Open(GameEngine engine, ShareResult result)
    {
        var overlay = WindowKit.OpenOverlay(engine, WindowName);
        var panel = WindowKit.Panel(overlay, "Panel", 640, 560);
        panel.Add(new OpenAnimation());
        WindowKit.Label(panel, "Title", "シェア", -210, 560, Style.TitleFontSize, bold: true, height: 60);
        var message = WindowKit.Label(panel, "Message", Message(result), -30, 560, 26, height: 260);
        message.ShrinkToFit = true;
        message.MinFontSize = 14;
        var close = WindowKit.Button(panel, "CloseButton", "閉じる", new Vector2(0, 200), 400, WindowKit.PrimaryButton, Style.ButtonFace);
        close.Clicked += overlay.RemoveFromParent;
    }
}

/// <summary>A command-line clipboard tool (wl-copy, xclip, xsel) fed the text on its standard input.</summary>
internal sealed class ClipboardTool(string program, IReadOnlyList<string> arguments)
{
    public string Program { get; } = program;

    public IReadOnlyList<string> Arguments { get; } = arguments;

    /// <summary>The first tool the desktop offers, or none (then sharing just skips the clipboard).</summary>
    public static ClipboardTool? Find()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) && OnPath("wl-copy") is { } wl)
        {
            return new ClipboardTool(wl, []);
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        if (OnPath("xclip") is { } xclip)
        {
            return new ClipboardTool(xclip, ["-selection", "clipboard"]);
        }

        return OnPath("xsel") is { } xsel ? new ClipboardTool(xsel, ["--clipboard", "--input"]) : null;
    }

    public async Task<bool> CopyAsync(string text)
    {
        try
        {
            var start = new ProcessStartInfo(Program)
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var argument in Arguments)
            {
                start.ArgumentList.Add(argument);
            }

            using var process = Process.Start(start) ?? throw new IOException($"{Program} did not start");
            await process.StandardInput.WriteAsync(text).ConfigureAwait(false);
            process.StandardInput.Close();
            // The tools fork a helper that keeps serving the selection; the command itself returns at once.
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await process.WaitForExitAsync(limit.Token).ConfigureAwait(false);
            return process.ExitCode == 0;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or OperationCanceledException or System.ComponentModel.Win32Exception)
        {
            Log.Warning($"クリップボードにコピーできませんでした: {e.Message}");
            return false;
        }
    }

    private static string? OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, name))
            .FirstOrDefault(File.Exists);
}
