using System.Text.Json.Serialization;
using Marrowick.Engine;
using Marrowick.Game.Platform;

namespace Marrowick.Services;

/// <summary>
/// Sign-in against the backend. Sessions are kept on disk, so the same anonymous user comes back after a restart,
/// and a platform user's session stays available for that user's mirror even while the anonymous user is signed in.
/// </summary>
public sealed class AuthService : IAuthService
{
    private readonly BackendClient _client;
    private readonly SessionManager _sessions;

    internal AuthService(BackendClient client, SessionManager sessions)
    {
        _client = client;
        _sessions = sessions;
    }

    public AuthUser? CurrentUser => _sessions.Current is { } s ? ToUser(s) : null;

    public async Task<AuthUser> SignInAnonymouslyAsync(CancellationToken ct = default)
    {
        if (_sessions.Anonymous is { } kept)
        {
            try
            {
                // Renewing proves the backend still knows this user and gives a fresh token for the run.
                await _sessions.RefreshAsync(kept, kept.AccessToken, ct).ConfigureAwait(false);
                _sessions.MakeCurrent(kept);
                return ToUser(kept);
            }
            catch (SessionExpiredException e)
            {
                Log.Warning($"保存されていた匿名ユーザーが無効になったため、新しく作成します: {e.Message}");
            }
        }

        using var response = await _client.SendAsync(
            () => BackendClient.Request(HttpMethod.Post, "v1/auth/anonymous", content: BackendClient.Json("{}")),
            ct).ConfigureAwait(false);
        var body = await BackendClient.ReadJsonAsync<SessionBody>(response).ConfigureAwait(false);
        return ToUser(_sessions.Adopt(body, makeCurrent: true));
    }

    public async Task<AuthUser> SignInWithCredentialAsync(PlatformCredential credential, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(credential);
        using var response = await _client.SendAsync(
            () => BackendClient.Request(HttpMethod.Post, "v1/auth/platform", content: BackendClient.Json(new CodeBody(credential.ServerAuthCode))),
            ct).ConfigureAwait(false);
        var body = await BackendClient.ReadJsonAsync<SessionBody>(response).ConfigureAwait(false);
        return ToUser(_sessions.Adopt(body, makeCurrent: true));
    }

    /// <summary>
    /// Ends the current sign-in. An anonymous user is gone for good (the next anonymous sign-in makes a new one);
    /// platform sessions are kept, because a linked player's mirror is written with them.
    /// </summary>
    public void SignOut()
    {
        var current = _sessions.Current;
        _sessions.MakeCurrent(null);
        if (current is { IsAnonymous: true })
        {
            _sessions.Forget(current);
            _ = _sessions.RevokeAsync(current, CancellationToken.None);
        }
    }

    public bool HoldsSession(string userId) => _sessions.Find(userId) is not null;

    private static AuthUser ToUser(Session s) => new(s.Uid, s.DisplayName, s.IsAnonymous);

    private sealed record CodeBody([property: JsonPropertyName("serverAuthCode")] string ServerAuthCode);
}
