using System.Diagnostics;

namespace Marrowick.Backend.Tests;

/// <summary>One run of the backend's command line as a process of its own, with what it printed.</summary>
public sealed record CliRun(int ExitCode, string Out, string Error)
{
    /// <param name="input">Sent to its standard input, which is then closed; null leaves it alone.</param>
    public static Task<CliRun> RunAsync(string? input, params string[] args) => RunAsync(input, new Dictionary<string, string>(), args);

    /// <param name="environment">Settings given to the process besides the machine's own (which lose every MARROWICK_ one).</param>
    public static async Task<CliRun> RunAsync(string? input, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = input is not null };
        start.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        // Settings of the machine running the tests must not leak in.
        foreach (var name in new[] { "MARROWICK_ADMIN_KEY", "MARROWICK_SERVER", "MARROWICK_POSTGRES", "MARROWICK_BACKEND_URLS", "MARROWICK_BACKEND_DATA",
                     "MARROWICK_STORAGE", "MARROWICK_S3_ENDPOINT", "MARROWICK_S3_REGION", "MARROWICK_S3_ACCESS_KEY", "MARROWICK_S3_SECRET_KEY" })
        {
            start.Environment.Remove(name);
        }

        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        using var process = Process.Start(start)!;
        if (input is not null)
        {
            await process.StandardInput.WriteAsync(input);
            process.StandardInput.Close();
        }

        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(true);
            throw;
        }

        return new CliRun(process.ExitCode, await output, await error);
    }
}
