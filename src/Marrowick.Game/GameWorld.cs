using Marrowick.Engine.Host;
using Marrowick.Game.Platform;

namespace Marrowick.Game;

/// <summary>
/// Everything the game's process-wide single instances live in: the host's services, the platform services, and
/// (in the other parts of this partial class) the stores. <c>GetInstance()</c> of every singleton reads
/// <see cref="Current"/>, so a test that installs a fresh world starts from nothing.
/// </summary>
public sealed partial class GameWorld
{
    private static GameWorld? _current;

    public GameWorld(GameHostServices host, PlatformServices platform, string dataFolder)
    {
        Host = host;
        Platform = platform;
        DataFolder = dataFolder;
    }

    /// <summary>The world the game runs in. Set once by the composition root, or by each test.</summary>
    public static GameWorld Current
    {
        get => _current ?? throw new InvalidOperationException("No GameWorld is installed: the composition root (or the test) must set GameWorld.Current first.");
        set => _current = value;
    }

    public static bool HasCurrent => _current is not null;

    public GameHostServices Host { get; }

    public PlatformServices Platform { get; }

    /// <summary>The app's private data folder (save file, asset record, caches).</summary>
    public string DataFolder { get; }
}

/// <summary>The engine host's services the game rules use.</summary>
public sealed record GameHostServices(
    IDeviceClock Clock,
    IRandomSource Random,
    IPreferences Preferences,
    IDeviceInfo DeviceInfo,
    INetworkReachability Network,
    ISystemShell Shell);

/// <summary>The hosted services, as the game reaches them.</summary>
public sealed record PlatformServices(
    IDocumentDatabase Documents,
    IRealtimeDatabase Realtime,
    IAuthService Auth,
    IGamesPlatform GamesPlatform,
    IFileStorage FileStorage,
    IAssetBundleCache Bundles,
    IAnalytics Analytics,
    IRewardedVideo RewardedVideo,
    IShareSheet ShareSheet);
