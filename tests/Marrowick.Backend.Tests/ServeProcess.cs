using System.Diagnostics;

namespace Marrowick.Backend.Tests;

/// <summary>`serve` run as the operator runs it, in a process of its own, up to its listening line.</summary>
public sealed class ServeProcess : IAsyncDisposable
{
    private const string ListeningPrefix = "marrowick backend listening on ";

    private readonly Task<string> errors;

    private ServeProcess(Process process, string listening, Task<string> errors)
    {
        Process = process;
        Listening = listening;
        this.errors = errors;
    }

    /// <summary>What the server wrote to its error output, once it has ended.</summary>
    public string Errors => errors.IsCompleted ? errors.Result : "";

    public Process Process { get; }

    /// <summary>The line naming where the server listens.</summary>
    public string Listening { get; }

    /// <summary>The port of the first address named.</summary>
    public int Port => int.Parse(Listening[ListeningPrefix.Length..].Split(' ', ',')[0].Split(':')[^1].TrimEnd('/'), System.Globalization.CultureInfo.InvariantCulture);

    /// <param name="fileLimit">An open-file limit (soft and hard) to start under, as a small machine would have.</param>
    public static async Task<ServeProcess> StartAsync(string[] args, int? fileLimit = null)
    {
        var dll = typeof(Program).Assembly.Location;
        var start = fileLimit is null ? new ProcessStartInfo("dotnet") : new ProcessStartInfo("sh");
        if (fileLimit is not null)
        {
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add($"ulimit -n {fileLimit} 2>/dev/null; exec dotnet \"$0\" \"$@\"");
        }

        start.ArgumentList.Add(dll);
        start.ArgumentList.Add("serve");
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.Environment.Remove("MARROWICK_ADMIN_KEY");
        var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            while (await process.StandardOutput.ReadLineAsync(limit.Token) is { } line)
            {
                if (line.StartsWith(ListeningPrefix, StringComparison.Ordinal))
                {
                    return new ServeProcess(process, line, errors);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }

        process.Kill(true);
        process.Dispose();
        throw new InvalidOperationException("serve did not report listening");
    }

    public Task<string?> ReadLineAsync(CancellationToken ct) => Process.StandardOutput.ReadLineAsync(ct).AsTask();

    public async ValueTask DisposeAsync()
    {
        if (!Process.HasExited)
        {
            Process.Kill(true);
        }

        await Process.WaitForExitAsync();
        Process.Dispose();
    }
}
