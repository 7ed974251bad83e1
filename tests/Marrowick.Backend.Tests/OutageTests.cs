/*
 * Checks how the backend behaves when its PostgreSQL stops and comes back. A helper creates a
 * private cluster with the installed server tools, starts and stops it on demand, and removes it
 * at the end; an attribute skips the test where those tools are missing. The test stores a value,
 * stops the database, expects every call to answer 503, then starts the database and waits for
 * recovery. Captured log lines show that the outage was reported once at its start and once at its
 * end.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;

namespace Marrowick.Backend.Tests;

/// <summary>A fact that starts and stops a PostgreSQL of its own, skipped where no server binaries are installed.</summary>
public sealed class ThrowawayPostgresFactAttribute : FactAttribute
{
    public ThrowawayPostgresFactAttribute()
    {
        // Decided when the attribute is built, before the test runs, so the helper below can count
        // on Binaries not being null.
        if (ThrowawayPostgres.Binaries is null)
        {
            Skip = "no PostgreSQL server binaries (initdb) under /usr/lib/postgresql; install the postgresql package";
        }
    }
}

/// <summary>A PostgreSQL cluster in a temporary folder on a port of its own, never the shared one, to stop and start at will.</summary>
public sealed class ThrowawayPostgres : IAsyncDisposable
{
    private readonly string folder;

    private ThrowawayPostgres(string folder, int port)
    {
        this.folder = folder;
        Port = port;
    }

    /// <summary>
    /// The bin folder of an installed version that has initdb, or null if there is none. The paths
    /// are sorted as text and the last one wins: with 14 and 16 installed, 16 is used.
    /// </summary>
    public static string? Binaries =>
        Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).Where(d => File.Exists(Path.Combine(d, "initdb"))).Order().LastOrDefault()
            : null;

    public int Port { get; }

    /// <summary>
    /// Needs no password, because initdb sets the cluster up with trust. The short timeouts keep a
    /// call from waiting long on a database that is down.
    /// </summary>
    public string ConnectionString => $"Host=127.0.0.1;Port={Port};Username=postgres;Database=postgres;Timeout=3;Command Timeout=10";

    private static bool IsRoot => Environment.UserName == "root";

    /// <summary>
    /// The order matters: the folder must belong to the postgres user before initdb writes to it as
    /// that user, and the data folder must exist before the server can start.
    /// </summary>
    public static async Task<ThrowawayPostgres> StartAsync()
    {
        var folder = Directory.CreateTempSubdirectory("marrowick-outage-pg-").FullName;
        if (IsRoot)
        {
            // The server refuses to run as root.
            await RunAsync("chown", "postgres:postgres", folder);
        }

        var pg = new ThrowawayPostgres(folder, FreePort());
        await pg.AsServerAsync("initdb", "-D", Path.Combine(folder, "data"), "-A", "trust", "-U", "postgres", "--no-locale", "-E", "UTF8");
        await pg.StartServerAsync();
        return pg;
    }

    /// <summary>
    /// Waits up to 30 seconds until the server accepts connections. The port stays the same on
    /// every start, so the backend's connection string still holds after a stop. The Unix socket
    /// goes into the cluster's own folder, away from those of other servers.
    /// </summary>
    public Task StartServerAsync() => AsServerAsync("pg_ctl", "-D", Path.Combine(folder, "data"), "-l", Path.Combine(folder, "log"), "-w", "-t", "30",
        "-o", $"-p {Port} -k {folder} -c listen_addresses=127.0.0.1", "start");

    /// <summary>
    /// Fast mode cuts off open sessions instead of waiting for them to end, and the call returns
    /// only once the server is down.
    /// </summary>
    public Task StopServerAsync() => AsServerAsync("pg_ctl", "-D", Path.Combine(folder, "data"), "-m", "fast", "-w", "stop");

    public async ValueTask DisposeAsync()
    {
        try
        {
            // Immediate mode skips the orderly shutdown, which is fine for data that is deleted
            // next. With no server running pg_ctl exits with an error, which arrives here as the
            // exception caught below.
            await AsServerAsync("pg_ctl", "-D", Path.Combine(folder, "data"), "-m", "immediate", "-w", "stop");
        }
        catch (InvalidOperationException)
        {
            // Stopped already.
        }

        Directory.Delete(folder, true);
    }

    /// <summary>A port above the ones the shared test clusters use that nothing listens on now.</summary>
    private static int FreePort()
    {
        for (var port = 57433; port < 57533; port++)
        {
            try
            {
                // Binding is the test: a port in use throws and the loop goes on to the next. The
                // listener is closed on return, which leaves the port free for the server.
                using var probe = new TcpListener(IPAddress.Loopback, port);
                probe.Start();
                return port;
            }
            catch (SocketException)
            {
            }
        }

        throw new InvalidOperationException("no free port in 57433-57532");
    }

    /// <summary>
    /// As root, the tool runs through runuser as postgres; otherwise it runs directly as the
    /// current user.
    /// </summary>
    private Task AsServerAsync(string tool, params string[] args) =>
        IsRoot ? RunAsync("runuser", ["-u", "postgres", "--", Path.Combine(Binaries!, tool), .. args]) : RunAsync(Path.Combine(Binaries!, tool), args);

    private static async Task RunAsync(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        // Both streams are read while the process runs. If one were left unread, its pipe could
        // fill up and the process would block and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
        {
            // DisposeAsync catches this type to recognise a server that has already stopped, so
            // keep the two in step.
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed ({process.ExitCode}): {await output} {await error}");
        }
    }
}

public sealed class OutageTests
{
    [ThrowawayPostgresFact]
    public async Task AStoppedDatabaseIsA503WithRetryAfterLoggedOnceAtEachEndAndTheServerRecoversByItself()
    {
        await using var pg = await ThrowawayPostgres.StartAsync();
        var log = new LogCapture();
        // Declared after the cluster and therefore disposed before it, so the backend shuts down
        // while its database can still be there. The connection string puts it on PostgreSQL in
        // spite of the engine name.
        await using var b = await TestBackend.StartAsync("sqlite", o => o with
        {
            PostgresConnectionString = pg.ConnectionString,
            LoggerProvider = log,
            MinimumLogLevel = LogLevel.Information,
        });
        var s = await b.SignInAnonymouslyAsync();
        var path = $"v1/rtdb/UserData/{s.UserId}/UserStatus";
        await b.ExpectAsync(HttpStatusCode.NoContent, HttpMethod.Put, path, s.AccessToken, """{"coin_quantity":10}""");

        await pg.StopServerAsync();
        // Reads and writes, with and without a token. The refresh call carries a valid token, so
        // that only the missing database can make it fail.
        var calls = new (HttpMethod Method, string Path, string? Token, string? Json)[]
        {
            (HttpMethod.Put, path, s.AccessToken, """{"coin_quantity":11}"""),
            (HttpMethod.Get, path, s.AccessToken, null),
            (HttpMethod.Post, "v1/auth/anonymous", null, "{}"),
            (HttpMethod.Post, "v1/auth/refresh", null, $$"""{"refreshToken":"{{s.RefreshToken}}"}"""),
            (HttpMethod.Get, "v1/docs/Characters", s.AccessToken, null),
            (HttpMethod.Post, "v1/analytics/events", null, """{"name":"error"}"""),
        };
        // Three rounds of six calls make 18 failures, which must still leave a single line about
        // the start of the outage.
        for (var round = 0; round < 3; round++)
        {
            foreach (var (method, target, token, json) in calls)
            {
                using var response = await b.Http.SendAsync(b.Request(method, target, token, json));
                var body = await response.Content.ReadAsStringAsync();
                Assert.True(response.StatusCode == HttpStatusCode.ServiceUnavailable, $"{method} {target}: {(int)response.StatusCode} {body}");
                Assert.Equal(TimeSpan.FromSeconds(2), response.Headers.RetryAfter?.Delta);
                Assert.Contains("\"unavailable\"", body, StringComparison.Ordinal);
            }
        }

        await pg.StartServerAsync();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // Polls, because the backend has to reconnect by itself; it is not restarted. The deadline
        // of 30 seconds is shared with the loop below.
        while ((await b.SendAsync(HttpMethod.Get, path, s.AccessToken)).Status != HttpStatusCode.OK)
        {
            Assert.True(DateTime.UtcNow < deadline, "the backend did not recover");
            await Task.Delay(200);
        }

        // The line may be logged a little after the first request that succeeds, so it is waited
        // for as well.
        while (!log.Warnings.Any(w => w.Message.StartsWith("the database is available again", StringComparison.Ordinal)))
        {
            Assert.True(DateTime.UtcNow < deadline, "no line for the outage's end");
            await Task.Delay(100);
        }

        // Nothing acknowledged was lost, and writes go on.
        Assert.Equal("""{"coin_quantity":10}""", (await b.SendAsync(HttpMethod.Get, path, s.AccessToken)).Body);
        await b.ExpectAsync(HttpStatusCode.NoContent, HttpMethod.Put, path, s.AccessToken, """{"coin_quantity":12}""");

        var outageLines = log.Warnings.Where(w => w.Message.Contains("the database is", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, outageLines.Count);
        Assert.StartsWith("the database is unavailable", outageLines[0].Message, StringComparison.Ordinal);
        Assert.DoesNotContain(log.Lines, l => l.Exception is not null || l.Level >= LogLevel.Error);
        // Two of these are the outage lines checked above, which leaves room for two other
        // warnings at most.
        Assert.True(log.Warnings.Count <= 4, string.Join("\n", log.Warnings.Select(w => w.Message)));
    }
}
