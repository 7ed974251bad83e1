using System.Security.Cryptography;
using System.Text;

namespace Marrowick.Backend.Auth;

/// <summary>
/// The server's keys, never written to a log: the token signing keys and the admin key's hash, each with an id, kept
/// by an <see cref="ISecretStore"/> (the data folder, or PostgreSQL shared by every instance). A setting may supply
/// either instead; a supplied one is not stored.
/// </summary>
public sealed class Secrets
{
    private readonly byte[]? suppliedAdminHash;
    private readonly KeyRing? adminHashes;

    // The folder store writes its files without a lock of its own; rotations here also finish in the order they began.
    private readonly SemaphoreSlim rotating = new(1, 1);

    private Secrets(ISecretStore store, KeyRing signing, bool signingSupplied, byte[]? suppliedAdminHash, KeyRing? adminHashes)
    {
        Store = store;
        Signing = signing;
        SigningKeySupplied = signingSupplied;
        this.suppliedAdminHash = suppliedAdminHash;
        this.adminHashes = adminHashes;
    }

    public ISecretStore Store { get; }

    /// <summary>The signing keys: tokens are signed with the current one and checked against the one their id names.</summary>
    public KeyRing Signing { get; }

    /// <summary>True when a setting supplies the signing key; it is then rotated by changing the setting.</summary>
    public bool SigningKeySupplied { get; }

    /// <summary>True when a setting supplies the admin key; it is then changed by changing the setting.</summary>
    public bool AdminKeySupplied => suppliedAdminHash is not null;

    /// <summary>The current signing key.</summary>
    public byte[] SigningKey => Signing.Current.Secret;

    /// <summary>A separate key, derived from a signing key, for download addresses.</summary>
    public static byte[] StorageKeyOf(KeyEntry signing) => HMACSHA256.HashData(signing.Secret, "marrowick storage addresses"u8);

    /// <summary>The data folder's keys, made on first use (one instance on SQLite).</summary>
    /// <param name="announce">Receives a newly generated admin key; the only place it is ever shown.</param>
    public static Secrets Load(string dataFolder, string? adminKey, Action<string> announce)
    {
        Directory.CreateDirectory(dataFolder);
        return OpenAsync(new FolderSecrets(dataFolder, TimeProvider.System), adminKey, null, TimeProvider.System, (key, _) => announce(key), shared: false)
            .GetAwaiter().GetResult();
    }

    /// <param name="suppliedSigningKey">A signing key from a setting, used instead of a stored one.</param>
    /// <param name="announce">Receives a newly generated admin key and its id; the only place the key is ever shown.</param>
    /// <param name="shared">Other instances may rotate the store's keys: a key id not known here reads them again.</param>
    public static async Task<Secrets> OpenAsync(ISecretStore store, string? adminKey, byte[]? suppliedSigningKey, TimeProvider clock, Action<string, string> announce, bool shared, CancellationToken ct = default)
    {
        KeyRing signing;
        if (suppliedSigningKey is not null)
        {
            signing = new KeyRing([KeyEntry.Current(suppliedSigningKey)], clock);
        }
        else
        {
            var (keys, _) = await store.EnsureAsync(KeyPurpose.Signing, () => RandomNumberGenerator.GetBytes(32), ct);
            signing = new KeyRing(keys, clock, shared ? () => store.Read(KeyPurpose.Signing) : null);
        }

        if (!string.IsNullOrEmpty(adminKey))
        {
            return new Secrets(store, signing, suppliedSigningKey is not null, HashOf(adminKey), null);
        }

        string? generated = null;
        var (hashes, created) = await store.EnsureAsync(KeyPurpose.AdminKeyHash, () =>
        {
            generated = Tokens.Random("a_", 32);
            return HashOf(generated);
        }, ct);
        if (created && generated is not null)
        {
            announce(generated, hashes[0].Id);
        }

        return new Secrets(store, signing, suppliedSigningKey is not null, null, new KeyRing(hashes, clock, shared ? () => store.Read(KeyPurpose.AdminKeyHash) : null));
    }

    /// <summary>A new current signing key; the previous one keeps verifying for <paramref name="keepPrevious"/>.</summary>
    public async Task<KeyEntry> RotateSigningKeyAsync(TimeSpan keepPrevious, CancellationToken ct = default)
    {
        if (SigningKeySupplied)
        {
            throw new InvalidOperationException("the signing key comes from a setting; rotate it by changing the setting");
        }

        await rotating.WaitAsync(ct);
        try
        {
            Signing.Replace(await Store.RotateAsync(KeyPurpose.Signing, RandomNumberGenerator.GetBytes(32), keepPrevious, ct));
            return Signing.Current;
        }
        finally
        {
            rotating.Release();
        }
    }

    /// <summary>
    /// Makes <paramref name="newAdminKey"/> the admin key (only its hash is stored); the previous one is still accepted
    /// for <paramref name="keepPrevious"/> (zero: refused at once). Gives the new key's id.
    /// </summary>
    public async Task<string> RotateAdminKeyAsync(string newAdminKey, TimeSpan keepPrevious, CancellationToken ct = default)
    {
        if (adminHashes is null)
        {
            throw new InvalidOperationException("the admin key comes from a setting; change it by changing the setting");
        }

        await rotating.WaitAsync(ct);
        try
        {
            adminHashes.Replace(await Store.RotateAsync(KeyPurpose.AdminKeyHash, HashOf(newAdminKey), keepPrevious, ct));
            return adminHashes.Current.Id;
        }
        finally
        {
            rotating.Release();
        }
    }

    /// <summary>Reads the stored keys again, after another instance announced a rotation.</summary>
    public void Reload()
    {
        if (!SigningKeySupplied)
        {
            Signing.Replace(Store.Read(KeyPurpose.Signing));
        }

        if (adminHashes is not null)
        {
            adminHashes.Replace(Store.Read(KeyPurpose.AdminKeyHash));
        }
    }

    /// <summary>The generated admin key's id, to forget it when the start fails before it was shown.</summary>
    internal string? AdminKeyId => adminHashes?.Current.Id;

    private static byte[] HashOf(string adminKey) => SHA256.HashData(Encoding.UTF8.GetBytes(adminKey));

    public const int MinimumKeyBytes = 32;

    /// <summary>Where a generated admin key's hash is kept, in the data folder.</summary>
    public const string AdminKeyHashFile = "admin-key.sha256";

    internal static byte[] ReadSigningKey(string path)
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

    public bool IsAdminKey(string? candidate)
    {
        if (string.IsNullOrEmpty(candidate))
        {
            return false;
        }

        var hash = HashOf(candidate);
        if (suppliedAdminHash is not null)
        {
            return CryptographicOperations.FixedTimeEquals(hash, suppliedAdminHash);
        }

        // Another instance may have rotated the key: a refused one reads the hashes again before it is refused.
        return Matches(hash) || (adminHashes!.TryReload() && Matches(hash));
    }

    private bool Matches(byte[] hash) => adminHashes!.Live().Any(k => CryptographicOperations.FixedTimeEquals(hash, k.Secret));

    internal static void WritePrivate(string path, string text)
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
