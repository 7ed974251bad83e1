/*
 * Builds a complete game world on fakes for tests that need no screen, and records what it logs.
 * TestWorld hands its fakes to a GameWorld and exposes the same instances, so a test can set them
 * up before acting and inspect them afterwards. LogRecorder listens to the engine's shared log
 * from construction until disposal, and TestWorld ends that subscription before it deletes the
 * data folder.
 */
using Marrowick.Engine;
using Marrowick.Game.Core;

namespace Marrowick.Game.Tests.Fakes;

/// <summary>
/// A fresh game world made of fakes, installed as <see cref="GameWorld.Current"/>, with its own temporary data
/// folder and a recorder of the log lines written while it lives. Dispose it at the end of the test.
/// </summary>
public sealed class TestWorld : IDisposable
{
    /// <summary>
    /// The fakes with property initialisers exist before this body runs; DataFolder and Clock are
    /// made here and must be assigned before the world that takes them.
    /// </summary>
    public TestWorld(DateTime? utcNow = null)
    {
        // A new GUID for each world keeps save files of one test out of another's.
        DataFolder = Path.Combine(Path.GetTempPath(), "marrowick-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Clock = new FakeClock(utcNow);
        World = new GameWorld(
            new GameHostServices(Clock, Random, Preferences, DeviceInfo, Network, Shell),
            new PlatformServices(Documents, Realtime, Auth, GamesPlatform, FileStorage, Bundles, Analytics, RewardedVideo, ShareSheet),
            DataFolder)
        {
            MaintenanceExit = MaintenanceExit,
        };
        GameWorld.Current = World;
        // Created last, so lines logged while the world is being built are not in the record.
        Log = new LogRecorder();
    }

    public GameWorld World { get; }

    public string DataFolder { get; }

    public FakeClock Clock { get; }

    public FakeRandom Random { get; } = new();

    public MemoryPreferences Preferences { get; } = new();

    public FakeDeviceInfo DeviceInfo { get; } = new();

    public FakeNetwork Network { get; } = new();

    public FakeSystemShell Shell { get; } = new();

    public FakeDocumentDatabase Documents { get; } = new();

    public FakeRealtimeDatabase Realtime { get; } = new();

    public FakeAuthService Auth { get; } = new();

    public FakeGamesPlatform GamesPlatform { get; } = new();

    public FakeFileStorage FileStorage { get; } = new();

    public FakeAssetBundleCache Bundles { get; } = new();

    public FakeAnalytics Analytics { get; } = new();

    public FakeRewardedVideo RewardedVideo { get; } = new();

    public FakeShareSheet ShareSheet { get; } = new();

    public FakeMaintenanceExit MaintenanceExit { get; } = new();

    public LogRecorder Log { get; }

    public void Dispose()
    {
        Log.Dispose();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
            // A file still open in a failing test must not hide that test's own failure.
        }
    }
}

/// <summary>Collects the log lines written while it is subscribed.</summary>
public sealed class LogRecorder : IDisposable
{
    private readonly IDisposable _subscription;
    private readonly List<LogEntry> _entries = [];

    public LogRecorder()
    {
        _subscription = Engine.Log.Subscribe(e =>
        {
            // Log lines may arrive from other threads while the test reads, so access to the list
            // goes through this lock.
            lock (_entries)
            {
                _entries.Add(e);
            }
        });
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_entries)
            {
                // A copy, so a caller can enumerate it while new lines arrive; it does not grow
                // afterwards, and a later read takes a fresh one.
                return _entries.ToList();
            }
        }
    }

    public IReadOnlyList<string> Messages => Entries.Select(e => e.Message).ToList();

    public IReadOnlyList<string> Errors => Entries.Where(e => e.Level is LogLevel.Error or LogLevel.Exception).Select(e => e.Message).ToList();

    /// <summary>
    /// Matches the whole message exactly, case included, not a part of it.
    /// </summary>
    public bool Contains(string message) => Entries.Any(e => e.Message == message);

    public void Clear()
    {
        lock (_entries)
        {
            _entries.Clear();
        }
    }

    /// <summary>
    /// Stops the recording only; the entries collected so far stay readable.
    /// </summary>
    public void Dispose() => _subscription.Dispose();
}

public sealed class FakeMaintenanceExit : IMaintenanceExit
{
    public int Count { get; private set; }

    /// <summary>
    /// Only counts the call and returns, so the calling code carries on.
    /// </summary>
    public void Maintenance() => Count++;
}
