using System.Threading.RateLimiting;
using Marrowick.Backend.Auth;
using Marrowick.Backend.Data;
using Marrowick.Backend.Documents;
using Marrowick.Backend.Files;
using Marrowick.Backend.Realtime;
using Marrowick.Backend.Seeding;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.RateLimiting;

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

    public required LoginThrottle Throttle { get; init; }

    public TimeProvider Clock => Options.TimeProvider;
}

/// <summary>A backend started in this process.</summary>
public sealed class RunningBackend : IAsyncDisposable
{
    private readonly WebApplication app;
    private int disposed;

    internal RunningBackend(WebApplication app, BackendContext context, Uri baseAddress)
    {
        this.app = app;
        Context = context;
        BaseAddress = baseAddress;
    }

    /// <summary>The bound address, ending in '/'.</summary>
    public Uri BaseAddress { get; }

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
    }
}

public static class BackendHost
{
    public static async Task<RunningBackend> StartAsync(BackendOptions options, CancellationToken ct = default)
    {
        Directory.CreateDirectory(options.DataFolder);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = options.DataFolder,
            EnvironmentName = "Production",
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);

        // Request lines carry download signatures in their query; the framework's per-request chatter stays out.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            // Above our own limit, so that an oversized body is drained and answered with a clear 413 rather than a reset.
            k.Limits.MaxRequestBodySize = Math.Max(options.MaxBodyBytes * 4L, 8L * 1024 * 1024);
            k.AddServerHeader = false;
        });
        builder.Services.AddRateLimiter(r =>
        {
            r.OnRejected = async (context, token) =>
            {
                context.HttpContext.Response.Headers.RetryAfter = "60";
                await ApiErrors.WriteAsync(context.HttpContext, 429, "too_many_requests", "too many requests from this address; try again later");
            };
            r.AddPolicy("auth", http => PerAddress(http, options.AuthRequestsPerMinute));
            r.AddPolicy("events", http => PerAddress(http, options.EventsPerMinute));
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
            : new SqliteStore(Path.Combine(options.DataFolder, "backend.db"));
        try
        {
            await store.InitializeAsync(ct);
            var secrets = Secrets.Load(options.DataFolder, options.AdminKey, options.AnnounceAdminKey ?? AnnounceOnConsole);
            var storageRoot = Path.Combine(options.DataFolder, "storage");
            var seed = options.SeedSource ?? (options.Seed ? ContentSeedSource.Create() : null);
            if (options.Seed && seed is not null)
            {
                await Seeder.SeedCatalogueAsync(store, seed, options.TimeProvider.GetUtcNow(), logger, ct);
                try
                {
                    Seeder.PublishStorage(options.DataFolder, storageRoot, seed, logger);
                }
                catch (Exception e)
                {
                    // The catalogue and the player data do not depend on the bundles: serve them, keep the last
                    // complete storage, and try the build again at the next start.
                    logger.LogError(e, "building the published storage failed; serving the previous storage");
                }
            }

            Directory.CreateDirectory(storageRoot);
            var context = new BackendContext
            {
                Options = options,
                Store = store,
                Tree = new RealtimeTree(store, options.MaxUserDataChars),
                Hub = new DocumentHub(store, logger),
                Tokens = new AccessTokens(secrets.SigningKey, options.TimeProvider, options.AccessTokenLifetime),
                Secrets = secrets,
                Files = new FileStore(storageRoot, secrets.StorageKey, options.TimeProvider, options.DownloadAddressLifetime),
                Throttle = new LoginThrottle(options.TimeProvider, options.MaxLoginFailures, options.LoginFailureWindow),
            };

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
            app.Use(ApiErrors.Middleware(logger));
            app.UseRateLimiter();
            Endpoints.Map(app, context);
            await app.StartAsync(ct);

            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            address = address.Replace("://[::]", "://127.0.0.1", StringComparison.Ordinal).Replace("://0.0.0.0", "://127.0.0.1", StringComparison.Ordinal);
            return new RunningBackend(app, context, new Uri(address.TrimEnd('/') + "/"));
        }
        catch
        {
            await app.DisposeAsync();
            await store.DisposeAsync();
            throw;
        }
    }

    private static void AnnounceOnConsole(string key)
    {
        Console.Out.WriteLine("marrowick backend: a new admin key was generated. It is shown only this once; keep it:");
        Console.Out.WriteLine("  " + key);
    }

    private static RateLimitPartition<string> PerAddress(HttpContext http, int perMinute) =>
        RateLimitPartition.GetFixedWindowLimiter(http.Connection.RemoteIpAddress?.ToString() ?? "unknown", _ => new FixedWindowRateLimiterOptions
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
