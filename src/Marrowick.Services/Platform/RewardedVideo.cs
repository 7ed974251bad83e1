using Marrowick.Engine;
using Marrowick.Game.Platform;

namespace Marrowick.Services;

/// <summary>How a shown clip ended.</summary>
public enum ClipOutcome
{
    /// <summary>Watched to the end: the viewer has earned the reward.</summary>
    Completed,

    /// <summary>Closed before the end: no reward.</summary>
    ClosedEarly,
}

/// <summary>The clip's window: plays for a length with a countdown and reports how it ended, once.</summary>
public interface IPromotionalClip
{
    void Play(TimeSpan length, Action<ClipOutcome> ended);
}

/// <summary>
/// The rewarded video: an in-game promotional clip of 15 seconds with a countdown. Loading checks that the backend
/// is reachable and takes a short moment; watching to the end earns the reward, closing early does not.
/// Every event is raised on the game thread (the context current at <see cref="Initialize"/> or <see cref="Load"/>).
/// </summary>
public sealed class RewardedVideo : IRewardedVideo, IDisposable
{
    public static readonly TimeSpan ClipLength = TimeSpan.FromSeconds(15);

    private readonly BackendClient _client;
    private readonly Func<IPromotionalClip?> _openClip;
    private readonly Func<TimeSpan, CancellationToken, Task> _delay;
    private readonly CancellationTokenSource _stop = new();
    private SynchronizationContext? _context;
    private bool _loading;
    private bool _showing;

    internal RewardedVideo(BackendClient client, Func<IPromotionalClip?> openClip, Func<TimeSpan, CancellationToken, Task>? delay = null, TimeSpan? loadDelay = null)
    {
        _client = client;
        _openClip = openClip;
        _delay = delay ?? Task.Delay;
        LoadDelay = loadDelay ?? TimeSpan.FromSeconds(1.5);
    }

    public event Action? Loaded;

    public event Action<string>? FailedToLoad;

    public event Action? UserEarnedReward;

    public event Action? Closed;

    public bool IsLoaded { get; private set; }

    public bool IsInitialized { get; private set; }

    public TimeSpan LoadDelay { get; }

    public void Initialize()
    {
        _context ??= SynchronizationContext.Current;
        IsInitialized = true;
    }

    public void Load(string adUnitId)
    {
        _context = SynchronizationContext.Current ?? _context;
        if (IsLoaded || _loading || _showing)
        {
            return;
        }

        _loading = true;
        _ = LoadAsync(adUnitId, _stop.Token);
    }

    public void Show()
    {
        if (!IsLoaded || _showing)
        {
            Log.Info("広告動画を再生できません");
            return;
        }

        IsLoaded = false;
        var clip = _openClip();
        if (clip is null)
        {
            Log.Warning("広告動画を表示する画面がありません");
            Raise(() => Closed?.Invoke());
            return;
        }

        _showing = true;
        clip.Play(ClipLength, outcome =>
        {
            _showing = false;
            if (outcome == ClipOutcome.Completed)
            {
                Log.Info("広告動画を最後まで視聴しました");
                Raise(() => UserEarnedReward?.Invoke());
            }

            Raise(() => Closed?.Invoke());
        });
    }

    public void Dispose() => _stop.Cancel();

    private async Task LoadAsync(string adUnitId, CancellationToken ct)
    {
        try
        {
            // The clip is served by our own backend: no backend, no clip.
            using (var response = await _client.SendAsync(() => BackendClient.Request(HttpMethod.Get, "v1/time"), ct).ConfigureAwait(false))
            {
                await BackendClient.EnsureSuccessAsync(response).ConfigureAwait(false);
            }

            await _delay(LoadDelay, ct).ConfigureAwait(false);
            Raise(() =>
            {
                _loading = false;
                IsLoaded = true;
                Loaded?.Invoke();
            });
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            // Disposed while loading: nobody is listening any more.
        }
        catch (Exception e)
        {
            var reason = $"広告動画を読み込めませんでした（{adUnitId}）: {e.Message}";
            Raise(() =>
            {
                _loading = false;
                FailedToLoad?.Invoke(reason);
            });
        }
    }

    private void Raise(Action action)
    {
        if (_context is null)
        {
            action();
        }
        else
        {
            _context.Post(_ => action(), null);
        }
    }
}
