using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Marrowick.Backend.Auth;

public sealed record TokenUser(string UserId, bool IsAnonymous, string DisplayName);

/// <summary>
/// Short-lived HS256 JSON web tokens. Only HS256 with one of our keys is accepted; anything else is forged. A token
/// names its key's id in its header ("kid"), so a rotation leaves tokens of the previous key good until they expire;
/// one made before keys had ids is checked against every key still live.
/// </summary>
public sealed class AccessTokens(KeyRing keys, TimeProvider clock, TimeSpan lifetime)
{
    private static readonly string Header = Tokens.Base64Url("""{"alg":"HS256","typ":"JWT"}"""u8);

    private static string HeaderOf(string kid) => Tokens.Base64Url(Encoding.UTF8.GetBytes("""{"alg":"HS256","typ":"JWT","kid":""" + "\"" + kid + "\"}"));

    public TimeSpan Lifetime => lifetime;

    public string Issue(TokenUser user)
    {
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        var payload = new JsonObject
        {
            ["sub"] = user.UserId,
            ["anon"] = user.IsAnonymous,
            ["name"] = user.DisplayName,
            ["iss"] = "marrowick",
            ["iat"] = now,
            ["exp"] = now + (long)lifetime.TotalSeconds,
        };
        var key = keys.Current;
        var body = HeaderOf(key.Id) + "." + Tokens.Base64Url(Encoding.UTF8.GetBytes(payload.ToJsonString(JsonText.Options)));
        return body + "." + Tokens.Base64Url(HMACSHA256.HashData(key.Secret, Encoding.ASCII.GetBytes(body)));
    }

    /// <summary>The token's user, or an ApiException saying why it is refused.</summary>
    public TokenUser Validate(string token)
    {
        var parts = token.Split('.');
        if (parts.Length != 3)
        {
            throw Invalid();
        }

        var signature = Tokens.FromBase64Url(parts[2]);
        var signed = Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]);
        if (signature is null || !CandidateKeys(parts[0]).Any(k => CryptographicOperations.FixedTimeEquals(signature, HMACSHA256.HashData(k.Secret, signed))))
        {
            throw Invalid();
        }

        try
        {
            var payload = JsonNode.Parse(Tokens.FromBase64Url(parts[1]) ?? throw Invalid())!.AsObject();
            var exp = payload["exp"]!.GetValue<long>();
            if (clock.GetUtcNow().ToUnixTimeSeconds() >= exp)
            {
                throw new ApiException(401, "token_expired", "the access token has expired");
            }

            return new TokenUser(payload["sub"]!.GetValue<string>(), payload["anon"]!.GetValue<bool>(), payload["name"]?.GetValue<string>() ?? "");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NullReferenceException or FormatException)
        {
            throw Invalid();
        }
    }

    /// <summary>The keys a header allows: the one its id names, or for a header without an id every live key.</summary>
    private IEnumerable<KeyEntry> CandidateKeys(string header)
    {
        if (header == Header)
        {
            return keys.Live().ToList();
        }

        // Only the exact header this server writes: alg, typ and a kid of the id alphabet, nothing else.
        var text = Tokens.FromBase64Url(header) is { } bytes ? Encoding.UTF8.GetString(bytes) : "";
        const string prefix = """{"alg":"HS256","typ":"JWT","kid":""" + "\"";
        if (!text.StartsWith(prefix, StringComparison.Ordinal) || !text.EndsWith("\"}", StringComparison.Ordinal))
        {
            return [];
        }

        var kid = text[prefix.Length..^2];
        return kid.Length is > 0 and <= 64 && kid.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_') && HeaderOf(kid) == header && keys.Find(kid) is { } key
            ? [key]
            : [];
    }

    private static ApiException Invalid() => new(401, "invalid_token", "the access token is not valid");
}
