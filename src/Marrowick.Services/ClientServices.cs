using Marrowick.Engine;
using Marrowick.Engine.Host;
using Marrowick.Game;
using Marrowick.Game.Platform;

namespace Marrowick.Services;

/// <summary>How one installation of the game reaches its services.</summary>
public sealed record ClientOptions
{
    /// <summary>The installation's private data folder: sessions, document cache, bundle cache.</summary>
    public required string DataFolder { get; init; }

    /// <summary>The backend to use: a shared server, or the one the host started inside its own process.</summary>
    public required Uri ServerUrl { get; init; }

    public IDeviceClock DeviceClock { get; init; } = new SystemDeviceClock();

    /// <summary>The limit on every ordinary call; a stopped backend fails a call after this long at most.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>A bundle download fails when no bytes arrive for this long.</summary>
    public TimeSpan DownloadStallTimeout { get; init; } = TimeSpan.FromSeconds(30);

    public ListenerSettings Listener { get; init; } = new();

    /// <summary>Opens the platform's sign-in window; by default drawn with the engine over the current screen.</summary>
    public Func<ISignInPrompt?>? SignInPrompt { get; init; }

    /// <summary>Opens the promotional clip's window; by default drawn with the engine over the current screen.</summary>
    public Func<IPromotionalClip?>? PromotionalClip { get; init; }

    /// <summary>How long loading the promotional clip takes.</summary>
    public TimeSpan ClipLoadDelay { get; init; } = TimeSpan.FromSeconds(1.5);

    internal Func<TimeSpan, CancellationToken, Task>? Delay { get; init; }

    /// <summary>Whether the share sheet may use <see cref="ClipboardText"/>.</summary>
    public bool UseClipboard { get; init; } = true;

    /// <summary>Puts a text on the desktop's clipboard (the windowing library's, on the game thread); false when it could not.</summary>
    public Func<string, bool>? ClipboardText { get; init; }

    /// <summary>Where shared pictures go (a マロウィック folder inside it); by default the user's pictures folder, asked at each share.</summary>
    public Func<string?>? PicturesFolder { get; init; }
}

/// <summary>
/// The client side of every hosted service, composed for one installation. The desktop host builds
/// <see cref="Platform"/> into its GameWorld and disposes this on exit.
/// </summary>
public sealed class ClientServices : IAsyncDisposable
{
    private readonly BackendClient _client;
    private readonly Analytics _analytics;
    private int _disposed;

    private ClientServices(ClientOptions options, BackendClient client)
    {
        _client = client;
        DataFolder = options.DataFolder;
        var sessions = new SessionManager(client, new SessionStore(options.DataFolder));
        Sessions = sessions;
        Auth = new AuthService(client, sessions);
        Realtime = new RealtimeDatabase(client, sessions, options.DeviceClock);
        Documents = new DocumentDatabase(client, sessions, new DocumentCache(options.DataFolder), options.Listener);
        FileStorage = new FileStorage(client, sessions);
        Bundles = new AssetBundleCache(client, options.DataFolder, options.DownloadStallTimeout);
        _analytics = new Analytics(client, sessions);
        ShareSheet = new ShareSheet(options.DeviceClock, options.UseClipboard ? options.ClipboardText : null, options.PicturesFolder);
        GamesPlatform = new GamesPlatform(client, options.SignInPrompt ?? SignInWindow.OpenOnCurrentEngine, options.DataFolder);
        RewardedVideo = new RewardedVideo(client, options.PromotionalClip ?? PromotionalClipWindow.OpenOnCurrentEngine, options.Delay, options.ClipLoadDelay);
        Platform = new PlatformServices(Documents, Realtime, Auth, GamesPlatform, FileStorage, Bundles, _analytics, RewardedVideo, ShareSheet);
    }

    /// <summary>The backend this installation talks to.</summary>
    public Uri ServerAddress => _client.BaseAddress;

    public string DataFolder { get; }

    public PlatformServices Platform { get; }

    public AuthService Auth { get; }

    public RealtimeDatabase Realtime { get; }

    public DocumentDatabase Documents { get; }

    public FileStorage FileStorage { get; }

    public AssetBundleCache Bundles { get; }

    public Analytics Analytics => _analytics;

    public ShareSheet ShareSheet { get; }

    public GamesPlatform GamesPlatform { get; }

    public RewardedVideo RewardedVideo { get; }

    internal SessionManager Sessions { get; }

    /// <summary>
    /// Connects to <see cref="ClientOptions.ServerUrl"/>. Nothing is sent yet; nothing here resumes on the caller's
    /// context, so a host may wait for it on the game thread before the first frame.
    /// </summary>
    public static Task<ClientServices> CreateAsync(ClientOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentException.ThrowIfNullOrEmpty(options.DataFolder);
        ArgumentNullException.ThrowIfNull(options.ServerUrl);
        ct.ThrowIfCancellationRequested();
        Directory.CreateDirectory(options.DataFolder);
        return Task.FromResult(new ClientServices(options, new BackendClient(options.ServerUrl, options.RequestTimeout)));
    }

    /// <summary>Asks the backend for its time: completes when it answers, fails as any call fails when it does not.</summary>
    public async Task CheckAsync(CancellationToken ct = default)
    {
        using var response = await _client.SendAsync(() => BackendClient.Request(HttpMethod.Get, "v1/time"), ct).ConfigureAwait(false);
        await BackendClient.EnsureSuccessAsync(response).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        RewardedVideo.Dispose();
        Documents.StopListening();
        await _analytics.DisposeAsync().ConfigureAwait(false);
        _client.Dispose();
    }
}
