using System.Security.Cryptography;
using System.Text;

namespace Marrowick.Backend.Auth;

/// <summary>The server's keys, kept in its data folder with owner-only permissions and never written to a log.</summary>
public sealed partial class Secrets
{
    private byte[] adminKeyHash;

    private Secrets(byte[] signingKey, byte[] adminKeyHash)
    {
        SigningKey = signingKey;
        this.adminKeyHash = adminKeyHash;
        StorageKey = HMACSHA256.HashData(signingKey, "marrowick storage addresses"u8);
    }

    /// <summary>The key that signs access tokens.</summary>
    public byte[] SigningKey { get; }

    /// <summary>A separate key, derived from the signing key, for download addresses.</summary>
    public byte[] StorageKey { get; }

    /// <param name="announce">Receives a newly generated admin key; the only place it is ever shown.</param>
    public static Secrets Load(string dataFolder, string? adminKey, Action<string> announce)
    {
        Directory.CreateDirectory(dataFolder);
        var signingPath = Path.Combine(dataFolder, "signing.key");
        byte[] signingKey;
        if (File.Exists(signingPath))
        {
            signingKey = ReadSigningKey(signingPath);
        }
        else
        {
            signingKey = RandomNumberGenerator.GetBytes(32);
            WritePrivate(signingPath, Convert.ToBase64String(signingKey));
        }

        byte[] hash;
        if (!string.IsNullOrEmpty(adminKey))
        {
            hash = SHA256.HashData(Encoding.UTF8.GetBytes(adminKey));
        }
        else
        {
            var hashPath = Path.Combine(dataFolder, AdminKeyHashFile);
            if (File.Exists(hashPath))
            {
                hash = Convert.FromHexString(File.ReadAllText(hashPath).Trim());
            }
            else
            {
                var generated = Tokens.Random("a_", 32);
                hash = SHA256.HashData(Encoding.UTF8.GetBytes(generated));
                WritePrivate(hashPath, Convert.ToHexString(hash));
                announce(generated);
            }
        }

        return new Secrets(signingKey, hash) { dataFolder = dataFolder, IsAdminKeyConfigured = !string.IsNullOrEmpty(adminKey) };
    }

    public const int MinimumKeyBytes = 32;

    /// <summary>Where a generated admin key's hash is kept, in the data folder.</summary>
    public const string AdminKeyHashFile = "admin-key.sha256";

    private static byte[] ReadSigningKey(string path)
    {
        if (!OperatingSystem.IsWindows())
        {
            // A key restored from a backup may have come back readable by others.
            var mode = File.GetUnixFileMode(path);
            if ((mode & ~(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute)) != 0)
            {
                try
                {
                    File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                }
                catch (Exception e) when (e is UnauthorizedAccessException or IOException)
                {
                    // A key mounted read-only by the operator stays as they set it.
                }
            }
        }

        byte[]? key = null;
        try
        {
            key = Convert.FromBase64String(File.ReadAllText(path).Trim());
        }
        catch (FormatException)
        {
        }

        // An empty or truncated file would otherwise sign tokens with a key anyone can guess.
        if (key is null || key.Length < MinimumKeyBytes)
        {
            throw new InvalidOperationException(
                $"{path} does not hold a signing key of at least {MinimumKeyBytes} bytes in base64; restore it, or delete it to make a new one (every session then has to sign in again)");
        }

        return key;
    }

    public bool IsAdminKey(string? candidate) =>
        !string.IsNullOrEmpty(candidate) &&
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(candidate)), Volatile.Read(ref adminKeyHash));

    private static void WritePrivate(string path, string text)
    {
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var stream = new FileStream(temp, options))
        {
            stream.Write(Encoding.UTF8.GetBytes(text));
            stream.Flush(true);
        }

        File.Move(temp, path, true);
    }
}

public static class Tokens
{
    public static string Random(string prefix, int bytes) => prefix + Base64Url(RandomNumberGenerator.GetBytes(bytes));

    public static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    public static string Base64Url(ReadOnlySpan<byte> bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static byte[]? FromBase64Url(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        s = s.PadRight(s.Length + ((4 - (s.Length % 4)) % 4), '=');
        try
        {
            return Convert.FromBase64String(s);
        }
        catch (FormatException)
        {
            return null;
        }
    }

    /// <summary>A user id in the shape of the hosted service's: 28 letters and digits.</summary>
    public static string NewUserId()
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        return RandomNumberGenerator.GetString(alphabet, 28);
    }
}
