namespace Marrowick.Backend.Auth;

/// <summary>The two kinds of key the server keeps: the token signing key and the admin key's SHA-256 hash.</summary>
public enum KeyPurpose
{
    Signing,
    AdminKeyHash,
}

/// <summary>
/// Where the server's keys live: the data folder for one instance, PostgreSQL for several. Each purpose has one
/// current key and any number of retired ones that still verify until their end.
/// </summary>
public interface ISecretStore
{
    /// <summary>The keys of a purpose, the current one first; empty when none was made yet.</summary>
    IReadOnlyList<KeyEntry> Read(KeyPurpose purpose);

    /// <summary>
    /// Makes <paramref name="secret"/> the current key of the purpose; the one it replaces still verifies for
    /// <paramref name="keepPrevious"/>. Gives the keys as they are afterwards.
    /// </summary>
    Task<IReadOnlyList<KeyEntry>> RotateAsync(KeyPurpose purpose, byte[] secret, TimeSpan keepPrevious, CancellationToken ct = default);

    /// <summary>
    /// The keys of a purpose, making the first one with <paramref name="make"/> when there is none (atomically: of
    /// instances starting together one makes it, the others read it). Created says whether this call made it.
    /// </summary>
    Task<(IReadOnlyList<KeyEntry> Keys, bool Created)> EnsureAsync(KeyPurpose purpose, Func<byte[]> make, CancellationToken ct = default);

    /// <summary>Forgets a key (a generated admin key whose start failed before it was shown).</summary>
    Task RemoveAsync(KeyPurpose purpose, string id, CancellationToken ct = default);
}
