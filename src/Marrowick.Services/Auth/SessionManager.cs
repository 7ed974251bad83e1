using System.Net;
using System.Text.Json.Serialization;
using Marrowick.Engine;

namespace Marrowick.Services;

/// <summary>The backend's session body.</summary>
internal sealed record SessionBody(string UserId, string? DisplayName, bool IsAnonymous, string AccessToken, int ExpiresIn, string RefreshToken);

/// <summary>
/// Holds this installation's sessions (the anonymous one and every platform user's), persists them, and sends
/// calls with a session's token, renewing the token when the backend says it has expired.
/// </summary>
internal sealed class SessionManager
{
    // Renew a little before the backend would refuse the token.
    private static readonly TimeSpan RenewMargin = TimeSpan.FromSeconds(30);

    private readonly BackendClient _client;
    private readonly SessionStore _store;
    private readonly object _gate = new();
    private readonly Dictionary<string, SemaphoreSlim> _refreshLocks = [];
    private readonly Dictionary<string, long> _renewAfter = [];
    private SessionFile _file;

    public SessionManager(BackendClient client, SessionStore store)
    {
        _client = client;
        _store = store;
        _file = store.Load();
    }

    public Session? Current
    {
        get
        {
            lock (_gate)
            {
                return _file.CurrentUid is null ? null : FindLocked(_file.CurrentUid);
            }
        }
    }

    public Session? Anonymous
    {
        get
        {
            lock (_gate)
            {
                return _file.AnonymousUid is null ? null : FindLocked(_file.AnonymousUid);
            }
        }
    }

    public Session? Find(string uid)
    {
        lock (_gate)
        {
            return FindLocked(uid);
        }
    }

    /// <summary>Takes a fresh session from a sign-in and keeps it (encrypted on disk).</summary>
    public Session Adopt(SessionBody body, bool makeCurrent)
    {
        var session = new Session
        {
            Uid = body.UserId,
            DisplayName = body.DisplayName ?? "",
            IsAnonymous = body.IsAnonymous,
            AccessToken = body.AccessToken,
            RefreshToken = body.RefreshToken,
        };
        lock (_gate)
        {
            _file.Sessions.RemoveAll(s => s.Uid == session.Uid);
            if (session.IsAnonymous && _file.AnonymousUid is { } previous && previous != session.Uid)
            {
                // One anonymous user per installation: the newest replaces the old one.
                _file.Sessions.RemoveAll(s => s.Uid == previous);
            }

            _file.Sessions.Add(session);
            if (session.IsAnonymous)
            {
                _file.AnonymousUid = session.Uid;
            }

            if (makeCurrent)
            {
                _file.CurrentUid = session.Uid;
            }

            NoteExpiry(session.Uid, body.ExpiresIn);
            SaveLocked();
        }

        return session;
    }

    public void MakeCurrent(Session? session)
    {
        lock (_gate)
        {
            _file.CurrentUid = session?.Uid;
            SaveLocked();
        }
    }

    public void Forget(Session session)
    {
        lock (_gate)
        {
            _file.Sessions.RemoveAll(s => s.Uid == session.Uid);
            if (_file.AnonymousUid == session.Uid)
            {
                _file.AnonymousUid = null;
            }

            if (_file.CurrentUid == session.Uid)
            {
                _file.CurrentUid = null;
            }

            SaveLocked();
        }
    }

    /// <summary>
    /// Sends a call with the session's token. A refused token is renewed once and the call sent again; a session
    /// that cannot be renewed any more is dropped and the call fails with <see cref="SessionExpiredException"/>.
    /// </summary>
    public async Task<HttpResponseMessage> SendAsync(
        Session session,
        Func<string, HttpRequestMessage> build,
        CancellationToken ct,
        TimeSpan? timeout = null,
        HttpCompletionOption completion = HttpCompletionOption.ResponseContentRead)
    {
        if (IsDueForRenewal(session.Uid))
        {
            await RefreshAsync(session, session.AccessToken, ct).ConfigureAwait(false);
        }

        var token = session.AccessToken;
        var response = await _client.SendAsync(() => build(token), ct, timeout, completion).ConfigureAwait(false);
        if (response.StatusCode != HttpStatusCode.Unauthorized)
        {
            return response;
        }

        response.Dispose();
        await RefreshAsync(session, token, ct).ConfigureAwait(false);
        var renewed = session.AccessToken;
        return await _client.SendAsync(() => build(renewed), ct, timeout, completion).ConfigureAwait(false);
    }

    /// <summary>Renews the access token unless another call already did since <paramref name="staleToken"/> was used.</summary>
    public async Task RefreshAsync(Session session, string staleToken, CancellationToken ct)
    {
        SemaphoreSlim gate;
        lock (_gate)
        {
            if (!_refreshLocks.TryGetValue(session.Uid, out gate!))
            {
                gate = new SemaphoreSlim(1, 1);
                _refreshLocks[session.Uid] = gate;
            }
        }

        await gate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            if (session.AccessToken != staleToken)
            {
                return;
            }

            using var response = await _client.SendAsync(
                () => BackendClient.Request(HttpMethod.Post, "v1/auth/refresh", content: BackendClient.Json(new RefreshBody(session.RefreshToken))),
                ct).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.Unauthorized)
            {
                Forget(session);
                var reason = await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
                throw new SessionExpiredException($"the sign-in of {session.Uid} is no longer valid; sign in again ({reason})");
            }

            var body = await BackendClient.ReadJsonAsync<SessionBody>(response).ConfigureAwait(false);
            lock (_gate)
            {
                session.AccessToken = body.AccessToken;
                session.RefreshToken = body.RefreshToken;
                if (!string.IsNullOrEmpty(body.DisplayName))
                {
                    session.DisplayName = body.DisplayName;
                }

                NoteExpiry(session.Uid, body.ExpiresIn);
                SaveLocked();
            }
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>Revokes a session's refresh token on the backend; a failure only means it stays valid there.</summary>
    public async Task RevokeAsync(Session session, CancellationToken ct)
    {
        try
        {
            using var response = await _client.SendAsync(
                () => BackendClient.Request(HttpMethod.Post, "v1/auth/signout", content: BackendClient.Json(new RefreshBody(session.RefreshToken))),
                ct).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TimeoutException)
        {
            Log.Warning($"サインアウトをサーバーに伝えられませんでした: {e.Message}");
        }
    }

    private bool IsDueForRenewal(string uid)
    {
        lock (_gate)
        {
            return _renewAfter.TryGetValue(uid, out var at) && Environment.TickCount64 >= at;
        }
    }

    private void NoteExpiry(string uid, int expiresInSeconds)
    {
        // Measured on the monotonic tick count: the device clock may be set to anything.
        var lifetime = TimeSpan.FromSeconds(Math.Max(0, expiresInSeconds)) - RenewMargin;
        _renewAfter[uid] = Environment.TickCount64 + (long)Math.Max(0, lifetime.TotalMilliseconds);
    }

    private Session? FindLocked(string uid) => _file.Sessions.Find(s => s.Uid == uid);

    private void SaveLocked()
    {
        try
        {
            _store.Save(_file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The sign-in holds for this run; it is only not remembered for the next start.
            Log.Warning($"サインイン情報を保存できませんでした: {e.Message}");
        }
    }

    private sealed record RefreshBody([property: JsonPropertyName("refreshToken")] string RefreshToken);
}
