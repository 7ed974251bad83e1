/*
 * Reads, writes and deletes JSON at slash-separated paths through the backend's HTTP interface.
 * The three public operations share SendAsync, which checks and escapes the path, picks a session
 * and sends through SessionManager; the response then goes to EnsureSuccessAsync. The path
 * .info/serverTimeOffset is different when read: its value is computed from the server's time and
 * the device clock, and no session is chosen for it.
 */
using System.Globalization;
using Marrowick.Engine.Host;
using Marrowick.Game.Platform;

namespace Marrowick.Services;

/// <summary>
/// The realtime JSON tree over the backend. A path under "UserData"/uid is sent with the session of that uid —
/// the anonymous one or a platform user's kept since the platform sign-in — so a linked player's mirror is written
/// under the backend's access rules even while the current sign-in is anonymous.
/// </summary>
public sealed class RealtimeDatabase : IRealtimeDatabase
{
    private const string UserDataRoot = "UserData";
    private const string OffsetPath = ".info/serverTimeOffset";

    private readonly BackendClient _client;
    private readonly SessionManager _sessions;
    private readonly IDeviceClock _clock;

    internal RealtimeDatabase(BackendClient client, SessionManager sessions, IDeviceClock clock)
    {
        _client = client;
        _sessions = sessions;
        _clock = clock;
    }

    public async Task<string?> GetJsonAsync(string path, CancellationToken ct = default)
    {
        // Compared after normalising, so "/.info/serverTimeOffset/" takes this branch too.
        if (Normalise(path) == OffsetPath)
        {
            var offset = await GetServerTimeOffsetAsync(ct).ConfigureAwait(false);
            return offset?.ToString(CultureInfo.InvariantCulture);
        }

        using var response = await SendAsync(HttpMethod.Get, path, null, ct).ConfigureAwait(false);
        await BackendClient.EnsureSuccessAsync(response).ConfigureAwait(false);
        var body = await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
        return IsJsonNull(body) ? null : body;
    }

    public async Task SetJsonAsync(string path, string json, CancellationToken ct = default)
    {
        // SendAsync takes null to mean "no body", so a null here would send an empty PUT.
        ArgumentNullException.ThrowIfNull(json);
        using var response = await SendAsync(HttpMethod.Put, path, json, ct).ConfigureAwait(false);
        await BackendClient.EnsureSuccessAsync(response).ConfigureAwait(false);
    }

    public async Task DeleteAsync(string path, CancellationToken ct = default)
    {
        using var response = await SendAsync(HttpMethod.Delete, path, null, ct).ConfigureAwait(false);
        await BackendClient.EnsureSuccessAsync(response).ConfigureAwait(false);
    }

    /// <summary>Server clock minus the device clock at the midpoint of the request's send and receive times.</summary>
    public async Task<long?> GetServerTimeOffsetAsync(CancellationToken ct = default)
    {
        var sentAt = _clock.UtcNow;
        using var response = await _client.SendAsync(() => BackendClient.Request(HttpMethod.Get, "v1/time"), ct).ConfigureAwait(false);
        // Taken before the body is parsed, so parsing time does not move the midpoint.
        var receivedAt = _clock.UtcNow;
        var body = await BackendClient.ReadJsonAsync<TimeBody>(response).ConfigureAwait(false);
        if (body.ServerTime is not { } serverMs)
        {
            return null;
        }

        // Assumes both directions take about as long: sent at 1000 ms and received at 1200 gives
        // 1100, so a server time of 5100 yields an offset of 4000.
        var midpoint = sentAt + ((receivedAt - sentAt) / 2);
        // Without the Utc kind, DateTimeOffset would read an unspecified time as local and shift
        // the result by the zone.
        var midpointMs = new DateTimeOffset(DateTime.SpecifyKind(midpoint, DateTimeKind.Utc)).ToUnixTimeMilliseconds();
        return serverMs - midpointMs;
    }

    private async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, string? json, CancellationToken ct)
    {
        var segments = Segments(path);
        // Segments are escaped one by one so the slashes between them stay separators:
        // "/UserData/u 1/" becomes "v1/rtdb/UserData/u%201".
        var address = "v1/rtdb/" + string.Join('/', segments.Select(Uri.EscapeDataString));
        var session = ChooseSession(segments)
            ?? throw new InvalidOperationException($"no signed-in user to reach '{path}': sign in first");
        return await _sessions.SendAsync(
            session,
            token => BackendClient.Request(method, address, token, json is null ? null : BackendClient.Json(json)),
            ct).ConfigureAwait(false);
    }

    /// <summary>The session that owns a "UserData"/uid path when this installation holds it; the current one otherwise.</summary>
    private Session? ChooseSession(IReadOnlyList<string> segments)
    {
        // "UserData/u1/x" uses u1's session if it is held. A bare "UserData" or an unknown uid
        // falls to the current session, which is null when nobody is signed in.
        if (segments.Count >= 2 && segments[0] == UserDataRoot && _sessions.Find(segments[1]) is { } owner)
        {
            return owner;
        }

        return _sessions.Current;
    }

    private static string Normalise(string path) => string.Join('/', path.Split('/', StringSplitOptions.RemoveEmptyEntries));

    private static List<string> Segments(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var segments = path.Split('/', StringSplitOptions.RemoveEmptyEntries).ToList();
        // Escaping leaves dots alone and a Uri collapses such segments, so "UserData/a/../b" would
        // pick the session of a but address b.
        if (segments.Any(s => s is "." or ".."))
        {
            throw new ArgumentException($"a realtime path may not contain '.' or '..' segments: '{path}'", nameof(path));
        }

        return segments;
    }

    /// <summary>
    /// An empty body, "null" and " null " all count as no value, which GetJsonAsync returns as
    /// null.
    /// </summary>
    private static bool IsJsonNull(string body) => body.AsSpan().Trim() is var t && (t.IsEmpty || t.SequenceEqual("null"));

    private sealed record TimeBody(long? ServerTime);
}
