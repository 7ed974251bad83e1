using System.Diagnostics;
using Marrowick.Engine;

namespace Marrowick.Services;

/// <summary>Shows a folder in the system's file manager.</summary>
internal static class SystemFolder
{
    /// <summary>
    /// Only an existing folder, handed over as one argument (no shell, nothing parsed from the path): a file
    /// would be run or opened by its handler instead.
    /// </summary>
    public static bool Open(string path)
    {
        var full = Path.GetFullPath(path);
        if (!Directory.Exists(full))
        {
            Log.Warning($"not opening {full}: no such folder");
            return false;
        }

        try
        {
            var program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var start = new ProcessStartInfo(program)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };

            // A full path begins with a root, so it never reads as an option.
            start.ArgumentList.Add(full);
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"could not open the folder {full}: {e.Message}");
            return false;
        }
    }
}
