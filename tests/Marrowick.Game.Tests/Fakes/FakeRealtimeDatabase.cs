using System.Text.Json.Nodes;
using Marrowick.Game.Platform;

namespace Marrowick.Game.Tests.Fakes;

/// <summary>
/// The realtime JSON tree in memory. A write replaces the value at its path and everything below; a read of a
/// sub-path inside a stored value returns that part; a read where nothing is stored gives null.
/// </summary>
public sealed class FakeRealtimeDatabase : IRealtimeDatabase
{
    private JsonNode? _root;

    /// <summary>What ".info/serverTimeOffset" reports, in milliseconds; null for no value.</summary>
    public long? ServerTimeOffset { get; set; } = 0;

    public bool FailOffsetRead { get; set; }

    public bool FailReads { get; set; }

    public bool FailWrites { get; set; }

    /// <summary>When set, writes fail once this many have succeeded (a connection lost part way through).</summary>
    public int? FailWritesAfter { get; set; }

    public int OffsetReadCount { get; private set; }

    /// <summary>Every write and delete in order (json is null for a delete).</summary>
    public List<(string Path, string? Json)> Writes { get; } = [];

    /// <summary>While set and not completed, reads wait for it: an answer slow to come.</summary>
    public Task? HoldReads { get; set; }

    public Task<string?> GetJsonAsync(string path, CancellationToken ct = default)
    {
        if (HoldReads is { IsCompleted: false } gate)
        {
            return ReadAfter(gate, path, ct);
        }

        if (FailReads)
        {
            return Task.FromException<string?>(new IOException($"read of {path} failed"));
        }

        return Task.FromResult(Get(path));
    }

    private async Task<string?> ReadAfter(Task gate, string path, CancellationToken ct)
    {
        await gate;
        return await GetJsonAsync(path, ct);
    }

    /// <summary>While set and not completed, writes wait for it: an upload held open on a slow network.</summary>
    public Task? HoldWrites { get; set; }

    public Task SetJsonAsync(string path, string json, CancellationToken ct = default)
    {
        if (HoldWrites is { IsCompleted: false } gate)
        {
            return WriteAfter(gate, path, json, ct);
        }

        if (FailWrites || Writes.Count >= FailWritesAfter)
        {
            return Task.FromException(new IOException($"write of {path} failed"));
        }

        Set(path, json);
        Writes.Add((path, json));
        return Task.CompletedTask;
    }

    private async Task WriteAfter(Task gate, string path, string json, CancellationToken ct)
    {
        await gate;
        await SetJsonAsync(path, json, ct);
    }

    public Task DeleteAsync(string path, CancellationToken ct = default)
    {
        if (FailWrites)
        {
            return Task.FromException(new IOException($"delete of {path} failed"));
        }

        Delete(path);
        Writes.Add((path, null));
        return Task.CompletedTask;
    }

    public Task<long?> GetServerTimeOffsetAsync(CancellationToken ct = default)
    {
        OffsetReadCount++;
        return FailOffsetRead
            ? Task.FromException<long?>(new IOException("offset read failed"))
            : Task.FromResult(ServerTimeOffset);
    }

    /// <summary>The JSON text stored at a path, read directly (no failure switches).</summary>
    public string? Get(string path)
    {
        var node = _root;
        foreach (var segment in Segments(path))
        {
            if (node is not JsonObject obj || !obj.TryGetPropertyValue(segment, out node))
            {
                return null;
            }
        }

        return node?.ToJsonString();
    }

    /// <summary>Stores a JSON text at a path directly (no failure switches, not recorded).</summary>
    public void Set(string path, string json)
    {
        var value = JsonNode.Parse(json);
        var segments = Segments(path);
        if (segments.Length == 0)
        {
            _root = value;
            return;
        }

        if (_root is not JsonObject)
        {
            _root = new JsonObject();
        }

        var obj = (JsonObject)_root;
        foreach (var segment in segments[..^1])
        {
            if (obj[segment] is not JsonObject child)
            {
                child = new JsonObject();
                obj[segment] = child;
            }

            obj = child;
        }

        if (value is null)
        {
            obj.Remove(segments[^1]);
        }
        else
        {
            obj[segments[^1]] = value;
        }
    }

    public void Delete(string path)
    {
        var segments = Segments(path);
        if (segments.Length == 0)
        {
            _root = null;
            return;
        }

        var node = _root;
        foreach (var segment in segments[..^1])
        {
            if (node is not JsonObject o || !o.TryGetPropertyValue(segment, out node))
            {
                return;
            }
        }

        (node as JsonObject)?.Remove(segments[^1]);
    }

    private static string[] Segments(string path) => path.Split('/', StringSplitOptions.RemoveEmptyEntries);
}
