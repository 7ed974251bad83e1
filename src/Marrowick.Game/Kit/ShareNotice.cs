using Marrowick.Engine;
using Marrowick.Game.Platform;

namespace Marrowick.Game.Kit;

/// <summary>
/// After a share: the kept picture's file name with "フォルダを開く", or a plain notice that it could not be kept.
/// Shown on the screen's message dialog; the folder is opened by the system's file manager.
/// </summary>
public static class ShareNotice
{
    public const string Title = "シェア";
    public const string OpenFolderButton = "フォルダを開く";
    public const string CloseButton = "閉じる";
    public const string FailedMessage = "画像を保存できませんでした。";

    /// <summary>The notice's text: the file name alone (a whole path would break mid-name), then the clipboard.</summary>
    public static string Message(ShareResult? result)
    {
        if (result?.FileName is { } name)
        {
            var copied = result.CopiedToClipboard ? "\n\nシェアする文章と画像の場所を\nクリップボードにコピーしました。" : "";
            return "画像を保存しました。\n「" + name + "」" + copied;
        }

        var where = result?.Folder is { } folder ? "\n保存先「" + ShortFolder(folder) + "」に\n書き込めませんでした。" : "";
        var text = result?.CopiedToClipboard == true ? "\n\nシェアする文章はクリップボードにコピーしました。" : "";
        return FailedMessage + where + text;
    }

    /// <summary>Opens the notice on <paramref name="dialog"/>; an error dialog already up is left alone.</summary>
    public static void Open(MessageWindow? dialog, ShareResult? result)
    {
        if (dialog is null || dialog.IsShown && dialog.IsErrorForm)
        {
            return;
        }

        if (result?.SavedImagePath is not null && result.Folder is { } folder)
        {
            dialog.Open(Title, Message(result), OpenFolderButton, CloseButton, okButtonAction: () => OpenFolder(folder));
        }
        else
        {
            dialog.Open(Title, Message(result), CloseButton, "");
        }
    }

    private static void OpenFolder(string folder)
    {
        if (!GameWorld.Current.Host.Shell.OpenFolder(folder))
        {
            Log.Warning("画像のフォルダを開けませんでした：" + folder);
        }
    }

    // The last two parts ("Pictures/マロウィック") say where without the user's whole home path.
    private static string ShortFolder(string folder)
    {
        var parts = folder.Split(['/', '\\'], StringSplitOptions.RemoveEmptyEntries);
        return string.Join("/", parts.Skip(Math.Max(0, parts.Length - 2)));
    }
}
