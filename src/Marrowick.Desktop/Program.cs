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
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        using var console = ConsoleLog.Attach();
        try
        {
            Directory.CreateDirectory(options.DataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"marrowick: data folder {options.DataDirectory} cannot be created: {e.Message}");
            return 1;
        }

        // Before the embedded server, the save or the content build touch the folder: two games on one folder
        // would share one database and overwrite each other's save.
        Backend.DataFolderLock folderLock;
        try
        {
            folderLock = Backend.DataFolderLock.Take(options.DataDirectory, Backend.DataFolderLock.GameFileName);
        }
        catch (Backend.DataFolderLockException refusal)
        {
            return DataFolderNotice.Run(options, refusal);
        }

        using var heldForTheRun = folderLock;
        return !options.Benchmark ? DesktopApp.Run(options)
            : options.BenchmarkMode == DesktopOptions.ScreensBenchmark ? ScreenBenchmark.Run(options)
            : options.BenchmarkMode is DesktopOptions.VisitsBenchmark or DesktopOptions.VisitsKeptBenchmark ? VisitBenchmark.Run(options, sweep: options.BenchmarkMode == DesktopOptions.VisitsBenchmark)
            : Benchmark.Run(options);
    }
}

/// <summary>Prints every log line to the console: ordinary lines to stdout, the rest to stderr.</summary>
public static class ConsoleLog
{
    public static IDisposable Attach() => Log.Subscribe(entry =>
    {
        var text = entry.Level switch
        {
            LogLevel.Ordinary => entry.Message,
            LogLevel.Warning => $"warning: {entry.Message}",
            LogLevel.Error => $"error: {entry.Message}",
            _ => $"exception: {entry.Message}\n{entry.Exception}",
        };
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
