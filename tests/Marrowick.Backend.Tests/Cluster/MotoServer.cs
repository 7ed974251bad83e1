using System.Diagnostics;
using Amazon.Runtime;
using Amazon.S3;
using Marrowick.Backend.Cluster;

namespace Marrowick.Backend.Tests.Cluster;

/// <summary>moto's S3-compatible server on a free port of this machine, for as long as a test needs it.</summary>
public sealed class MotoServer : IAsyncDisposable
{
    public const string AccessKey = "test-access-key";
    public const string SecretKey = "test-secret-key-never-logged";

    private readonly Process process;

    private MotoServer(Process process, int port)
    {
        this.process = process;
        Endpoint = new Uri($"http://127.0.0.1:{port}/");
    }

    public Uri Endpoint { get; }

    /// <summary>
    /// Looks through the PATH folders in order on each read and gives the first match, or null
    /// where no folder has the file.
    /// </summary>
    public static string? Executable =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, "moto_server")).FirstOrDefault(File.Exists);

    /// <param name="authenticated">Checks every request's key against moto's own users, of which there are none: every key is wrong.</param>
    public static async Task<MotoServer> StartAsync(bool authenticated = false)
    {
        var port = Balancer.FreePort();
        var start = new ProcessStartInfo(Executable!) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in new[] { "-H", "127.0.0.1", "-p", port.ToString(System.Globalization.CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(arg);
        }

        if (authenticated)
        {
            // With zero unchecked requests allowed, moto checks keys from the first one.
            start.Environment["INITIAL_NO_AUTH_ACTION_COUNT"] = "0";
        }

        var process = Process.Start(start)!;
        // Both streams are redirected, so they must be read continuously: once a pipe filled up,
        // the server would block on its next write.
        process.ErrorDataReceived += (_, _) => { };
        process.OutputDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        var server = new MotoServer(process, port);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var watch = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                // An answer with any status counts as ready, since GetAsync throws on a failed
                // connection but not on an error status.
                using var answer = await http.GetAsync(new Uri(server.Endpoint, "moto-api/"));
                return server;
            }
            catch (HttpRequestException)
            {
            }

            if (process.HasExited || watch.Elapsed > TimeSpan.FromSeconds(30))
            {
                // The caller has no instance to dispose yet, so the process is ended here before
                // the exception leaves.
                await server.DisposeAsync();
                throw new InvalidOperationException("moto_server did not start answering");
            }

            await Task.Delay(100);
        }
    }

    public S3Storage Storage(string bucket, string prefix = "published") =>
        new() { Bucket = bucket, Prefix = prefix, Endpoint = Endpoint, AccessKey = AccessKey, SecretKey = SecretKey };

    /// <summary>A client of the test's own, to make buckets and look inside them.</summary>
    public AmazonS3Client Client() => new(new BasicAWSCredentials(AccessKey, SecretKey),
        new AmazonS3Config { ServiceURL = Endpoint.AbsoluteUri, ForcePathStyle = true, AuthenticationRegion = "us-east-1" });

    public async Task<string> NewBucketAsync()
    {
        // Gives 19 lowercase characters, within S3's limits of 3 to 63 for a bucket name.
        var bucket = "mk-" + Guid.NewGuid().ToString("N")[..16];
        using var client = Client();
        await client.PutBucketAsync(bucket);
        return bucket;
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            // Passing true also ends processes the server has started itself.
            process.Kill(true);
        }

        await process.WaitForExitAsync();
        process.Dispose();
    }
}

/// <summary>A cluster fact that also needs moto_server on PATH, skipped with the reason where it is missing.</summary>
public sealed class S3ClusterFactAttribute : Xunit.FactAttribute
{
    public S3ClusterFactAttribute()
    {
        // A null Skip lets the test run; a reason from Balancer.Missing takes precedence over the
        // moto one.
        Skip = Balancer.Missing ?? (MotoServer.Executable is null ? "moto_server is not on PATH (pip install 'moto[server]')" : null);
    }
}
