using System.Threading.RateLimiting;
using Marrowick.Backend.Auth;
using Marrowick.Backend.Data;
using Marrowick.Backend.Documents;
using Marrowick.Backend.Files;
using Marrowick.Backend.Realtime;
using Marrowick.Backend.Seeding;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using Prometheus;

namespace Marrowick.Backend;

/// <summary>Everything a request handler needs, built once per running backend.</summary>
public sealed class BackendContext
{
    public required BackendOptions Options { get; init; }

    public required BackendStore Store { get; init; }

    public required RealtimeTree Tree { get; init; }

    public required DocumentHub Hub { get; init; }

    public required AccessTokens Tokens { get; init; }

    public required Secrets Secrets { get; init; }

    public required FileStore Files { get; init; }

    /// <summary>The published files: the data folder's, or PostgreSQL's shared by every instance.</summary>
    public required IPublishedFiles Published { get; init; }

    public required LoginThrottle Throttle { get; init; }

    public required StoreOutage Outage { get; init; }

    public required HashingLimit Hashing { get; init; }

    internal ListenerCaps Listeners { get; init; } = null!;

    internal EventAllowance Events { get; init; } = null!;

    /// <summary>Anonymous sign-ups and new platform accounts per client address: the hourly count at once, refilled over the hour.</summary>
    internal TokenBuckets SignUps { get; init; } = null!;

    /// <summary>With PostgreSQL, the budgets' buckets every instance shares.</summary>
    internal Cluster.SharedBudgets? SharedBudgets { get; init; }

    internal Operator.OperatorMetrics Metrics { get; } = new();

    /// <summary>The connection counts, once the server listens.</summary>
    internal ConnectionGuard? Connections { get; set; }

    internal Operator.DatabaseLock? FolderLock { get; set; }

    /// <summary>Open connections allowed in all, and from one client address, as the server worked them out at start.</summary>
    public int MaxConnections { get; internal set; }

    public int MaxConnectionsPerAddress { get; internal set; }

    /// <summary>True once the catalogue is seeded and the storage published; requests before are answered 503.</summary>
    public bool IsReady
    {
        get => Volatile.Read(ref ready);
        internal set => Volatile.Write(ref ready, value);
    }

    private bool ready;

    /// <summary>The base of the download addresses handed out, ending in '/'; known once the server listens.</summary>
    public Uri PublicBaseAddress { get; internal set; } = null!;

    public TimeProvider Clock => Options.TimeProvider;
}

/// <summary>A backend started in this process.</summary>
public sealed class RunningBackend : IAsyncDisposable
{
    private readonly WebApplication app;
    private int disposed;

    internal RunningBackend(WebApplication app, BackendContext context, Uri baseAddress, IReadOnlyList<string> addresses)
    {
        this.app = app;
        Context = context;
        BaseAddress = baseAddress;
        Addresses = addresses;
    }

    /// <summary>The first bound address as this machine reaches it (a wildcard as loopback), ending in '/'.</summary>
    public Uri BaseAddress { get; }

    /// <summary>Every address the server listens on, as bound ("http://0.0.0.0:5080").</summary>
    public IReadOnlyList<string> Addresses { get; }

    public BackendContext Context { get; }

    public string StorageKind => Context.Store.Kind;

    /// <summary>Completes when the server is asked to stop (Ctrl+C for the command line).</summary>
    public Task WaitForShutdownAsync(CancellationToken ct = default) => app.WaitForShutdownAsync(ct);

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }

        await app.StopAsync(TimeSpan.FromSeconds(5));
        await app.DisposeAsync();
        await Context.Store.DisposeAsync();
        (Context.Published as IDisposable)?.Dispose();
        Context.Hashing.Dispose();
        Context.FolderLock?.Dispose();
        Context.Options.HeldForTheRun?.Dispose();
    }
}

public static class BackendHost
{

    /// <summary>
    /// The most a request body may carry before the connection is cut. Far above <see cref="BackendOptions.MaxBodyBytes"/>,
    /// so that an oversized body is read to its end and answered with a readable 413 whatever its framing.
    /// </summary>
    private const long DrainLimit = 64L * 1024 * 1024;

    public static async Task<RunningBackend> StartAsync(BackendOptions options, CancellationToken ct = default)
    {
        CreatePrivateFolder(options.DataFolder);
        var fileLimit = FileLimit.Raise();

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = options.DataFolder,
            EnvironmentName = "Production",
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        if (options.LoggerProvider is not null)
        {
            builder.Logging.AddProvider(options.LoggerProvider);
        }

        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);

        // Request lines carry download signatures in their query; the framework's per-request chatter stays out.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

        // A failed start is reported once, by the caller, as one line; the server's own report carries a stack trace.
        var starting = true;
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel", level => level >= LogLevel.Warning && !(starting && level == LogLevel.Critical));
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting", level => level >= options.MinimumLogLevel && !(starting && level >= LogLevel.Error));
        builder.WebHost.UseUrls(options.Urls);
        ConnectionGuard? guard = null;
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = DrainLimit;
            k.Limits.MaxConcurrentUpgradedConnections = 64;

            // An idle or silent connection holds a place another client could use.
            k.Limits.KeepAliveTimeout = options.IdleConnectionTimeout;
            k.Limits.RequestHeadersTimeout = options.IdleConnectionTimeout;

            // A large answer holds one of few places until it is sent: a client taking it slower than a poor mobile
            // link would is cut off rather than hold it for an hour.
            k.Limits.MinResponseDataRate = new Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate(16 * 1024, TimeSpan.FromSeconds(10));
            k.AddServerHeader = false;

            // Endpoints are bound in StartAsync below, after the guard exists.
            k.ConfigureEndpointDefaults(listen => listen.Use(next => guard!.Wrap(next)));
        });
        builder.Services.RemoveAll<IConnectionListenerFactory>();
        builder.Services.AddSingleton<IConnectionListenerFactory>(services => new GuardedListenerFactory(
            new SocketTransportFactory(services.GetRequiredService<IOptions<SocketTransportOptions>>(), services.GetRequiredService<ILoggerFactory>()),
            () => guard!));
        builder.Services.AddRateLimiter(r =>
        {
            r.OnRejected = async (context, token) =>
            {
                var retry = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)) : 60;
                context.HttpContext.Response.Headers.RetryAfter = retry.ToString(System.Globalization.CultureInfo.InvariantCulture);
                await ApiErrors.WriteAsync(context.HttpContext, 429, "too_many_requests", "too many requests from this address; try again later", retry);
            };
            r.AddPolicy("auth", http => PerAddress(http, options.AuthRequestsPerMinute));
            r.AddPolicy("events", http => PerAddress(http, options.EventsPerMinute));
            r.AddPolicy("signup", http => PerAddress(http, options.AuthRequestsPerMinute));
        });

        if (!options.StopOnConsoleSignals)
        {
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        }

        // Malformed query values reach the error middleware instead of answering an empty 400.
        builder.Services.Configure<RouteHandlerOptions>(o => o.ThrowOnBadRequest = true);

        var app = builder.Build();
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Marrowick.Backend");

        BackendStore store = options.PostgresConnectionString is { Length: > 0 } pg
            ? new PostgresStore(pg, logger)
            : new SqliteStore(PrivateDatabaseFile(options.DataFolder));
        string? generatedKey = null;
        Operator.DatabaseLock? folderLock = null;
        Secrets? opened = null;
        IPublishedFiles? publishing = null;
        var storageRoot = Path.Combine(options.DataFolder, "storage");
        try
        {
            folderLock = Operator.DatabaseLock.Share(options.DataFolder);
            await store.InitializeAsync(ct);
            var (secrets, published) = await Cluster.SharedState.OpenAsync(store, options, storageRoot, key => generatedKey = key, ct);
            opened = secrets;
            publishing = published;
            var outage = new StoreOutage(store, logger);

            // Counted now that the database is open and the code loaded: what the process holds before serving anyone.
            var maxConnections = options.MaxConnections ?? DefaultMaxConnections(fileLimit ?? 4096, FileLimit.InUse() ?? 256);
            var perAddress = options.MaxConnectionsPerAddress ?? DefaultPerAddress(maxConnections);
            var shared = store is PostgresStore sharing ? new Cluster.SharedBudgets(sharing, options.TimeProvider, logger) : null;
            var signUps = Math.Max(1, options.AnonymousSignUpsPerHour);
            var context = new BackendContext
            {
                Options = options,
                Store = store,
                Tree = new RealtimeTree(store, options.MaxUserDataChars,
                    new WriteBudget(options.TimeProvider, options.UserWritesPerSecond, options.UserWriteBurst,
                        options.AddressWritesPerSecond ?? 4 * options.UserWritesPerSecond, options.AddressWriteBurst ?? 4 * options.UserWriteBurst,
                        options.AddressRewriteCharsPerSecond ?? options.UserWritesPerSecond * (512 * 1024 / 10.0),
                        options.AddressRewriteCharsBurst ?? options.UserWriteBurst * (4 * 1024 * 1024 / 100.0), shared),
                    new ReadBudget(options.TimeProvider, options.UserReadBytesPerSecond, options.UserReadBurstBytes, options.AddressReadBytesPerSecond, options.AddressReadBurstBytes, shared),
                    options.MaxConcurrentLargeReads, options.MaxLargeReadsPerAddress),
                Hub = new DocumentHub(store, logger),
                Tokens = new AccessTokens(secrets.Signing, options.TimeProvider, options.AccessTokenLifetime),
                Secrets = secrets,
                Files = new FileStore(storageRoot, secrets.Signing, options.TimeProvider, options.DownloadAddressLifetime),
                Published = published,
                Throttle = new LoginThrottle(options.TimeProvider, options.MaxLoginFailures, options.LoginFailureWindow),
                Outage = outage,
                Hashing = new HashingLimit(options.HashingRequestsPerMinute),
                Listeners = new ListenerCaps(options.MaxListenersPerUser, options.MaxListenersPerAddress ?? perAddress),
                Events = new EventAllowance(options.TimeProvider, options.EventsPerDayPerAddress, options.EventsPerDayPerUser),
                SignUps = new TokenBuckets(options.TimeProvider, signUps / 3600.0, signUps, shared, "signup-address"),
                SharedBudgets = shared,
                FolderLock = folderLock,
            };

            if (options.TrustedProxies.Count > 0)
            {
                // Only the operator's proxies are believed; the framework's default of trusting loopback is dropped.
                var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = null };
                forwarded.KnownIPNetworks.Clear();
                forwarded.KnownProxies.Clear();
                foreach (var proxy in options.TrustedProxies)
                {
                    forwarded.KnownProxies.Add(proxy);
                }

                app.UseForwardedHeaders(forwarded);
            }

            context.Metrics.Watch(context);
            app.UseHttpMetrics(o => o.SetMetricFactory(context.Metrics.Factory));
            app.Use(context.Metrics.Middleware);

            // Until the catalogue is seeded and the storage published, requests are asked to come back; the probes
            // answer meanwhile, so that a balancer sees a starting instance as alive and not ready.
            app.Use(async (http, next) =>
            {
                if (!context.IsReady && !Endpoints.IsProbe(http.Request.Path))
                {
                    http.Response.Headers.RetryAfter = "1";
                    await ApiErrors.WriteAsync(http, 503, "unavailable", "the server is starting; try again shortly", 1);
                    return;
                }

                await next(http);
            });

            app.UseStatusCodePages(async status =>
            {
                var code = status.HttpContext.Response.StatusCode;
                await ApiErrors.WriteAsync(status.HttpContext, code, code switch
                {
                    404 => "not_found",
                    405 => "method_not_allowed",
                    _ => "bad_request",
                }, code == 405 ? "this endpoint does not take this method" : "the request was refused");
            });
            app.Use(ApiErrors.Middleware(logger, outage));
            app.UseRateLimiter();
            Endpoints.Map(app, context);

            guard = new ConnectionGuard(maxConnections, perAddress, options.TrustedProxies, logger, context.Metrics.Refused);
            context.Connections = guard;
            context.MaxConnections = maxConnections;
            context.MaxConnectionsPerAddress = perAddress;

            // Bound before anything is seeded or built, so that a busy port or a bad address fails at once.
            await app.StartAsync(ct);
            starting = false;
            var seed = options.SeedSource ?? (options.Seed ? ContentSeedSource.Create() : null);
            if (options.Seed && seed is not null)
            {
                await Seeder.SeedCatalogueAsync(store, seed, options.TimeProvider.GetUtcNow(), logger, ct);
                try
                {
                    await published.PublishAsync(seed, logger, ct);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // The catalogue and the player data do not depend on the bundles: serve them, keep the last
                    // complete storage, and try the build again at the next start.
                    logger.LogError(e, "building the published storage failed; serving the previous storage");
                }
            }

            Directory.CreateDirectory(storageRoot);
            AnalyticsRetention.Start(store, options, logger, app.Lifetime.ApplicationStopping);
            _ = shared?.RunAsync(app.Lifetime.ApplicationStopping);

            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.ToList();
            var local = addresses[0].Replace("://[::]", "://127.0.0.1", StringComparison.Ordinal).Replace("://0.0.0.0", "://127.0.0.1", StringComparison.Ordinal);
            var baseAddress = new Uri(local.TrimEnd('/') + "/");
            context.PublicBaseAddress = options.PublicBaseAddress is { } configured
                ? new Uri(configured.AbsoluteUri.TrimEnd('/') + "/")
                : baseAddress;
            context.IsReady = true;
            if (fileLimit is not null && options.MaxConnections is null)
            {
                logger.LogInformation("open-file limit {Limit}; at most {Connections} connections, {PerAddress} from one address", fileLimit, guard.MaxConnections, perAddress);
            }

            // Shown only now that the server is listening: a start that fails forgets the key (below) instead.
            if (generatedKey is not null)
            {
                (options.AnnounceAdminKey ?? AnnounceOnConsole)(generatedKey);
            }

            return new RunningBackend(app, context, baseAddress, addresses);
        }
        catch
        {
            if (generatedKey is not null && opened?.AdminKeyId is { } id)
            {
                // Never shown, so never usable: the next start generates and shows a new one.
                await opened.Store.RemoveAsync(KeyPurpose.AdminKeyHash, id, CancellationToken.None);
            }

            await app.DisposeAsync();
            await store.DisposeAsync();
            (publishing as IDisposable)?.Dispose();
            folderLock?.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Connections the open-file limit allows with room to spare: what is open already and a reserve (database
    /// connections of the pool, files being sent, refusals under way) are kept, and each connection may hold a pooled
    /// database connection of up to three descriptors as well.
    /// </summary>
    internal static int DefaultMaxConnections(long fileLimit, long inUse)
    {
        var reserve = inUse + Math.Clamp(fileLimit / 8, 128, 1024) + (2 * ConnectionGuard.MaxAnswering);
        return (int)Math.Clamp((fileLimit - reserve) / 4, 16, 20_000);
    }

    /// <summary>A 64th of all connections, at least 16: no fewer than 64 addresses are needed to fill the server.</summary>
    internal static int DefaultPerAddress(int maxConnections) => Math.Max(16, maxConnections / 64);

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private static void CreatePrivateFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }

        // The data folder holds player data and password hashes: the owner's alone, and narrowed if found wider.
        const UnixFileMode Private = OwnerOnly | UnixFileMode.UserExecute;
        if (!Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder, Private);
            return;
        }

        try
        {
            if ((File.GetUnixFileMode(folder) & ~Private) != 0)
            {
                File.SetUnixFileMode(folder, File.GetUnixFileMode(folder) & Private);
            }
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            // Someone else's folder, kept as they set it.
        }
    }

    /// <summary>
    /// The SQLite file, created owner-only before SQLite opens it (its journal files take the same mode); a file
    /// restored readable by others is narrowed.
    /// </summary>
    private static string PrivateDatabaseFile(string folder)
    {
        var path = Path.Combine(folder, "backend.db");
        if (OperatingSystem.IsWindows())
        {
            return path;
        }

        if (!File.Exists(path))
        {
            using var created = new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = OwnerOnly });
        }

        foreach (var file in new[] { path, path + "-wal", path + "-shm" })
        {
            try
            {
                if (File.Exists(file) && (File.GetUnixFileMode(file) & ~(OwnerOnly | UnixFileMode.UserExecute)) != 0)
                {
                    File.SetUnixFileMode(file, OwnerOnly);
                }
            }
            catch (Exception e) when (e is UnauthorizedAccessException or IOException)
            {
                // Someone else's file, kept as they set it.
            }
        }

        return path;
    }

    private static void AnnounceOnConsole(string key)
    {
        Console.Out.WriteLine("marrowick backend: a new admin key was generated. It is shown only this once; keep it:");
        Console.Out.WriteLine("  " + key);
    }

    private static RateLimitPartition<string> PerAddress(HttpContext http, int perMinute) =>
        RateLimitPartition.GetFixedWindowLimiter(ClientAddress.Key(http), _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = perMinute,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
        });
}

/// <summary>Leaves the process's signals to the host that embeds the server.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
