using System.Net;
using System.Text.Json.Serialization;
using Marrowick.Engine;
using Marrowick.Game.Platform;

namespace Marrowick.Services;

/// <summary>What the player chose in the sign-in window.</summary>
public enum SignInChoice
{
    SignIn,
    CreateAccount,
    Cancel,
}

public sealed record SignInRequest(SignInChoice Choice, string AccountName, string Password);

/// <summary>The sign-in window as the platform drives it: ask, show a refusal and ask again, close.</summary>
public interface ISignInPrompt
{
    /// <summary>Waits for the player's next choice.</summary>
    Task<SignInRequest> NextAsync(CancellationToken ct);

    /// <summary>Shows why the last attempt failed; the window stays open for another.</summary>
    void ShowError(string message);

    /// <summary>Shows that an attempt is under way (buttons disabled).</summary>
    void SetBusy(bool busy);

    /// <summary>Fills in the account name last signed in with on this installation.</summary>
    void SetAccountName(string accountName);

    void Close();
}

/// <summary>
/// The desktop games platform: the player signs in to (or creates) a platform account with a name and password in
/// the platform's own window, and the platform hands back a one-time server authorisation code.
/// </summary>
public sealed class GamesPlatform : IGamesPlatform
{
    public const string CancelledMessage = "サインインがキャンセルされました";

    private readonly BackendClient _client;
    private readonly Func<ISignInPrompt?> _openPrompt;
    private readonly string? _lastAccountFile;

    internal GamesPlatform(BackendClient client, Func<ISignInPrompt?> openPrompt, string? dataFolder = null)
    {
        _client = client;
        _openPrompt = openPrompt;
        _lastAccountFile = dataFolder is null ? null : Path.Combine(dataFolder, "platform-account.txt");
    }

    private Task<PlatformAuthResult>? _inProgress;

    public bool IsAuthenticated { get; private set; }

    /// <summary>The platform account signed in during this run.</summary>
    public string? PlayerName { get; private set; }

    /// <summary>Shows the sign-in window; a second call while it is open waits for the same answer.</summary>
    public Task<PlatformAuthResult> AuthenticateLocalPlayerAsync(CancellationToken ct = default)
    {
        if (_inProgress is { IsCompleted: false } open)
        {
            return open;
        }

        _inProgress = AuthenticateAsync(ct);
        return _inProgress;
    }

    private async Task<PlatformAuthResult> AuthenticateAsync(CancellationToken ct)
    {
        var prompt = _openPrompt();
        if (prompt is null)
        {
            return PlatformAuthResult.Failure("サインイン画面を表示できません");
        }

        if (LastAccountName() is { } last)
        {
            prompt.SetAccountName(last);
        }

        try
        {
            while (true)
            {
                var request = await prompt.NextAsync(ct).ConfigureAwait(true);
                if (request.Choice == SignInChoice.Cancel)
                {
                    return PlatformAuthResult.Failure(CancelledMessage);
                }

                if (PlatformAccountRules.Check(request.AccountName, request.Password) is { } invalid)
                {
                    prompt.ShowError(invalid);
                    continue;
                }

                prompt.SetBusy(true);
                PlatformAuthResult result;
                try
                {
                    result = await SendAsync(request, ct).ConfigureAwait(true);
                }
                finally
                {
                    prompt.SetBusy(false);
                }

                if (result.Succeeded)
                {
                    IsAuthenticated = true;
                    PlayerName = result.PlayerName;
                    RememberAccountName(request.AccountName);
                    return result;
                }

                prompt.ShowError(result.Error ?? "サインインできませんでした");
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            return PlatformAuthResult.Failure(CancelledMessage);
        }
        finally
        {
            prompt.Close();
        }
    }

    /// <summary>Only the name is remembered (never the password), so the next sign-in asks for the password alone.</summary>
    private string? LastAccountName()
    {
        try
        {
            return _lastAccountFile is not null && File.Exists(_lastAccountFile) && File.ReadAllText(_lastAccountFile).Trim() is { Length: > 0 } name
                && PlatformAccountRules.Check(name, "------") is null
                ? name
                : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    private void RememberAccountName(string name)
    {
        try
        {
            if (_lastAccountFile is not null)
            {
                File.WriteAllText(_lastAccountFile, name);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"アカウント名を保存できませんでした: {e.Message}");
        }
    }

    /// <summary>One attempt against the backend: a code, or the refusal in words the player can act on.</summary>
    internal async Task<PlatformAuthResult> SendAsync(SignInRequest request, CancellationToken ct)
    {
        var path = request.Choice == SignInChoice.CreateAccount ? "v1/platform/accounts" : "v1/platform/sessions";
        try
        {
            using var response = await _client.SendAsync(
                () => BackendClient.Request(HttpMethod.Post, path, content: BackendClient.Json(new AccountBody(request.AccountName, request.Password))),
                ct).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
            {
                var body = await BackendClient.ReadJsonAsync<CodeBody>(response).ConfigureAwait(false);
                return PlatformAuthResult.Success(body.ServerAuthCode, body.AccountName ?? request.AccountName);
            }

            try
            {
                await BackendClient.EnsureSuccessAsync(response).ConfigureAwait(false);
            }
            catch (BackendException e)
            {
                Log.Info($"プラットフォームのサインインが拒否されました: {e.Message}");
                return PlatformAuthResult.Failure(Explain(e));
            }

            return PlatformAuthResult.Failure("サインインできませんでした");
        }
        catch (Exception e) when (e is HttpRequestException or TimeoutException)
        {
            Log.Info($"プラットフォームに接続できませんでした: {e.Message}");
            return PlatformAuthResult.Failure("サーバーに接続できませんでした。\n通信環境をご確認ください。");
        }
    }

    private static string Explain(BackendException e) => e.Code switch
    {
        "name_taken" => "このアカウント名はすでに使われています",
        "wrong_password" => "パスワードが違います",
        "unknown_account" => "このアカウントは登録されていません",
        "too_many_attempts" => "失敗が続いたため、しばらくしてからお試しください",
        "too_many_requests" => "アクセスが集中しています。しばらくしてからお試しください",
        "invalid_name" => PlatformAccountRules.NameRule,
        "invalid_password" => PlatformAccountRules.PasswordRule,
        _ when e.Status == HttpStatusCode.NotFound => "このアカウントは登録されていません",
        _ => "サインインできませんでした",
    };

    private sealed record AccountBody(
        [property: JsonPropertyName("accountName")] string AccountName,
        [property: JsonPropertyName("password")] string Password);

    private sealed record CodeBody(string ServerAuthCode, string? AccountName);
}

/// <summary>The platform's account rules, checked before anything is sent.</summary>
public static class PlatformAccountRules
{
    public const string NameRule = "アカウント名は3〜32文字の半角英数字と _ - . で入力してください";
    public const string PasswordRule = "パスワードは6〜128文字で入力してください";

    /// <summary>Why the input cannot be sent, or null when it can.</summary>
    public static string? Check(string accountName, string password)
    {
        if (string.IsNullOrEmpty(accountName) || accountName.Length is < 3 or > 32 ||
            !accountName.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))
        {
            return NameRule;
        }

        return string.IsNullOrEmpty(password) || password.Length is < 6 or > 128 ? PasswordRule : null;
    }
}
