/*
 * Issues and checks signed access tokens that carry the user's details themselves, so checking one
 * needs no store lookup. Issue signs the header and claims with HMAC-SHA256; Validate recomputes
 * that signature over the received text and reads the claims only once it matches. Both rely on
 * the same key, clock and header text.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Marrowick.Backend.Auth;

public sealed record TokenUser(string UserId, bool IsAnonymous, string DisplayName);

/// <summary>Short-lived HS256 JSON web tokens. Only HS256 with our key is accepted; anything else is forged.</summary>
public sealed class AccessTokens(byte[] key, TimeProvider clock, TimeSpan lifetime)
{
    private static readonly string Header = Tokens.Base64Url("""{"alg":"HS256","typ":"JWT"}"""u8);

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
        var body = Header + "." + Tokens.Base64Url(Encoding.UTF8.GetBytes(payload.ToJsonString(JsonText.Options)));
        return body + "." + Tokens.Base64Url(HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(body)));
    }

    /// <summary>The token's user, or an ApiException saying why it is refused.</summary>
    public TokenUser Validate(string token)
    {
        var parts = token.Split('.');
        // The header must match ours character for character, so the algorithm is never taken from
        // the token.
        if (parts.Length != 3 || parts[0] != Header)
        {
            throw Invalid();
        }

        var signature = Tokens.FromBase64Url(parts[2]);
        var expected = HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]));
        // Null means the third part did not decode; a signature of the wrong length compares as
        // unequal.
        if (signature is null || !CryptographicOperations.FixedTimeEquals(signature, expected))
        {
            throw Invalid();
        }

        try
        {
            var payload = JsonNode.Parse(Tokens.FromBase64Url(parts[1]) ?? throw Invalid())!.AsObject();
            var exp = payload["exp"]!.GetValue<long>();
            // The expiry second is already too late: issued at 1000 for 3600 seconds, a token
            // passes at 4599 and fails at 4600.
            if (clock.GetUtcNow().ToUnixTimeSeconds() >= exp)
            {
                throw new ApiException(401, "token_expired", "the access token has expired");
            }

            return new TokenUser(payload["sub"]!.GetValue<string>(), payload["anon"]!.GetValue<bool>(), payload["name"]?.GetValue<string>() ?? "");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NullReferenceException or FormatException)
        {
            // Missing or mistyped claims end here; the expiry ApiException is outside the filter
            // and keeps its own code.
            throw Invalid();
        }
    }

    private static ApiException Invalid() => new(401, "invalid_token", "the access token is not valid");
}
