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
        : this(useExisting: true)
    {
    }

    private DisplayServer(bool useExisting)
    {
        if (ReasonUnavailable is not null)
        {
            Display = "";
            return;
        }

        if (useExisting && UsableExistingDisplay() is { } existing)
        {
            Display = existing;
            return;
        }

        // Xvfb picks a free display number itself (under its own lock, so parallel runs cannot collide, and a lock
        // left by a server that died is reclaimed) and writes it to stdout once it accepts connections.
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1600x1200x24", "-nolisten", "tcp", "-noreset" })
        {
            start.ArgumentList.Add(a);
        }

        var xvfb = Process.Start(start)!;
        var number = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var complaints = new System.Collections.Concurrent.ConcurrentQueue<string>();
        xvfb.OutputDataReceived += (_, e) =>
        {
            if (!string.IsNullOrWhiteSpace(e.Data))
            {
                number.TrySetResult(e.Data.Trim());
            }
        };
        xvfb.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                complaints.Enqueue(e.Data);
            }
        };
        xvfb.EnableRaisingEvents = true;
        xvfb.Exited += (_, _) => number.TrySetResult("");
        xvfb.BeginErrorReadLine();
        xvfb.BeginOutputReadLine();

        // Waiting for a server process to come up, not game time.
        if (number.Task.Wait(TimeSpan.FromSeconds(30)) && number.Task.Result is { Length: > 0 } n && !xvfb.HasExited)
        {
            _xvfb = xvfb;
            Display = $":{n}";
            return;
        }

        Stop(xvfb);
        xvfb.Dispose();
        throw new InvalidOperationException($"Xvfb is installed but did not start a display: {string.Join(" / ", complaints.TakeLast(5))}");
    }

    /// <summary>An Xvfb of the caller's own even where $DISPLAY answers (for a test that changes the display, say by running a window manager on it).</summary>
    public static DisplayServer OwnXvfb()
    {
        if (!OnPath("Xvfb"))
        {
            Assert.Fail("Xvfb is not installed (bash .ci/run installs it)");
        }

        return new DisplayServer(useExisting: false);
    }

    /// <summary>The DISPLAY value the game should use.</summary>
    public string Display { get; }

    /// <summary>Why no display can be had here, or null when one can.</summary>
    public static string? ReasonUnavailable => Unavailable.Value;

    public void Dispose()
    {
        if (_xvfb is not null)
        {
            Stop(_xvfb);
            _xvfb.Dispose();
        }
    }

    /// <summary>
    /// SIGTERM, so that Xvfb removes its lock file and socket; a killed one leaves them behind, and enough of those
    /// once used up every display number the old search tried.
    /// </summary>
    private static void Stop(Process xvfb)
    {
        if (xvfb.HasExited)
        {
            return;
        }

        using (var kill = Process.Start("kill", ["-TERM", xvfb.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            kill.WaitForExit();
        }

        if (!xvfb.WaitForExit(5000))
        {
            xvfb.Kill();
            xvfb.WaitForExit(5000);
        }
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
