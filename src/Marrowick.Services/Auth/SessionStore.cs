using System.Security.Cryptography;
using System.Text.Json;
using Marrowick.Engine;

namespace Marrowick.Services;

/// <summary>A signed-in user's tokens. Access tokens are short-lived; the refresh token renews them.</summary>
internal sealed class Session
{
    public required string Uid { get; init; }

    public string DisplayName { get; set; } = "";

    public bool IsAnonymous { get; init; }

    public required string AccessToken { get; set; }

    public required string RefreshToken { get; set; }
}

/// <summary>What is kept on disk: every session this installation holds and which one is signed in.</summary>
internal sealed class SessionFile
{
    public List<Session> Sessions { get; set; } = [];

    public string? AnonymousUid { get; set; }

    public string? CurrentUid { get; set; }
}

/// <summary>
/// Keeps the sessions encrypted (AES-GCM) in the data folder. The key lives in a separate per-installation file
/// readable only by its owner, so the sessions file alone (a backup, a copied folder) does not give the tokens away.
/// </summary>
internal sealed class SessionStore
{
    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private static readonly byte[] Magic = "MWS1"u8.ToArray();

    private readonly string _keyPath;
    private readonly string _filePath;
    private readonly object _gate = new();

    public SessionStore(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        _keyPath = Path.Combine(dataFolder, "session.key");
        _filePath = Path.Combine(dataFolder, "sessions.bin");
    }

    /// <summary>The stored sessions; an empty set when there are none or the file cannot be read.</summary>
    public SessionFile Load()
    {
        lock (_gate)
        {
            if (!File.Exists(_filePath))
            {
                return new SessionFile();
            }

            try
            {
                var key = ReadOrCreateKey();
                var blob = File.ReadAllBytes(_filePath);
                if (blob.Length < Magic.Length + NonceSize + TagSize || !blob.AsSpan(0, Magic.Length).SequenceEqual(Magic))
                {
                    throw new CryptographicException("not a sessions file");
                }

                var nonce = blob.AsSpan(Magic.Length, NonceSize);
                var tag = blob.AsSpan(Magic.Length + NonceSize, TagSize);
                var cipher = blob.AsSpan(Magic.Length + NonceSize + TagSize);
                var plain = new byte[cipher.Length];
                using (var aes = new AesGcm(key, TagSize))
                {
                    aes.Decrypt(nonce, cipher, tag, plain, Magic);
                }

                return JsonSerializer.Deserialize<SessionFile>(plain, ServicesJson.Options) ?? new SessionFile();
            }
            catch (Exception e) when (e is CryptographicException or JsonException or IOException)
            {
                // Lost sessions only mean a new sign-in; the player's save is a separate file.
                Log.Warning($"サインイン情報を読み込めませんでした: {e.Message}");
                return new SessionFile();
            }
        }
    }

    public void Save(SessionFile sessions)
    {
        lock (_gate)
        {
            var key = ReadOrCreateKey();
            var plain = JsonSerializer.SerializeToUtf8Bytes(sessions, ServicesJson.Options);
            var blob = new byte[Magic.Length + NonceSize + TagSize + plain.Length];
            Magic.CopyTo(blob, 0);
            var nonce = blob.AsSpan(Magic.Length, NonceSize);
            RandomNumberGenerator.Fill(nonce);
            using (var aes = new AesGcm(key, TagSize))
            {
                aes.Encrypt(nonce, plain, blob.AsSpan(Magic.Length + NonceSize + TagSize), blob.AsSpan(Magic.Length + NonceSize, TagSize), Magic);
            }

            CryptographicOperations.ZeroMemory(plain);
            WriteAtomically(_filePath, blob);
        }
    }

    private byte[] ReadOrCreateKey()
    {
        if (File.Exists(_keyPath))
        {
            var existing = File.ReadAllBytes(_keyPath);
            if (existing.Length == KeySize)
            {
                RestrictToOwner(_keyPath);
                return existing;
            }

            Log.Warning("セッション鍵ファイルが壊れているため作り直します");
        }

        var key = RandomNumberGenerator.GetBytes(KeySize);
        WriteAtomically(_keyPath, key);
        return key;
    }

    /// <summary>Write to a temporary file (owner-only from its creation) and move it over the target, so a crash never leaves half a file.</summary>
    internal static void WriteAtomically(string path, byte[] bytes)
    {
        var temp = path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }

    private static void RestrictToOwner(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (File.GetUnixFileMode(path) != ownerOnly)
        {
            File.SetUnixFileMode(path, ownerOnly);
        }
    }
}
