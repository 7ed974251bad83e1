/*
 * Checks the arguments, then fills the publish folder for one platform and returns 0, or 2 when
 * the arguments are wrong. Icons are produced by ContentPackage, while the other Linux files are
 * copied from the packaging folder.
 */
using Marrowick.Content;

// Writes what a published game needs beside its program for its platform: the icon in the platform's sizes and
// forms, and on Linux the desktop entry and AppStream metainfo (from packaging/linux) laid out as under /usr/share.
if (args.Length != 3 || args[0] is not ("linux-x64" or "win-x64" or "osx-arm64"))
{
    Console.Error.WriteLine("usage: InstallFiles linux-x64|win-x64|osx-arm64 PUBLISH_DIR PACKAGING_DIR");
    return 2;
}

var (rid, outDir, packaging) = (args[0], Path.GetFullPath(args[1]), Path.GetFullPath(args[2]));
// WriteAllBytes does not create folders, and the Windows and macOS cases write straight into this
// one.
Directory.CreateDirectory(outDir);
switch (rid)
{
    case "linux-x64":
        foreach (var size in ContentPackage.AppIconSizes)
        {
            // A size of 48 would go to share/icons/hicolor/48x48/apps.
            var dir = Path.Combine(outDir, "share", "icons", "hicolor", $"{size}x{size}", "apps");
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, "marrowick.png"), ContentPackage.AppIconPng(size));
        }

        Copy(Path.Combine(packaging, "linux", "marrowick.desktop"), Path.Combine(outDir, "share", "applications", "marrowick.desktop"));
        Copy(Path.Combine(packaging, "linux", "io.github.marrowick.Marrowick.metainfo.xml"), Path.Combine(outDir, "share", "metainfo", "io.github.marrowick.Marrowick.metainfo.xml"));
        Copy(Path.Combine(packaging, "linux", "install.sh"), Path.Combine(outDir, "install.sh"));
        // SetUnixFileMode throws on Windows, so a Linux layout made there goes without the mode.
        if (!OperatingSystem.IsWindows())
        {
            // The bits are octal 755: everyone may read and run the script, only the owner may
            // change it.
            File.SetUnixFileMode(Path.Combine(outDir, "install.sh"), (UnixFileMode)0b111_101_101);
        }

        break;
    case "win-x64":
        File.WriteAllBytes(Path.Combine(outDir, "marrowick.ico"), ContentPackage.AppIconIco());
        break;
    // The argument check leaves only osx-arm64 to arrive here.
    default:
        File.WriteAllBytes(Path.Combine(outDir, "marrowick.icns"), ContentPackage.AppIconIcns());
        break;
}

Console.WriteLine($"{rid}: install files written into {outDir}");
return 0;

// File.Copy needs an existing target folder; overwriting lets the tool run again into the same
// output.
static void Copy(string from, string to)
{
    Directory.CreateDirectory(Path.GetDirectoryName(to)!);
    File.Copy(from, to, overwrite: true);
}
