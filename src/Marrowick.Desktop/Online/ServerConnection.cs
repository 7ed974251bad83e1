using System.Net.Http;
using Marrowick.Engine;
using Marrowick.Engine.Host;
using Marrowick.Game;
using Marrowick.Backend;
using Marrowick.Game.Platform;
using Marrowick.Services;

namespace Marrowick.Desktop.Online;

/// <summary>
/// The game's link to its backend: starts the embedded backend (whose first start builds the content) unless a
/// server is given, then the client services, off the game thread, and installs the game's world. Signing in, the
/// clock and the catalogue are the title's. Everything the screens read is changed on the game thread only, and
/// <see cref="Changed"/> is raised there.
/// </summary>
public sealed class ServerConnection : IGameConnection, IAsyncDisposable
{
    public const string EmbeddedServerLabel = "内蔵サーバー";

    /// <summary>How long quitting waits for a start still in progress (the content build cannot be cut short).</summary>
    private static readonly TimeSpan StartWaitOnQuit = TimeSpan.FromSeconds(60);

    private readonly string _dataFolder;
    private readonly Uri? _server;
    private readonly CancellationTokenSource _stopping = new();
    private TaskCompletionSource<GameWorld> _world = NewWorldSource();
    private Task<(ClientServices Services, RunningBackend? Embedded)>? _starting;
    private GameHostServices? _host;
    private IDeviceClock? _clock;
    private CancellationToken _lifetime;
    private ClientServices? _services;
    private int _disposed;

    public ServerConnection(string dataFolder, Uri? server)
    {
        _dataFolder = dataFolder;
        _server = server;
        ServerLabel = server is null ? EmbeddedServerLabel : server.Authority;
    }

    public GameConnectionState State { get; private set; } = GameConnectionState.Connecting;

    /// <summary>"内蔵サーバー", or the host (and port) of the shared backend.</summary>
    public string ServerLabel { get; }

    /// <summary>What the player is told when the backend cannot be used; null unless offline.</summary>
    public string? OfflineMessage { get; private set; }

    /// <summary>
    /// The game's world, installed as <see cref="GameWorld.Current"/> on the game thread as soon as the services exist
    /// (before signing in). Faults when they cannot be had (a retry then starts a new task); cancelled when the game
    /// quits first.
    /// </summary>
    public Task<GameWorld> World => _world.Task;

    /// <summary>Raised on the game thread after every change of state.</summary>
    public event Action? Changed;

    /// <summary>
    /// Starts connecting. Call on the game thread, once its engine exists: the services are created on the thread
    /// pool, and the rest resumes on the game thread through the engine's context.
    /// </summary>
    public void Start(HostServices host, CancellationToken lifetime)
    {
        if (_host is not null)
        {
            throw new InvalidOperationException("the connection was started already");
        }

        _host = new GameHostServices(host.Clock, host.Random, host.Preferences, host.DeviceInfo, host.Network, host.Shell);
        _clock = host.Clock;
        _lifetime = lifetime;
        Connect();
    }

    /// <summary>Tries again after going offline (game thread); a failed start of the services is started anew.</summary>
    public void Retry()
    {
        if (State != GameConnectionState.Offline || _host is null || Volatile.Read(ref _disposed) != 0)
        {
            return;
        }

        State = GameConnectionState.Connecting;
        OfflineMessage = null;
        Changed?.Invoke();
        Connect();
    }

    private void Connect()
    {
        if (_starting is null || !_starting.IsCompletedSuccessfully)
        {
            var stop = _stopping.Token;
            _starting = Task.Run(() => StartServicesAsync(stop), stop);
        }

        if (_world.Task.IsFaulted)
        {
            _world = NewWorldSource();
        }

        FireAndForget.Run(() => ConnectAsync(_starting, _host!, _lifetime), "server connection");
    }

    private async Task<(ClientServices, RunningBackend?)> StartServicesAsync(CancellationToken stop)
    {
        RunningBackend? embedded = null;
        var server = _server;
        if (server is null)
        {
            try
            {
                var adminKey = Environment.GetEnvironmentVariable("MARROWICK_ADMIN_KEY") is { Length: > 0 } key ? key : null;
                embedded = await EmbeddedBackend.StartAsync(_dataFolder, adminKey, _clock as TimeProvider, stop).ConfigureAwait(false);
            }
            catch (Exception e) when (!stop.IsCancellationRequested)
            {
                throw new EmbeddedStartException(e);
            }

            server = embedded.BaseAddress;
        }

        var options = new ClientOptions
        {
            DataFolder = _dataFolder,
            ServerUrl = server,
            DeviceClock = _clock!,
            ClipboardText = Platform.SdlClipboard.SetClipboardText,
        };
        return (await ClientServices.CreateAsync(options, stop).ConfigureAwait(false), embedded);
    }

    private async Task ConnectAsync(Task<(ClientServices Services, RunningBackend? Embedded)> starting, GameHostServices host, CancellationToken lifetime)
    {
        Log.Info($"connecting: {ServerLabel}");
        try
        {
            var (services, _) = await starting.WaitAsync(lifetime);

            // A server that does not answer is the boot screen's offline case (its reason and retry), not an error.
            await services.CheckAsync(lifetime);
            _services = services;
            if (!_world.Task.IsCompletedSuccessfully)
            {
                var world = new GameWorld(host, services.Platform, _dataFolder);
                GameWorld.Current = world;
                _world.TrySetResult(world);
            }

            State = GameConnectionState.Online;
            Log.Info($"online: {ServerLabel}");
        }
        catch (Exception) when (lifetime.IsCancellationRequested)
        {
            // The game is closing; nobody is left to show anything to.
            _world.TrySetCanceled(lifetime);
            return;
        }
        catch (Exception e)
        {
            _world.TrySetException(e);
            State = GameConnectionState.Offline;
            OfflineMessage = Describe(e);

            // A warning, not an error: being offline is the player's situation, not a fault of the game.
            var reason = e is EmbeddedStartException ? e.InnerException! : e;
            Log.Warning($"offline: {ServerLabel}: {reason.GetType().Name}: {reason.Message}");
        }

        Changed?.Invoke();
    }

    /// <summary>The title's readiness check: null when the backend answers now, else the player's explanation.</summary>
    public async Task<string?> CheckAsync(CancellationToken ct = default)
    {
        if (_services is not { } services)
        {
            return OfflineMessage ?? "サーバーに接続していません。";
        }

        try
        {
            await services.CheckAsync(ct);
            return null;
        }
        catch (Exception e) when (!ct.IsCancellationRequested)
        {
            return Describe(e);
        }
    }

    /// <summary>The player's explanation of why the backend cannot be used.</summary>
    public static string Describe(Exception e) => e switch
    {
        EmbeddedStartException { InnerException: Backend.DataFolderLockException { HeldElsewhere: true } } =>
            "内蔵サーバーのフォルダーを、ほかのサーバーが使っています。\nそのサーバーを止めてから、起動しなおしてください。",
        EmbeddedStartException => "内蔵サーバーを起動できませんでした。\nデータフォルダーに書き込めるか確かめてください。",
        TimeoutException => "サーバーから応答がありませんでした。\nしばらくしてから、もう一度お試しください。",
        HttpRequestException => "サーバーに接続できませんでした。\nネットワークとアドレスを確かめてください。",
        BackendException b => $"サーバーがリクエストを受け付けませんでした（{(int)b.Status}）。",
        SessionExpiredException => "サインインできませんでした。\nもう一度お試しください。",
        _ => "サーバーとの通信に失敗しました。",
    };

    /// <summary>Stops a start still in progress, then the services (the embedded backend with them).</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        await _stopping.CancelAsync().ConfigureAwait(false);
        if (_starting is { } starting)
        {
            (ClientServices Services, RunningBackend? Embedded)? started = null;
            try
            {
                started = await starting.WaitAsync(StartWaitOnQuit).ConfigureAwait(false);
            }
            catch (TimeoutException) when (!starting.IsCompleted)
            {
                Log.Warning("the embedded server was still starting when the game quit; left to the process's end");
            }
            catch (Exception)
            {
                // A start that failed or was stopped holds nothing to close; its reason was shown already.
            }

            if (started is var (services, embedded))
            {
                try
                {
                    await services.DisposeAsync().ConfigureAwait(false);
                    if (embedded is not null)
                    {
                        await EmbeddedBackend.StopAsync(embedded).ConfigureAwait(false);
                    }

                    Log.Info(embedded is not null ? "server connection closed; embedded server stopped" : "server connection closed");
                }
                catch (Exception e)
                {
                    Log.Warning($"the server connection did not close cleanly: {e.Message}");
                }
            }
        }

        _stopping.Dispose();
    }

    private static TaskCompletionSource<GameWorld> NewWorldSource()
    {
        var source = new TaskCompletionSource<GameWorld>(TaskCreationOptions.RunContinuationsAsynchronously);

        // Nobody need wait for the world; a failure is reported through the state, not as an unobserved task.
        source.Task.ContinueWith(t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return source;
    }

    private sealed class EmbeddedStartException(Exception inner) : Exception(inner.Message, inner);
}
