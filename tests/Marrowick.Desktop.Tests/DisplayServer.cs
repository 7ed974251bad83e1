using System.Diagnostics;

namespace Marrowick.Desktop.Tests;

/// <summary>
/// An X display for the window tests: the one in $DISPLAY when it answers, otherwise an Xvfb of our own on a free
/// display number. Installs nothing; when neither can be had, the tests are skipped with the reason.
/// </summary>
public sealed class DisplayServer : IDisposable
{
    private static readonly Lazy<string?> Unavailable = new(FindReasonUnavailable);
    private readonly Process? _xvfb;

    public DisplayServer()
    {
        if (ReasonUnavailable is not null)
        {
            Display = "";
            return;
        }

        if (UsableExistingDisplay() is { } existing)
        {
            Display = existing;
            return;
        }

        for (var n = 99; n < 160; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                continue;
            }

            var start = new ProcessStartInfo("Xvfb") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1600x1200x24", "-nolisten", "tcp", "-noreset" })
            {
                start.ArgumentList.Add(a);
            }

            var xvfb = Process.Start(start)!;
            xvfb.BeginErrorReadLine();
            xvfb.BeginOutputReadLine();

            // Waiting for a server process to come up, not game time.
            var deadline = Stopwatch.StartNew();
            while (deadline.Elapsed < TimeSpan.FromSeconds(15) && !xvfb.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                Thread.Sleep(50);
            }

            if (!xvfb.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                _xvfb = xvfb;
                Display = $":{n}";
                return;
            }

            // Another process took the number between our check and its start: try the next one.
            if (!xvfb.HasExited)
            {
                xvfb.Kill();
            }

            xvfb.Dispose();
        }

        throw new InvalidOperationException("Xvfb is installed but no display could be started on :99 … :159");
    }

    /// <summary>The DISPLAY value the game should use.</summary>
    public string Display { get; }

    /// <summary>Why no display can be had here, or null when one can.</summary>
    public static string? ReasonUnavailable => Unavailable.Value;

    public void Dispose()
    {
        if (_xvfb is { HasExited: false })
        {
            _xvfb.Kill();
            _xvfb.WaitForExit(5000);
        }

        _xvfb?.Dispose();
    }

    private static string? UsableExistingDisplay()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return null;
        }

        // A local display ":N" or ":N.S" answers when its socket exists; a remote one we simply trust.
        if (display.StartsWith(':'))
        {
            var number = display[1..].Split('.')[0];
            return File.Exists($"/tmp/.X11-unix/X{number}") ? display : null;
        }

        return display;
    }

    private static string? FindReasonUnavailable()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "the window tests run on Linux (X11) only";
        }

        if (UsableExistingDisplay() is not null)
        {
            return null;
        }

        return OnPath("Xvfb") ? null : "no display: $DISPLAY is not set and Xvfb is not installed (bash .ci/run installs it)";
    }

    public static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(d => File.Exists(Path.Combine(d, program)));
}

/// <summary>A fact that needs a real X display; skipped, saying why, where none can be had.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (DisplayServer.ReasonUnavailable is { } reason)
        {
            Skip = reason;
        }
    }
}

[CollectionDefinition(Name)]
public sealed class DisplayCollection : ICollectionFixture<DisplayServer>
{
    public const string Name = "display";
}
