namespace Marrowick.Services;

/// <summary>
/// The user's own pictures folder, where shared screenshots go: on Linux the XDG user directory (the
/// <c>XDG_PICTURES_DIR</c> line of <c>user-dirs.dirs</c>, then the variable itself, then <c>~/Pictures</c>); on
/// Windows and macOS the system's Pictures folder.
/// </summary>
public static class PicturesFolder
{
    public const string GameFolderName = "マロウィック";

    /// <summary>The pictures folder of the user running the game, or null when not even a home folder is known.</summary>
    public static string? Resolve() =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
            ? ResolveXdg(Environment.GetEnvironmentVariable)
            : Known(Environment.GetFolderPath(Environment.SpecialFolder.MyPictures))
              ?? ResolveXdg(Environment.GetEnvironmentVariable);

    /// <summary>The XDG answer for the given environment (a test passes its own home).</summary>
    public static string? ResolveXdg(Func<string, string?> environment)
    {
        var home = Known(environment("HOME"));
        if (home is null)
        {
            return null;
        }

        var configHome = Known(environment("XDG_CONFIG_HOME")) ?? Path.Combine(home, ".config");
        var fromFile = ReadUserDirs(Path.Combine(configHome, "user-dirs.dirs"), home);
        var chosen = fromFile ?? Known(environment("XDG_PICTURES_DIR"));

        // Set to the home folder itself, the directory is switched off: keep pictures out of the home's top level.
        return chosen is not null && !SamePath(chosen, home) ? chosen : Path.Combine(home, "Pictures");
    }

    /// <summary>The pictures line of a user-dirs.dirs file: <c>XDG_PICTURES_DIR="$HOME/Bilder"</c> or an absolute path.</summary>
    internal static string? ReadUserDirs(string file, string home)
    {
        string[] lines;
        try
        {
            if (!File.Exists(file))
            {
                return null;
            }

            lines = File.ReadAllLines(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        string? found = null;
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            const string key = "XDG_PICTURES_DIR=";
            if (!line.StartsWith(key, StringComparison.Ordinal))
            {
                continue;
            }

            var value = line[key.Length..].Trim();
            if (value.Length >= 2 && value[0] == '"' && value[^1] == '"')
            {
                value = value[1..^1];
            }

            value = value.Replace("\\\"", "\"", StringComparison.Ordinal).Replace("\\\\", "\\", StringComparison.Ordinal);
            if (value == "$HOME" || value.StartsWith("$HOME/", StringComparison.Ordinal))
            {
                value = home + value["$HOME".Length..];
            }

            // The last assignment wins, as when the file is sourced by a shell.
            found = Known(value.TrimEnd('/')) ?? found;
        }

        return found;
    }

    private static string? Known(string? path) =>
        !string.IsNullOrWhiteSpace(path) && Path.IsPathFullyQualified(path) ? path : null;

    private static bool SamePath(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)), Path.TrimEndingDirectorySeparator(Path.GetFullPath(b)), StringComparison.Ordinal);
}
