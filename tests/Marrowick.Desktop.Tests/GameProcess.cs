using System.Collections.Concurrent;
using System.Diagnostics;

namespace Marrowick.Desktop.Tests;

/// <summary>The built game, run as its own process on the test display with a throw-away data folder.</summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly string _dataDir;
    private readonly bool _ownsData;

    private GameProcess(Process process, string dataDir, bool ownsData = true)
    {
        _process = process;
        _dataDir = dataDir;
        _ownsData = ownsData;
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    public IReadOnlyCollection<string> Lines => _lines;

    public string Output => string.Join('\n', _lines);

    /// <summary>OpenAL's driver list: "null" is a working device that plays to nowhere; an unknown name means no device.</summary>
    public const string AudioDevice = "null";
    public const string NoAudioDevice = "no-such-driver";

    public static GameProcess Start(string display, params string[] args) => StartFrom(AppContext.BaseDirectory, display, NoAudioDevice, args);

    /// <summary>Runs the game from a copy of its files, with the given OpenAL driver.</summary>
    public static GameProcess StartFrom(string appDirectory, string display, string audioDriver, params string[] args) =>
        StartIn(null, appDirectory, display, audioDriver, args);

    /// <summary>Runs the game on a data folder the caller keeps (several starts of one installation); null: a throw-away one.</summary>
    public static GameProcess StartIn(string? keptDataDir, string appDirectory, string display, string audioDriver, params string[] args) =>
        StartIn(keptDataDir, appDirectory, display, audioDriver, new Dictionary<string, string>(), args);

    /// <summary>As above, with more environment variables for the game (a runtime setting, say).</summary>
    public static GameProcess StartIn(
        string? keptDataDir, string appDirectory, string display, string audioDriver, IReadOnlyDictionary<string, string> environment, params string[] args)
        // A fixed 540 × 960 window unless the test names one (a later --window wins): the screenshots and the real
        // mouse's positions then do not follow the test display's size.
        => Launch("dotnet", ["exec", Path.Combine(appDirectory, "Marrowick.Desktop.dll"), "--window", "540x960"], keptDataDir, display, audioDriver, environment, args);

    /// <summary>
    /// Runs the game on a kept data folder without the fixed window size, so the window comes up as the game itself
    /// decides (remembered at the last quit, or fitted to the display).
    /// </summary>
    public static GameProcess StartUnsized(string keptDataDir, string display, params string[] args)
        => Launch("dotnet", ["exec", Path.Combine(AppContext.BaseDirectory, "Marrowick.Desktop.dll")], keptDataDir, display, NoAudioDevice,
            new Dictionary<string, string>(), args);

    /// <summary>Runs a published program (its own executable, no dotnet host) on the test display.</summary>
    public static GameProcess StartProgram(string program, string display, IReadOnlyDictionary<string, string> environment, params string[] args)
        => Launch(program, [], null, display, NoAudioDevice, environment, args);

    private static GameProcess Launch(
        string program, string[] before, string? keptDataDir, string display, string audioDriver, IReadOnlyDictionary<string, string> environment, string[] args)
    {
        var dataDir = keptDataDir ?? Directory.CreateTempSubdirectory("marrowick-desktop-test-").FullName;
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = dataDir,
        };
        foreach (var b in before)
        {
            start.ArgumentList.Add(b);
        }

        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(dataDir);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["DISPLAY"] = display;
        start.Environment["SDL_VIDEODRIVER"] = "x11";
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        start.Environment["ALSOFT_DRIVERS"] = audioDriver;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(dataDir, "xdg");
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        return new GameProcess(Process.Start(start)!, dataDir, ownsData: keptDataDir is null);
    }

    public string DataPath(string name) => Path.Combine(_dataDir, name);

    /// <summary>Sends SIGTERM, as a terminal's session end would; the game should quit through its loop.</summary>
    public void Terminate()
    {
        using var kill = Process.Start("kill", ["-TERM", Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    /// <summary>Waits for the process to end; kills it and fails after the timeout.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within {timeout.TotalSeconds} s; output:\n{Output}");
        }

        _process.WaitForExit(); // flushes the output readers
        return _process.ExitCode;
    }

    /// <summary>Waits until a line containing <paramref name="text"/> is printed.</summary>
    public bool WaitForLine(string text, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (_lines.Any(l => l.Contains(text, StringComparison.Ordinal)))
            {
                return true;
            }

            if (_process.HasExited)
            {
                _process.WaitForExit();
                return _lines.Any(l => l.Contains(text, StringComparison.Ordinal));
            }

            Thread.Sleep(50);
        }

        return false;
    }

    /// <summary>Waits until at least <paramref name="count"/> lines containing <paramref name="text"/> are printed.</summary>
    public bool WaitForLineCount(string text, int count, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (_lines.Count(l => l.Contains(text, StringComparison.Ordinal)) >= count)
            {
                return true;
            }

            Thread.Sleep(200);
        }

        return false;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }

        _process.Dispose();
        if (!_ownsData)
        {
            return;
        }

        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Add(string? line)
    {
        if (line is not null)
        {
            _lines.Enqueue(line);
        }
    }
}
