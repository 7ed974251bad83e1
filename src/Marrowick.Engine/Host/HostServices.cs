namespace Marrowick.Engine.Host;

/// <summary>The device's own clock. Game rules correct it with the server offset; nothing else reads the wall clock.</summary>
public interface IDeviceClock
{
    DateTime UtcNow { get; }
}

/// <summary>Uniform random integers.</summary>
public interface IRandomSource
{
    /// <summary>A uniform integer in the closed range [minInclusive, maxInclusive].</summary>
    int Range(int minInclusive, int maxInclusive);
}

/// <summary>Stored preferences: text, integer and float by key, kept in one file.</summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes pending changes to disk now (setters also save; this is for callers that batch).</summary>
    void Save();
}

public interface IDeviceInfo
{
    string AppVersion { get; }

    /// <summary>The build's full version ("1.0.0+<commit>"), for support; the plain version where there is no more to say.</summary>
    string BuildVersion => AppVersion;

    string DeviceModel { get; }
    string OperatingSystem { get; }
}

public interface INetworkReachability
{
    bool IsReachable { get; }
}

/// <summary>What the game asks of the operating system around it.</summary>
public interface ISystemShell
{
    /// <summary>
    /// Opens an address (web page, mail) with the system's default handler; false when nothing could open it (no
    /// handler installed, an address of another kind), so the game can tell the player instead of doing nothing.
    /// </summary>
    Task<bool> OpenUrl(string url);

    /// <summary>Ends the program.</summary>
    void Quit();

    /// <summary>
    /// Shows a folder of this installation (the log folder) in the system's file manager; false when the folder does
    /// not exist or nothing could open it.
    /// </summary>
    bool OpenFolder(string path) => false;
}

public sealed class SystemDeviceClock : IDeviceClock
{
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>Uniform integers; with a seed, the same sequence every run (so two runs' draws can be compared).</summary>
public sealed class SystemRandomSource(int? seed = null) : IRandomSource
{
    private readonly Random _random = seed is { } s ? new Random(s) : Random.Shared;

    public int Range(int minInclusive, int maxInclusive) =>
        minInclusive >= maxInclusive ? minInclusive : _random.Next(minInclusive, maxInclusive + 1);
}
