/*
 * Checks where shared pictures are saved and what a share leaves on the clipboard. The folder
 * tests give PicturesFolder.ResolveXdg a dictionary lookup in place of the process environment.
 * The share tests build a ShareSheet from a fixed clock, a clipboard delegate and a folder
 * delegate, then inspect both the returned result and the disk. Each test has its own TempFolder,
 * so none sees another's files.
 */
using Xunit;

namespace Marrowick.Services.Tests;

public sealed class ShareSheetTests
{
    /// <summary>
    /// Two shares made at this one instant want the same file name, which is what brings out the
    /// "-2" suffix below.
    /// </summary>
    private static readonly DateTime SharedAt = new(2024, 5, 1, 12, 30, 45, DateTimeKind.Utc);

    /// <summary>
    /// A null means no user-dirs file or no variable. {home} stands for the temporary home, known
    /// only at run time, while attribute arguments must be constants. A bare "$HOME/" and a
    /// relative path both fall back to Pictures, and the last row shows the file winning over the
    /// variable.
    /// </summary>
    [Theory]
    [InlineData(null, null, "{home}/Pictures")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"\n", null, "{home}/Bilder")]
    [InlineData("# written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"/data/写真\"\n", null, "/data/写真")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/\"\n", null, "{home}/Pictures")]
    [InlineData("XDG_PICTURES_DIR=\"relative/path\"\n", null, "{home}/Pictures")]
    [InlineData(null, "/srv/pictures", "/srv/pictures")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"\n", "/srv/pictures", "{home}/Bilder")]
    public void Pictures_folder_follows_the_user_dirs_file_then_the_variable_then_Pictures(string? userDirs, string? variable, string expected)
    {
        using var temp = new TempFolder();
        var home = temp.Sub("home");
        if (userDirs is not null)
        {
            // XDG_CONFIG_HOME is not set in this test, so the file has to be found under .config
            // in the home folder.
            File.WriteAllText(Path.Combine(temp.Sub("home/.config"), "user-dirs.dirs"), userDirs);
        }

        var environment = new Dictionary<string, string> { ["HOME"] = home };
        if (variable is not null)
        {
            environment["XDG_PICTURES_DIR"] = variable;
        }

        // GetValueOrDefault returns null for a missing key, so a variable left out of the
        // dictionary reads as unset.
        Assert.Equal(expected.Replace("{home}", home, StringComparison.Ordinal), PicturesFolder.ResolveXdg(environment.GetValueOrDefault));
    }

    [Fact]
    public void Pictures_folder_reads_the_user_dirs_file_under_XDG_CONFIG_HOME_and_needs_a_home()
    {
        using var temp = new TempFolder();
        var home = temp.Sub("home");
        var config = temp.Sub("elsewhere");
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "XDG_PICTURES_DIR=\"$HOME/Images\"\n");
        // The config folder lies outside home, so getting Images rather than the Pictures fallback
        // proves that this variable was followed, while $HOME still expands to home.
        var environment = new Dictionary<string, string> { ["HOME"] = home, ["XDG_CONFIG_HOME"] = config };

        Assert.Equal(Path.Combine(home, "Images"), PicturesFolder.ResolveXdg(environment.GetValueOrDefault));
        Assert.Null(PicturesFolder.ResolveXdg(_ => null));
    }

    [Fact]
    public async Task Share_keeps_a_png_named_by_date_and_time_and_copies_text_link_and_file_address()
    {
        using var temp = new TempFolder();
        // Only the path is built here; the share itself has to create the folders.
        var pictures = Path.Combine(temp.Path, "home", "Pictures");
        var clipboard = new List<string>();
        var sheet = new ShareSheet(new DeviceClock(SharedAt), text => { clipboard.Add(text); return true; }, () => pictures);
        var capture = Capture(temp);

        var result = await sheet.Share("コインがたまったよ！", "https://example.invalid/app", capture);

        var folder = Path.Combine(pictures, "マロウィック");
        // File names use local time, so the expected name is converted the same way and the test
        // holds in any time zone. On a machine set to UTC it is 2024-05-01_12-30-45.png.
        var local = TimeZoneInfo.ConvertTimeFromUtc(SharedAt, TimeZoneInfo.Local);
        Assert.Equal(Path.Combine(folder, local.ToString("yyyy-MM-dd_HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture) + ".png"), result.SavedImagePath);
        Assert.Equal(Path.GetFileName(result.SavedImagePath), result.FileName);
        Assert.Equal(FixtureSeed.PicturePng, await File.ReadAllBytesAsync(result.SavedImagePath!));
        Assert.Null(result.Failure);
        Assert.True(result.CopiedToClipboard);
        // Single also proves that one share makes one clipboard write, with its three parts on
        // separate lines.
        Assert.Equal($"コインがたまったよ！\nhttps://example.invalid/app\n{new Uri(result.SavedImagePath!).AbsoluteUri}", Assert.Single(clipboard));
        Assert.Contains("%E3%83%9E", clipboard[0], StringComparison.Ordinal); // the folder's name is escaped in the address

        // A second share in the same second keeps the first picture; nothing half-written is left behind.
        var second = await sheet.Share("もう一度", "", capture);
        Assert.EndsWith("-2.png", second.SavedImagePath, StringComparison.Ordinal);
        // The recursive count would also catch a temporary file left in a subfolder.
        Assert.Equal(2, Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Length);
        Assert.Equal(folder, result.Folder);
    }

    public enum Blocked { FileWhereTheGameFolderGoes, FileWherePicturesGoes, NoHome, NoCapture }

    [Theory]
    [InlineData(Blocked.FileWhereTheGameFolderGoes)]
    [InlineData(Blocked.FileWherePicturesGoes)]
    [InlineData(Blocked.NoHome)]
    [InlineData(Blocked.NoCapture)]
    public async Task A_picture_that_cannot_be_written_is_a_result_and_the_text_still_reaches_the_clipboard(Blocked blocked)
    {
        using var temp = new TempFolder();
        var pictures = Path.Combine(temp.Path, "Pictures");
        // NoHome and NoCapture need nothing on disk; the folder delegate and the capture path
        // below bring them about.
        switch (blocked)
        {
            case Blocked.FileWhereTheGameFolderGoes:
                // Tests run as root, where permissions do not stop a write: a file in the folder's place does.
                Directory.CreateDirectory(pictures);
                File.WriteAllText(Path.Combine(pictures, "マロウィック"), "");
                break;
            case Blocked.FileWherePicturesGoes:
                File.WriteAllText(pictures, "");
                break;
        }

        var clipboard = new List<string>();
        var sheet = new ShareSheet(new DeviceClock(SharedAt), text => { clipboard.Add(text); return true; },
            () => blocked == Blocked.NoHome ? null : pictures);
        var capture = blocked == Blocked.NoCapture ? Path.Combine(temp.Path, "missing.png") : Capture(temp);

        var result = await sheet.Share("テキストだけ", "", capture);

        Assert.Null(result.SavedImagePath);
        Assert.Null(result.FileName);
        Assert.NotNull(result.Failure);
        // With no link and no saved file, the text stands alone, without trailing line breaks.
        Assert.Equal(["テキストだけ"], clipboard);
        if (blocked == Blocked.FileWhereTheGameFolderGoes)
        {
            // The blocking file is still the only entry, so the failed share left nothing beside
            // it.
            Assert.Equal([Path.Combine(pictures, "マロウィック")], Directory.GetFileSystemEntries(pictures));
        }
    }

    [Fact]
    public async Task Without_a_clipboard_the_picture_is_still_kept()
    {
        using var temp = new TempFolder();
        var sheet = new ShareSheet(new DeviceClock(SharedAt), clipboard: null, () => temp.Path);

        var result = await sheet.Share("シェア", "", Capture(temp));

        Assert.True(File.Exists(result.SavedImagePath));
        Assert.False(result.CopiedToClipboard);
    }

    /// <summary>
    /// Writes the same bytes that the saved picture is compared with, and returns their path.
    /// </summary>
    private static string Capture(TempFolder temp)
    {
        var capture = Path.Combine(temp.Path, "capture.png");
        File.WriteAllBytes(capture, FixtureSeed.PicturePng);
        return capture;
    }
}
