using System.Security.Cryptography;
using System.Text;

namespace Marrowick.Game.Player;

/// <summary>
/// AES-128-CBC with PKCS#7 padding. Key and initialisation vector are the first and second 16 bytes of one
/// PBKDF2-HMAC-SHA1 derivation (1000 iterations) from the password and salt; they are the same for every file.
/// </summary>
internal sealed class SaveCipher
{
    public const int Iterations = 1000;
    private const int BlockBytes = 16;

    private static SaveCipher? _prepared;

    private readonly byte[] _key;
    private readonly byte[] _iv;

    private SaveCipher(SaveCipherSettings settings)
    {
        Settings = settings;
        // Two consecutive 16-byte requests from one derivation are the first 32 bytes of its output.
        var derived = Rfc2898DeriveBytes.Pbkdf2(
            Encoding.UTF8.GetBytes(settings.Password), Encoding.UTF8.GetBytes(settings.Salt), Iterations, HashAlgorithmName.SHA1, 2 * BlockBytes);
        _key = derived[..BlockBytes];
        _iv = derived[BlockBytes..];
        DerivationCount++;
    }

    public SaveCipherSettings Settings { get; }

    /// <summary>How many times a key has been derived in this run.</summary>
    internal static int DerivationCount { get; private set; }

    /// <summary>
    /// The cipher for these settings. The derivation runs once per run: the prepared cipher is kept and reused
    /// while the settings stay the same.
    /// </summary>
    public static SaveCipher For(SaveCipherSettings settings)
    {
        var prepared = Volatile.Read(ref _prepared);
        if (prepared is not null && prepared.Settings == settings)
        {
            return prepared;
        }

        prepared = new SaveCipher(settings);
        Volatile.Write(ref _prepared, prepared);
        return prepared;
    }

    public byte[] AESlize(byte[] bytes)
    {
        using var aes = CreateAes();
        return aes.EncryptCbc(bytes, _iv, PaddingMode.PKCS7);
    }

    /// <summary>Fails with a <see cref="CryptographicException"/> when the length or padding is not valid.</summary>
    public byte[] DeAESlize(byte[] bytes)
    {
        using var aes = CreateAes();
        return aes.DecryptCbc(bytes, _iv, PaddingMode.PKCS7);
    }

    private Aes CreateAes()
    {
        var aes = Aes.Create();
        aes.KeySize = 128;
        aes.Key = _key;
        return aes;
    }
}
