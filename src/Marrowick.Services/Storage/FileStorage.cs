/*
 * Trades a storage path for a download address by asking the backend as the current session, and
 * gives null when the backend knows no such file or returns no address.
 */
using System.Net;
using Marrowick.Game.Platform;

namespace Marrowick.Services;

/// <summary>Hosted file storage: the backend signs a fresh, expiring download address for each request.</summary>
public sealed class FileStorage : IFileStorage
{
    private readonly BackendClient _client;
    private readonly SessionManager _sessions;

    internal FileStorage(BackendClient client, SessionManager sessions)
    {
        _client = client;
        _sessions = sessions;
    }

    public async Task<Uri?> GetDownloadUriAsync(string path, CancellationToken ct = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var session = _sessions.Current ?? throw new InvalidOperationException("no signed-in user to ask for a download address: sign in first");
        // Escaping keeps the whole path one query value: "a/b&c" is sent as "a%2Fb%26c".
        using var response = await _sessions.SendAsync(
            session,
            token => BackendClient.Request(HttpMethod.Get, "v1/storage/url?path=" + Uri.EscapeDataString(path), token),
            ct).ConfigureAwait(false);
        // Tested before the body is read, so a missing file is an ordinary null result for the
        // caller.
        if (response.StatusCode == HttpStatusCode.NotFound)
        {
            return null;
        }

        var body = await BackendClient.ReadJsonAsync<UrlBody>(response).ConfigureAwait(false);
        return string.IsNullOrEmpty(body.Url) ? null : _client.Resolve(body.Url);
    }

    private sealed record UrlBody(string? Url);
}
