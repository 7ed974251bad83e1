using Marrowick.Backend.Seeding;
using Microsoft.Extensions.Logging;

namespace Marrowick.Backend;

public sealed record BackendOptions
{
    /// <summary>SQLite database, keys and the published storage live here.</summary>
    public required string DataFolder { get; init; }

    /// <summary>Where to listen; port 0 picks a free port.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:5080";

    /// <summary>When set, everything is stored in PostgreSQL instead of SQLite.</summary>
    public string? PostgresConnectionString { get; init; }

    /// <summary>With PostgreSQL, an S3-compatible bucket the published contents go to instead of the database.</summary>
    public Cluster.S3Storage? S3Storage { get; init; }

    /// <summary>The operator key; when null one is generated on first start and shown once through <see cref="AnnounceAdminKey"/>.</summary>
    public string? AdminKey { get; init; }

    /// <summary>
    /// A file holding the token signing key (base64 of at least 32 bytes, as "signing.key"), used instead of a stored
    /// key; every instance of a deployment is then given the same file.
    /// </summary>
    public string? SigningKeyFile { get; init; }

    /// <summary>Shows a newly generated admin key; prints to the console by default.</summary>
    public Action<string>? AnnounceAdminKey { get; init; }

    /// <summary>Something the caller holds for the server's run (the data folder's lock), released when it stops.</summary>
    public IDisposable? HeldForTheRun { get; init; }

    /// <summary>The server's clock (tokens, addresses, server time, analytics); tests give a manual or skewed one.</summary>
    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;

    /// <summary>Catalogue and published files for an empty database; null takes the generated content package.</summary>
    public ISeedSource? SeedSource { get; init; }

    /// <summary>False skips seeding and publishing altogether (benchmarks).</summary>
    public bool Seed { get; init; } = true;

    public TimeSpan AccessTokenLifetime { get; init; } = TimeSpan.FromMinutes(15);

    public TimeSpan AuthCodeLifetime { get; init; } = TimeSpan.FromMinutes(5);

    public TimeSpan DownloadAddressLifetime { get; init; } = TimeSpan.FromHours(1);

    public TimeSpan HeartbeatInterval { get; init; } = TimeSpan.FromSeconds(15);

    public int MaxBodyBytes { get; init; } = 1024 * 1024;

    /// <summary>
    /// Characters one user's realtime subtree may hold, its stored JSON and the paths it is stored at. The game's whole
    /// mirror is tens of KB; without a cap, writes at many sub-paths could grow it until reading it (or changing a
    /// value inside it) costs the server more than one player should.
    /// </summary>
    public int MaxUserDataChars { get; init; } = 1024 * 1024;

    /// <summary>Realtime writes one user may make per second, sustained; a write rewriting more than 64 Ki characters counts for more.</summary>
    public double UserWritesPerSecond { get; init; } = 10;

    /// <summary>Realtime writes one user may make at once before <see cref="UserWritesPerSecond"/> holds.</summary>
    public double UserWriteBurst { get; init; } = 100;

    /// <summary>Realtime writes one client address may make per second, all its users together; null: four users' worth.</summary>
    public double? AddressWritesPerSecond { get; init; }

    /// <summary>Realtime writes one client address may make at once; null: four users' worth.</summary>
    public double? AddressWriteBurst { get; init; }

    /// <summary>
    /// Characters one client address may rewrite per second, all its users together (a player's mirror is tens of KB a
    /// save); null: 512 Ki at the default <see cref="UserWritesPerSecond"/>, in proportion to it.
    /// </summary>
    public double? AddressRewriteCharsPerSecond { get; init; }

    /// <summary>Characters one client address may rewrite at once; null: 4 Mi at the default <see cref="UserWriteBurst"/>, in proportion to it.</summary>
    public double? AddressRewriteCharsBurst { get; init; }

    /// <summary>Bytes of realtime reads one user may be sent per second, sustained (a player reads tens of KB at start).</summary>
    public double UserReadBytesPerSecond { get; init; } = 1024 * 1024;

    /// <summary>Bytes of realtime reads one user may be sent at once before <see cref="UserReadBytesPerSecond"/> holds.</summary>
    public double UserReadBurstBytes { get; init; } = 16 * 1024 * 1024;

    /// <summary>Bytes of realtime reads one client address may be sent per second, all its users together.</summary>
    public double AddressReadBytesPerSecond { get; init; } = 4 * 1024 * 1024;

    /// <summary>Bytes of realtime reads one client address may be sent at once.</summary>
    public double AddressReadBurstBytes { get; init; } = 64 * 1024 * 1024;

    /// <summary>
    /// Reads of users holding more than 64 Ki that are read and sent at once; the others wait their turn (up to 10 s,
    /// then 503). A player's mirror is tens of KB and never waits here.
    /// </summary>
    public int MaxConcurrentLargeReads { get; init; } = 8;

    /// <summary>Large reads one client address may have under way at once; one more is answered 429.</summary>
    public int MaxLargeReadsPerAddress { get; init; } = 2;

    /// <summary>Analytics events kept per client address per day (UTC); more are answered as usual and dropped, and counted.</summary>
    public int EventsPerDayPerAddress { get; init; } = 5000;

    /// <summary>Analytics events kept per user per day (UTC), beside the address's allowance.</summary>
    public int EventsPerDayPerUser { get; init; } = 1000;

    /// <summary>
    /// The operator's reverse proxies: only a connection from one of these has its X-Forwarded-For header believed, and
    /// the client address is then the last one in that header that is not itself a listed proxy. Nothing else is believed.
    /// </summary>
    public IReadOnlyList<System.Net.IPAddress> TrustedProxies { get; init; } = [];

    /// <summary>New anonymous users one client address may create per hour (a player makes one per install).</summary>
    public int AnonymousSignUpsPerHour { get; init; } = 60;

    /// <summary>Password checks and new platform accounts per client address per minute: each costs a deliberately slow hash.</summary>
    public int HashingRequestsPerMinute { get; init; } = 12;

    /// <summary>How long analytics events are kept; older ones are deleted by a pass every hour.</summary>
    public TimeSpan AnalyticsRetention { get; init; } = TimeSpan.FromDays(90);

    public int PasswordIterations { get; init; } = 600_000;

    public int MaxLoginFailures { get; init; } = 5;

    public TimeSpan LoginFailureWindow { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>Sign-in, account and operator requests allowed per client address per minute.</summary>
    public int AuthRequestsPerMinute { get; init; } = 300;

    /// <summary>Analytics events allowed per client address per minute.</summary>
    public int EventsPerMinute { get; init; } = 600;

    public LogLevel MinimumLogLevel { get; init; } = LogLevel.Warning;

    /// <summary>Stop on Ctrl+C and SIGTERM (the command line); a host that embeds the server stops it itself.</summary>
    public bool StopOnConsoleSignals { get; init; }

    /// <summary>
    /// The address clients reach the server by, for the signed download addresses it hands out (behind a proxy, or
    /// when listening on 0.0.0.0). Null takes the listening address; never the request's Host header, which the
    /// client chooses.
    /// </summary>
    public Uri? PublicBaseAddress { get; init; }

    /// <summary>Open connections in all; null takes a quarter of what the open-file limit leaves after a reserve (16 to 20,000).</summary>
    public int? MaxConnections { get; init; }

    /// <summary>
    /// Open connections from one client address (an IPv6 address counts by its /64); null takes a 64th of
    /// <see cref="MaxConnections"/>, at least 16, so that a few addresses can never fill the server. A trusted proxy has no cap of its own.
    /// </summary>
    public int? MaxConnectionsPerAddress { get; init; }

    /// <summary>How long a connection may sit idle between requests, or take to send a request's headers, before it is closed.</summary>
    public TimeSpan IdleConnectionTimeout { get; init; } = TimeSpan.FromSeconds(12);

    /// <summary>Document listener streams one user may hold open (the game holds one or two).</summary>
    public int MaxListenersPerUser { get; init; } = 16;

    /// <summary>Document listener streams open from one client address; null takes the per-address connection cap.</summary>
    public int? MaxListenersPerAddress { get; init; }

    /// <summary>Another place the server's log goes besides the console (tests read it).</summary>
    public ILoggerProvider? LoggerProvider { get; init; }
}
