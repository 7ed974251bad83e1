namespace Marrowick.Game.Platform;

/// <summary>The hosted realtime JSON tree.</summary>
public interface IRealtimeDatabase
{
    /// <summary>The JSON text of the value at a path, or null when nothing is stored there.</summary>
    Task<string?> GetJsonAsync(string path, CancellationToken ct = default);

    /// <summary>Replaces the value at a path (and everything below it) with a JSON text.</summary>
    Task SetJsonAsync(string path, string json, CancellationToken ct = default);

    Task DeleteAsync(string path, CancellationToken ct = default);

    /// <summary>Server clock minus device clock, in milliseconds; null when the service gave no value.</summary>
    Task<long?> GetServerTimeOffsetAsync(CancellationToken ct = default);
}
