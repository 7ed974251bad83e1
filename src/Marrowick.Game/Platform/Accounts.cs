namespace Marrowick.Game.Platform;

public sealed record AuthUser(string UserId, string DisplayName, bool IsAnonymous);

/// <summary>A games-platform credential handed to the authentication service (a one-time server authorisation code).</summary>
public sealed record PlatformCredential(string ServerAuthCode);

/// <summary>The result of the games platform's own sign-in: a code on success, or why not.</summary>
public sealed record PlatformAuthResult(bool Succeeded, string? ServerAuthCode, string? PlayerName, string? Error)
{
    public static PlatformAuthResult Success(string code, string playerName) => new(true, code, playerName, null);

    public static PlatformAuthResult Failure(string error) => new(false, null, null, error);
}

/// <summary>The hosted authentication service.</summary>
public interface IAuthService
{
    AuthUser? CurrentUser { get; }

    Task<AuthUser> SignInAnonymouslyAsync(CancellationToken ct = default);

    Task<AuthUser> SignInWithCredentialAsync(PlatformCredential credential, CancellationToken ct = default);

    void SignOut();

    /// <summary>Whether this installation still keeps a sign-in of this user (a linked player's platform user).</summary>
    bool HoldsSession(string userId);
}

/// <summary>The games platform (the phone's games service): the player's own sign-in, yielding a server authorisation code.</summary>
public interface IGamesPlatform
{
    bool IsAuthenticated { get; }

    Task<PlatformAuthResult> AuthenticateLocalPlayerAsync(CancellationToken ct = default);
}
