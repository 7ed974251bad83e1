/*
 * Replaces sign-in, file storage, bundle loading, analytics, rewarded video and sharing with
 * in-memory versions. Each class records what it was asked and answers from properties the test
 * sets, without touching a network. Asynchronous methods return tasks that are already completed
 * or faulted, so a failure arrives through the task when it is awaited. The video is the exception
 * to answering by itself: its requests are only noted, and the test raises the events that would
 * follow.
 */
using Marrowick.Game.Platform;

namespace Marrowick.Game.Tests.Fakes;

public sealed class FakeAuthService : IAuthService
{
    /// <summary>
    /// Numbers the anonymous users created, whereas AnonymousSignInCount also counts failed and
    /// repeated calls.
    /// </summary>
    private int _anonymousCount;

    public AuthUser? CurrentUser { get; set; }

    /// <summary>When set, the next sign-ins fail with this.</summary>
    public Exception? SignInFailure { get; set; }

    /// <summary>The user a credential sign-in yields; by default one named after the code.</summary>
    public Func<PlatformCredential, AuthUser> CredentialUser { get; set; } = c => new AuthUser("platform-" + c.ServerAuthCode, "プレイヤー", false);

    public int AnonymousSignInCount { get; private set; }

    public List<PlatformCredential> CredentialSignIns { get; } = [];

    public int SignOutCount { get; private set; }

    public Task<AuthUser> SignInAnonymouslyAsync(CancellationToken ct = default)
    {
        AnonymousSignInCount++;
        // The failure is not cleared after use, so sign-ins keep failing until the test sets it
        // back to null.
        if (SignInFailure is { } failure)
        {
            return Task.FromException<AuthUser>(failure);
        }

        // A user already signed in is kept, even one from a credential, and no number is spent.
        // After SignOut the next call creates a new user: anon-1, then anon-2.
        CurrentUser ??= new AuthUser("anon-" + ++_anonymousCount, "", true);
        return Task.FromResult(CurrentUser);
    }

    public Task<AuthUser> SignInWithCredentialAsync(PlatformCredential credential, CancellationToken ct = default)
    {
        CredentialSignIns.Add(credential);
        if (SignInFailure is { } failure)
        {
            return Task.FromException<AuthUser>(failure);
        }

        // Replaces whoever was signed in, unlike the anonymous path.
        CurrentUser = CredentialUser(credential);
        // The id stays here after SignOut, so HoldsSession still answers true for this user.
        HeldSessions.Add(CurrentUser.UserId);
        return Task.FromResult(CurrentUser);
    }

    public void SignOut()
    {
        SignOutCount++;
        CurrentUser = null;
    }

    /// <summary>Users whose sign-in this installation keeps; every user signed in here is added.</summary>
    public HashSet<string> HeldSessions { get; } = [];

    /// <summary>
    /// An anonymous user is matched by the second test only, unless the test adds the id to
    /// HeldSessions, and so stops counting after SignOut.
    /// </summary>
    public bool HoldsSession(string userId) => HeldSessions.Contains(userId) || CurrentUser?.UserId == userId;
}

public sealed class FakeGamesPlatform : IGamesPlatform
{
    public bool IsAuthenticated { get; set; }

    public PlatformAuthResult NextResult { get; set; } = PlatformAuthResult.Success("code-1", "プレイヤー");

    public int AuthenticateCount { get; private set; }

    public Task<PlatformAuthResult> AuthenticateLocalPlayerAsync(CancellationToken ct = default)
    {
        AuthenticateCount++;
        // Follows the latest result, so a failed attempt also clears an earlier success.
        IsAuthenticated = NextResult.Succeeded;
        return Task.FromResult(NextResult);
    }
}

public sealed class FakeFileStorage : IFileStorage
{
    public Dictionary<string, Uri> Files { get; } = new(StringComparer.Ordinal);

    public bool Fail { get; set; }

    public List<string> Requests { get; } = [];

    /// <summary>Runs before each request is answered (a test hands out a fresh address there).</summary>
    public Action<string>? OnRequest { get; set; }

    public Task<Uri?> GetDownloadUriAsync(string path, CancellationToken ct = default)
    {
        // Parallel requests are recorded one at a time, because List is not safe for concurrent
        // writes. The callback runs inside the lock too, so a slow one holds up other requests.
        lock (Requests)
        {
            Requests.Add(path);
            OnRequest?.Invoke(path);
        }

        // Read after the callback, which can therefore still change Fail or Files for this very
        // request.
        if (Fail)
        {
            return Task.FromException<Uri?>(new IOException($"storage request for {path} failed"));
        }

        // An unknown path is a successful answer of null, not a failure.
        return Task.FromResult(Files.TryGetValue(path, out var uri) ? uri : null);
    }
}

public sealed class FakeAssetBundleCache : IAssetBundleCache
{
    /// <summary>Bundles that can be fetched, by address.</summary>
    public Dictionary<Uri, AssetBundle> Bundles { get; } = [];

    /// <summary>Plain byte answers, by address.</summary>
    public Dictionary<Uri, byte[]> Bytes { get; } = [];

    public HashSet<(Uri Address, Hash128 Hash)> Cached { get; } = [];

    public bool FailLoads { get; set; }

    public List<Uri> Loads { get; } = [];

    /// <summary>
    /// Both parts must match: the same address with a new hash counts as not cached.
    /// </summary>
    public bool IsCached(Uri address, Hash128 hash) => Cached.Contains((address, hash));

    public Task<AssetBundle> LoadAsync(Uri address, Hash128 hash, IProgress<float>? progress = null, CancellationToken ct = default)
    {
        Loads.Add(address);
        // Cached is not consulted, so a bundle already marked as cached still fails when FailLoads
        // is set or its address is missing from Bundles.
        if (FailLoads || !Bundles.TryGetValue(address, out var bundle))
        {
            return Task.FromException<AssetBundle>(new IOException($"bundle {address} could not be loaded"));
        }

        // Marked before progress is reported, and only on success, so a failed load leaves no
        // cache entry.
        Cached.Add((address, hash));
        progress?.Report(1f);
        return Task.FromResult(bundle);
    }

    /// <summary>Addresses fetched without the cache.</summary>
    public List<Uri> UncachedLoads { get; } = [];

    public Task<AssetBundle> LoadUncachedAsync(Uri address, CancellationToken ct = default)
    {
        // Kept apart from Loads, and Cached is left alone, so a test can tell which way a bundle
        // was fetched.
        UncachedLoads.Add(address);
        return FailLoads || !Bundles.TryGetValue(address, out var bundle)
            ? Task.FromException<AssetBundle>(new IOException($"bundle {address} could not be loaded"))
            : Task.FromResult(bundle);
    }

    /// <summary>
    /// Depends on Bytes alone: FailLoads and the timeout have no effect, and the request is not
    /// recorded.
    /// </summary>
    public Task<byte[]> GetBytesAsync(Uri address, TimeSpan timeout, CancellationToken ct = default) =>
        Bytes.TryGetValue(address, out var bytes)
            ? Task.FromResult(bytes)
            : Task.FromException<byte[]>(new IOException($"{address} could not be fetched"));
}

public sealed class FakeAnalytics : IAnalytics
{
    public List<(string Name, string ParameterName, string Value)> Events { get; } = [];

    public void LogEvent(string name, string parameterName, string value) => Events.Add((name, parameterName, value));
}

/// <summary>The rewarded video; the test raises its callbacks.</summary>
public sealed class FakeRewardedVideo : IRewardedVideo
{
    public event Action? Loaded;

    public event Action<string>? FailedToLoad;

    public event Action? UserEarnedReward;

    public event Action? Closed;

    public bool IsInitialized { get; private set; }

    public bool IsLoaded { get; set; }

    public List<string> LoadRequests { get; } = [];

    public int ShowCount { get; private set; }

    public void Initialize() => IsInitialized = true;

    /// <summary>
    /// Only notes the request. IsLoaded stays as it was until the test calls RaiseLoaded.
    /// </summary>
    public void Load(string adUnitId) => LoadRequests.Add(adUnitId);

    public void Show() => ShowCount++;

    public void RaiseLoaded()
    {
        // Set before the event so that handlers already see the video as loaded.
        IsLoaded = true;
        Loaded?.Invoke();
    }

    public void RaiseFailedToLoad(string message) => FailedToLoad?.Invoke(message);

    /// <summary>
    /// Changes no state and does not close the video, so the test chooses whether the reward comes
    /// before or after RaiseClosed.
    /// </summary>
    public void RaiseUserEarnedReward() => UserEarnedReward?.Invoke();

    public void RaiseClosed()
    {
        // Cleared before the event, so a handler that checks IsLoaded while closing sees that a
        // new load is needed.
        IsLoaded = false;
        Closed?.Invoke();
    }
}

public sealed class FakeShareSheet : IShareSheet
{
    public List<(string Text, string Link, string ImagePath)> Shares { get; } = [];

    /// <summary>Where the fake keeps pictures; null: every share fails to keep its picture.</summary>
    public string? Folder { get; set; } = "/home/player/Pictures/マロウィック";

    public Task<ShareResult> Share(string text, string link, string imagePath)
    {
        Shares.Add((text, link, imagePath));
        // The file name is fixed so that results can be compared exactly. With a null Folder the
        // task still succeeds: the saved path is null, the error is "read-only", and a folder path
        // is reported all the same.
        var saved = Folder is null ? null : Folder + "/2024-05-01_21-30-45.png";
        return Task.FromResult(new ShareResult(text, saved, Folder ?? "/home/player/Pictures/マロウィック", CopiedToClipboard: true, saved is null ? "read-only" : null));
    }
}
