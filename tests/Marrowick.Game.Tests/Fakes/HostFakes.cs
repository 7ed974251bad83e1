/*
 * Replaces the device's clock, preferences, random numbers, network state and system shell with
 * in-memory versions that a test controls. The code under test calls them through the engine's
 * host interfaces, while the test sets answers beforehand and reads counters or recorded calls
 * afterwards. The classes share no state, so a test can build just the ones it needs. Only the
 * random source can reject a call, when a scripted value does not fit the asked range.
 */
using Marrowick.Engine.Host;

namespace Marrowick.Game.Tests.Fakes;

/// <summary>A device clock the test sets and advances. Always universal time.</summary>
public sealed class FakeClock : IDeviceClock
{
    private DateTime _utcNow;

    public FakeClock(DateTime? utcNow = null)
    {
        UtcNow = utcNow ?? new DateTime(2026, 12, 22, 3, 0, 0, DateTimeKind.Utc);
    }

    public DateTime UtcNow
    {
        get => _utcNow;
        // Relabels the value without converting it: a local 12:00 becomes 12:00 universal time,
        // whatever the machine's zone.
        set => _utcNow = DateTime.SpecifyKind(value, DateTimeKind.Utc);
    }

    public void Advance(TimeSpan by) => UtcNow = _utcNow + by;

    public void AdvanceMinutes(double minutes) => Advance(TimeSpan.FromMinutes(minutes));

    public void AdvanceSeconds(double seconds) => Advance(TimeSpan.FromSeconds(seconds));
}

/// <summary>Stored preferences kept in memory. Counts saves so a test can see that a change was persisted.</summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    /// <summary>
    /// Goes up on every set, delete and explicit save, so SetInt followed by Save adds 2.
    /// </summary>
    public int SaveCount { get; private set; }

    public IReadOnlyDictionary<string, object> Values => _values;

    /// <summary>
    /// The stored type must match exactly. After SetFloat("a", 1f), GetInt("a", 5) gives 5,
    /// although HasKey("a") is true.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public void SetString(string key, string value) => Set(key, value);

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        // The count rises even when the key was absent.
        _values.Remove(key);
        SaveCount++;
    }

    public void DeleteAll()
    {
        _values.Clear();
        SaveCount++;
    }

    public void Save() => SaveCount++;

    private void Set(string key, object value)
    {
        _values[key] = value;
        SaveCount++;
    }
}

/// <summary>
/// Random integers: scripted values first (each checked against the asked range), then a seeded generator.
/// Every call is recorded with its range.
/// </summary>
public sealed class FakeRandom : IRandomSource
{
    private readonly Queue<int> _script = new();
    private readonly Random _random;

    public FakeRandom(int seed = 12345)
    {
        _random = new Random(seed);
    }

    public List<(int Min, int Max, int Result)> Calls { get; } = [];

    /// <summary>Queues values that the next calls return in order.</summary>
    public FakeRandom Script(params int[] values)
    {
        foreach (var v in values)
        {
            _script.Enqueue(v);
        }

        return this;
    }

    public int PendingScript => _script.Count;

    public int Range(int minInclusive, int maxInclusive)
    {
        int result;
        if (_script.Count > 0)
        {
            // The value leaves the queue before the check, so one that throws is used up and its
            // call is not recorded.
            result = _script.Dequeue();
            if (result < minInclusive || result > maxInclusive)
            {
                throw new InvalidOperationException($"scripted random value {result} lies outside the asked range [{minInclusive}, {maxInclusive}]");
            }
        }
        else
        {
            // Next excludes its upper bound, hence the + 1: Range(1, 4) draws from Next(1, 5). An
            // empty or single-value range gives the minimum without advancing the generator.
            result = minInclusive >= maxInclusive ? minInclusive : _random.Next(minInclusive, maxInclusive + 1);
        }

        Calls.Add((minInclusive, maxInclusive, result));
        return result;
    }
}

public sealed class FakeDeviceInfo : IDeviceInfo
{
    public string AppVersion { get; set; } = "1.0.0";

    public string DeviceModel { get; set; } = "Test Device";

    public string OperatingSystem { get; set; } = "Test OS 1.0";
}

public sealed class FakeNetwork : INetworkReachability
{
    public bool IsReachable { get; set; } = true;
}

public sealed class FakeSystemShell : ISystemShell
{
    public List<string> OpenedUrls { get; } = [];

    public int QuitCount { get; private set; }

    /// <summary>False: every address fails to open, as on a machine without a browser or mailer.</summary>
    public bool CanOpenUrls { get; set; } = true;

    public Task<bool> OpenUrl(string url)
    {
        // Recorded before the answer is known, so failed attempts are listed too.
        OpenedUrls.Add(url);
        return Task.FromResult(CanOpenUrls);
    }

    public void Quit() => QuitCount++;

    public List<string> OpenedFolders { get; } = [];

    /// <summary>
    /// Succeeds whatever CanOpenUrls says; that switch covers addresses only.
    /// </summary>
    public bool OpenFolder(string path)
    {
        OpenedFolders.Add(path);
        return true;
    }
}
