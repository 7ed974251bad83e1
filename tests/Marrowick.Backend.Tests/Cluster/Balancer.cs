/*
 * Runs haproxy as a child process on loopback, so that tests can reach several backend instances
 * through one address. StartAsync writes a configuration into a temporary folder, starts the
 * process on it and returns a Balancer only once a readiness request has passed through to a
 * backend. The instance owns both the process and the folder, and DisposeAsync ends the one before
 * deleting the other. Check Missing before starting, because StartAsync relies on Executable
 * having found a binary.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Marrowick.Backend.Tests.Cluster;

/// <summary>HAProxy from the distribution in front of some backend instances, round robin, as the deployment guide configures it.</summary>
public sealed class Balancer : IAsyncDisposable
{
    private readonly Process process;
    private readonly string folder;

    private Balancer(Process process, string folder, int port)
    {
        this.process = process;
        this.folder = folder;
        Address = new Uri($"http://127.0.0.1:{port}/");
    }

    public Uri Address { get; }

    public static string? Executable =>
        new[] { "/usr/sbin/haproxy", "/usr/bin/haproxy", "/usr/local/sbin/haproxy" }.FirstOrDefault(File.Exists);

    /// <summary>Why the cluster tests cannot run here, or null when they can.</summary>
    public static string? Missing =>
        ClusterRig.PostgresConnection is null ? "MARROWICK_TEST_POSTGRES is not set; .ci/run sets it"
        : Executable is null ? "haproxy is not installed (apt-get install haproxy; .ci/run installs it)"
        : null;

    /// <summary>A port nothing listens on now, for the balancer to take.</summary>
    public static int FreePort()
    {
        // Port 0 makes the system choose a free port; the listener closes on return, so that
        // haproxy can bind the number.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <param name="port">The port to listen on; 0 picks one. A known port lets the backends name the balancer as their public address.</param>
    public static async Task<Balancer> StartAsync(IEnumerable<Uri> instances, int port = 0)
    {
        port = port == 0 ? FreePort() : port;
        var folder = Directory.CreateTempSubdirectory("marrowick-haproxy-").FullName;
        // Checks run every 500 ms and two failures take a server out, so a dead instance leaves
        // the rotation after roughly a second. Until then the retry and redispatch options move
        // failed requests to another server.
        var config = new StringBuilder($$"""
            global
                log stderr format raw local0 warning
            defaults
                mode http
                log global
                option redispatch
                retries 3
                retry-on conn-failure empty-response response-timeout
                timeout connect 2s
                timeout client 60s
                timeout server 60s
                timeout tunnel 1h
                timeout http-keep-alive 10s
            frontend players
                bind 127.0.0.1:{{port}}
                default_backend marrowick
            backend marrowick
                balance roundrobin
                option httpchk GET /readyz
                http-check expect status 200
                default-server check inter 500ms fall 2 rise 1

            """);
        var i = 0;
        foreach (var instance in instances)
        {
            // The literal above ends in a line break, so the first entry starts on its own line;
            // entries are named b1, b2 and so on.
            config.Append($"    server b{++i} {instance.Host}:{instance.Port}\n");
        }

        var path = Path.Combine(folder, "haproxy.cfg");
        await File.WriteAllTextAsync(path, config.ToString());
        var start = new ProcessStartInfo(Executable!) { RedirectStandardError = true, RedirectStandardOutput = true };
        // -db keeps haproxy in the foreground, so the process started here is the one that serves
        // and killing it stops the balancer.
        foreach (var arg in new[] { "-f", path, "-db" })
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start)!;
        // The empty handlers drain both redirected pipes; if nobody read them, a full pipe could
        // block haproxy.
        process.ErrorDataReceived += (_, _) => { };
        process.OutputDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        // Built before haproxy is known to answer, so that the failure path below can clean up
        // through DisposeAsync.
        var balancer = new Balancer(process, folder, port);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var watch = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                using var answer = await http.GetAsync(new Uri(balancer.Address, "readyz"));
                if (answer.IsSuccessStatusCode)
                {
                    return balancer;
                }
            }
            catch (HttpRequestException)
            {
            }

            // An early exit, such as after a rejected configuration, ends the wait at once instead
            // of using up the 20 s.
            if (process.HasExited || watch.Elapsed > TimeSpan.FromSeconds(20))
            {
                await balancer.DisposeAsync();
                throw new InvalidOperationException("haproxy did not start answering");
            }

            await Task.Delay(100);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            process.Kill(true);
        }

        // The folder is deleted only after the process has ended, since haproxy was started from
        // the configuration in it.
        await process.WaitForExitAsync();
        process.Dispose();
        Directory.Delete(folder, true);
    }
}
