using Marrowick.Engine;
using Marrowick.Game.Core;
using Marrowick.Game.Platform;

namespace Marrowick.Game.Player;

/// <summary>
/// Who is signed in to the authentication service, and how: anonymously at every start, through the games
/// platform (our own account service, "ゲームアカウント") when a link or a transfer needs it. The state lives in
/// the world, so each test starts signed out.
/// </summary>
public sealed class ServerAuth
{
    private readonly GameWorld _world;
    private AuthUser? loginUser;
    private AuthAccountType loginUserAccountType = AuthAccountType.NoAuth;

    internal ServerAuth(GameWorld world)
    {
        _world = world;
    }

    public static ServerAuth GetInstance() => GameWorld.Current.ServerAuth;

    /// <summary>The signed-in user; its id is the signed-in user id everywhere.</summary>
    public static AuthUser? LoginUser => GetInstance().loginUser;

    /// <summary>How the current sign-in was made (not whether the data is linked: that is the account record's).</summary>
    public static AuthAccountType LoginUserAccountType => GetInstance().loginUserAccountType;

    /// <summary>The games platform of this build needs no client set-up: its sign-in window asks when it is used.</summary>
    public static void StartWithPlayGames() => Log.Info("ゲームアカウント：準備は不要です");

    /// <summary>Anonymous sign-in. False after an error line (the error watch answers it); the caller then stops.</summary>
    public static async Task<bool> AuthAnonymously()
    {
        var self = GetInstance();
        AuthUser user;
        try
        {
            user = await self._world.Platform.Auth.SignInAnonymouslyAsync();
        }
        catch (OperationCanceledException)
        {
            Log.Error("SignInAnonymouslyAsync was canceled.");
            return false;
        }
        catch (Exception e)
        {
            Log.Error("SignInAnonymouslyAsync encountered an error: " + e.Message);
            return false;
        }

        self.SignedIn(user, AuthAccountType.NoAuth);
        return true;
    }

    /// <summary>Signs in with the games platform, then with the authentication service; the result goes to <paramref name="completeAction"/>.</summary>
    public static void SignInPlayGames(Action<bool> completeAction) =>
        FireAndForget.Run(async () => completeAction(await SignInPlayGamesAsync()), "SignInPlayGames");

    /// <summary>
    /// The games platform's own sign-in (its window; closing it is a refusal), then the credential sign-in.
    /// A refusal is a diagnostic; a failed credential sign-in is an error line.
    /// </summary>
    public static async Task<bool> SignInPlayGamesAsync()
    {
        var self = GetInstance();
        PlatformAuthResult result;
        try
        {
            result = await self._world.Platform.GamesPlatform.AuthenticateLocalPlayerAsync();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            result = PlatformAuthResult.Failure(e.Message);
        }
        catch (OperationCanceledException)
        {
            result = PlatformAuthResult.Failure("cancelled");
        }

        if (!result.Succeeded || string.IsNullOrEmpty(result.ServerAuthCode))
        {
            Log.Info("Playgames authenticate error");
            return false;
        }

        return await self.SignInWithCredential(new PlatformCredential(result.ServerAuthCode), AuthAccountType.GooglePlayGames);
    }

    /// <summary>Signs in with a games-platform credential; with none it does nothing.</summary>
    public static Task<bool> SignIn(PlatformCredential? credential) =>
        credential is null ? Task.FromResult(false) : GetInstance().SignInWithCredential(credential, AuthAccountType.GooglePlayGames);

    private async Task<bool> SignInWithCredential(PlatformCredential credential, AuthAccountType kind)
    {
        AuthUser user;
        try
        {
            user = await _world.Platform.Auth.SignInWithCredentialAsync(credential);
        }
        catch (OperationCanceledException)
        {
            Log.Error("SignInWithCredentialAsync was canceled.");
            return false;
        }
        catch (Exception e)
        {
            Log.Error("SignInWithCredentialAsync encountered an error: " + e.Message);
            return false;
        }

        SignedIn(user, kind);
        return true;
    }

    private void SignedIn(AuthUser user, AuthAccountType kind)
    {
        loginUser = user;
        loginUserAccountType = kind;
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "User signed in successfully: {0} ({1})", user.DisplayName, user.UserId));
    }
}
