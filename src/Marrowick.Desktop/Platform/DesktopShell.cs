using System.Diagnostics;
using Marrowick.Engine;
using Marrowick.Engine.Host;

namespace Marrowick.Desktop.Platform;

/// <summary>Opens addresses with xdg-open and quits through the game loop.</summary>
public sealed class DesktopShell(Action quit) : ISystemShell
{
    private static readonly string[] AllowedSchemes = ["http", "https", "mailto"];

    /// <summary>How long xdg-open may take to say it found no handler; one still running then has handed it on.</summary>
    public static readonly TimeSpan OpenerVerdictTime = TimeSpan.FromSeconds(3);

    public async Task<bool> OpenUrl(string url)
    {
        // Only web and mail addresses: xdg-open would also run local files and custom handlers.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !AllowedSchemes.Contains(uri.Scheme))
        {
            Log.Warning($"not opening '{url}': only http, https and mailto addresses are opened");
            return false;
        }

        try
        {
            var start = new ProcessStartInfo(OperatingSystem.IsLinux() ? "xdg-open" : url) { UseShellExecute = !OperatingSystem.IsLinux() };
            if (OperatingSystem.IsLinux())
            {
                start.ArgumentList.Add(uri.AbsoluteUri);
                start.RedirectStandardOutput = true;
                start.RedirectStandardError = true;
            }

            using var process = Process.Start(start);
            if (process is null)
            {
                return false;
            }

            if (!OperatingSystem.IsLinux())
            {
                return true;
            }

            // xdg-open ends at once with a non-zero code when no program takes the address.
            using var verdict = new CancellationTokenSource(OpenerVerdictTime);
            try
            {
                await process.WaitForExitAsync(verdict.Token);
            }
            catch (OperationCanceledException)
            {
                return true;
            }

            if (process.ExitCode != 0)
            {
                Log.Warning($"could not open {uri.AbsoluteUri}: xdg-open ended with {process.ExitCode}");
                return false;
            }

            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"could not open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    public void Quit() => quit();

    public bool OpenFolder(string path)
    {
        // Only an existing folder, never a file: the file manager would run or open it.
        var full = Path.GetFullPath(path);
        if (!Directory.Exists(full))
        {
            Log.Warning($"not opening {full}: no such folder");
            return false;
        }

        try
        {
            var start = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            start.ArgumentList.Add(full);
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e)
        {
            Log.Warning($"could not open the folder {full}: {e.Message}");
            return false;
        }
    }
}

public sealed class DesktopDeviceInfo : IDeviceInfo
{
    public string AppVersion { get; } =
        typeof(DesktopDeviceInfo).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";

    public string BuildVersion => BuildInfo.Version;

    public string DeviceModel { get; } = ReadModel();

    public string OperatingSystem { get; } = System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    /// <summary>
    /// A missing, blank or unreadable file falls through to the architecture, for example "Desktop
    /// X64".
    /// </summary>
    private static string ReadModel()
    {
        try
        {
            const string path = "/sys/devices/virtual/dmi/id/product_name";
            if (File.Exists(path))
            {
                var name = File.ReadAllText(path).Trim();
                if (name.Length > 0)
                {
                    return name;
                }
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        return "Desktop " + System.Runtime.InteropServices.RuntimeInformation.OSArchitecture;
    }
}

/// <summary>
/// The embedded backend runs on loopback, so it is always reachable; a shared server needs
/// some network interface other than loopback to be up.
/// </summary>
public sealed class DesktopNetworkReachability(bool serverIsLocal) : INetworkReachability
{
    public bool IsReachable
    {
        get
        {
            if (serverIsLocal)
            {
                return true;
            }

            try
            {
                return System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                    n.OperationalStatus == System.Net.NetworkInformation.OperationalStatus.Up
                    && n.NetworkInterfaceType != System.Net.NetworkInformation.NetworkInterfaceType.Loopback);
            }
            catch (System.Net.NetworkInformation.NetworkInformationException)
            {
                // When the interfaces cannot be listed, the answer is yes, so a failed query does
                // not count as being offline.
                return true;
            }
        }
    }
}
