using System.Globalization;
using System.Security.Cryptography;
using System.Text;

using Marrowick.Backend.Auth;

namespace Marrowick.Backend.Files;

/// <summary>
/// Storage paths and the signed, expiring addresses files are handed out through. An address names its signing key's
/// id ("kid"), so addresses signed before a rotation stay good until they expire; one without an id (made before keys
/// had ids) is checked against every live key.
/// </summary>
public sealed class FileStore(string root, KeyRing keys, TimeProvider clock, TimeSpan addressLifetime)
{
    public string Root { get; } = Path.GetFullPath(root);

    /// <summary>Checks a storage path and gives the file's full name; refuses anything that could leave the root.</summary>
    public string Resolve(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 1024)
        {
            throw ApiErrors.BadPath("a storage path is required (at most 1024 characters)");
        }

        var segments = path.Split('/');
        foreach (var s in segments)
        {
            if (s.Length == 0 || s == "." || s == ".." || s.Any(c => c is '\\' or ':' || char.IsControl(c)))
            {
                throw ApiErrors.BadPath("a storage path has non-empty segments without '.', '..', '\\', ':' or control characters");
            }
        }

        var full = Path.GetFullPath(Path.Combine([Root, .. segments]));
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw ApiErrors.BadPath("the path leaves the storage root");
        }

        return full;
    }

    public (string Query, DateTimeOffset ExpiresAt) Sign(string path)
    {
        var expires = clock.GetUtcNow() + addressLifetime;
        var exp = expires.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        var nonce = Tokens.Base64Url(RandomNumberGenerator.GetBytes(16));
        var key = keys.Current;
        var sig = Signature(Secrets.StorageKeyOf(key), path, exp, nonce);
        var query = "path=" + Uri.EscapeDataString(path) + "&exp=" + exp + "&nonce=" + nonce + "&kid=" + key.Id + "&sig=" + sig;
        return (query, DateTimeOffset.FromUnixTimeSeconds(long.Parse(exp, CultureInfo.InvariantCulture)));
    }

    /// <summary>Refuses an altered or expired address.</summary>
    public void Verify(string? path, string? exp, string? nonce, string? sig, string? kid = null)
    {
        if (path is null || exp is null || nonce is null || sig is null)
        {
            throw new ApiException(403, "invalid_signature", "the download address is incomplete");
        }

        var candidates = kid is null ? keys.Live().ToList() : keys.Find(kid) is { } named ? [named] : [];
        var given = Encoding.ASCII.GetBytes(sig);
        if (!candidates.Any(k => CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Signature(Secrets.StorageKeyOf(k), path, exp, nonce)), given)))
        {
            throw new ApiException(403, "invalid_signature", "the download address has been altered");
        }

        if (!long.TryParse(exp, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds) || clock.GetUtcNow().ToUnixTimeSeconds() >= seconds)
        {
            throw new ApiException(403, "url_expired", "the download address has expired");
        }
    }

    private static string Signature(byte[] key, string path, string exp, string nonce) =>
        Tokens.Base64Url(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(path + "\n" + exp + "\n" + nonce)));
}
