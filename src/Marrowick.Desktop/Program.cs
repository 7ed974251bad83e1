/*
 * Turns the arguments and environment into options, prepares the data folder and the process, then
 * runs the game or a benchmark and returns its exit code. Usage errors, help and version end the
 * run before the data folder is created. From there the order matters: the folder must exist
 * before its lock is taken, and the lock must be held before the log file opens inside it. Log
 * lines go to the console and the file through separate attachments, both disposed when Main ends.
 */
using Marrowick.Engine;

namespace Marrowick.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        DesktopOptions options;
        try
        {
            var environment = Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
                .ToDictionary(e => (string)e.Key, e => (string?)e.Value);
            options = DesktopOptions.Parse(args, environment);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"marrowick: {e.Message}");
            Console.Error.WriteLine(DesktopOptions.Usage);
            // A bad command line exits with 2, while a data folder that cannot be created exits
            // with 1, so a calling script can tell them apart.
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        if (options.ShowVersion)
        {
            Console.WriteLine($"marrowick {Platform.BuildInfo.Version}");
            return 0;
        }

        try
        {
            Directory.CreateDirectory(options.DataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"marrowick: data folder {options.DataDirectory} cannot be created: {e.Message}");
            return 1;
        }

        Rendering.SoftwareGl.LimitThreads();
        Platform.CHeap.LimitArenas();
        if (OperatingSystem.IsWindows())
        {
            // As the manifest says, also where SDL is asked first: real pixels on every monitor, sizes not rescaled.
            Environment.SetEnvironmentVariable("SDL_WINDOWS_DPI_AWARENESS", "permonitorv2");
            Environment.SetEnvironmentVariable("SDL_WINDOWS_DPI_SCALING", "0");
        }

        // Before the embedded server, the save, the content build or the log file touch the folder: two games on one folder
        // would share one database and overwrite each other's save.
        Backend.DataFolderLock folderLock;
        try
        {
            folderLock = Backend.DataFolderLock.Take(options.DataDirectory, Backend.DataFolderLock.GameFileName);
        }
        catch (Backend.DataFolderLockException refusal)
        {
            // The log file is not open on this path, so the console is attached here to show what
            // is logged while the notice runs.
            using var refusedConsole = ConsoleLog.Attach();
            return DataFolderNotice.Run(options, refusal);
        }

        // Using declarations are disposed in reverse order, so the lock is released only after the
        // log file and both attachments are disposed.
        using var heldForTheRun = folderLock;

        var header = Platform.BuildInfo.Header(options.DataDirectory);
        foreach (var line in header)
        {
            Console.WriteLine(line);
        }

        using var logFile = new LogFile(Path.Combine(options.DataDirectory, "logs"), header);
        using var console = ConsoleLog.Attach();
        using var toFile = logFile.Attach();
        Log.File = logFile;
        try
        {
            return Run(options);
        }
        finally
        {
            // Runs even when Run throws, and before logFile is disposed, so Log.File does not
            // outlast the file it refers to.
            Log.File = null;
            logFile.Flush(TimeSpan.FromSeconds(2));
        }
    }

    private static int Run(DesktopOptions options)
    {
        // The mode counts only when Benchmark is set. VisitsBenchmark gives sweep true,
        // VisitsKeptBenchmark gives false, and a mode matching none of the three names falls
        // through to Benchmark.Run.
        return !options.Benchmark ? DesktopApp.Run(options)
            : options.BenchmarkMode == DesktopOptions.ScreensBenchmark ? ScreenBenchmark.Run(options)
            : options.BenchmarkMode is DesktopOptions.VisitsBenchmark or DesktopOptions.VisitsKeptBenchmark ? VisitBenchmark.Run(options, sweep: options.BenchmarkMode == DesktopOptions.VisitsBenchmark)
            : Benchmark.Run(options);
    }
}

/// <summary>Prints every log line to the console (ordinary lines to stdout, the rest to stderr), as the log file has it.</summary>
public static class ConsoleLog
{
    /// <summary>
    /// Printing lasts until the returned subscription is disposed, so callers hold it in a using.
    /// </summary>
    public static IDisposable Attach() => Log.Subscribe(entry =>
    {
        var text = LogRedaction.Line(entry);
        if (entry.Level == LogLevel.Ordinary)
        {
            Console.Out.WriteLine(text);
        }
        else
        {
            Console.Error.WriteLine(text);
        }
    });
}
