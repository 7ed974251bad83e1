using System.Reflection;
using System.Runtime.InteropServices;

namespace Marrowick.Desktop.Platform;

/// <summary>What this build is, for `--version`, the log's first line and the support desk.</summary>
public static class BuildInfo
{
    /// <summary>The informational version the build stamped: "1.0.0+&lt;commit&gt;".</summary>
    public static string Version { get; } =
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(BuildInfo).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";

    public static string System { get; } =
        $"{RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture}), .NET {Environment.Version}";

    /// <summary>The lines every log file starts with.</summary>
    public static IReadOnlyList<string> Header(string dataDirectory) =>
        [$"Marrowick {Version}", $"system: {System}", $"data folder: {dataDirectory}"];
}
