using System.Security.Cryptography;

namespace Marrowick.Backend.Auth;

/// <summary>
/// One key with its id. The current key has no end; a retired one still verifies until <see cref="ValidUntil"/>, so
/// what it signed stays good until it expires.
/// </summary>
public sealed record KeyEntry(string Id, byte[] Secret, DateTimeOffset? ValidUntil)
{
    /// <summary>An id that follows from the key itself, so every instance holding the same key names it alike.</summary>
    public static string IdOf(byte[] secret) =>
        Tokens.Base64Url(SHA256.HashData([.. "marrowick key id\n"u8, .. secret]))[..12];

    public static KeyEntry Current(byte[] secret) => new(IdOf(secret), secret, null);

    public bool IsLive(DateTimeOffset now) => ValidUntil is not { } until || now < until;
}

/// <summary>
/// The keys of one purpose this instance accepts, the current one first. A ring shared with other instances reloads
/// when asked for an id it does not know (another instance rotated), at most once a second.
/// </summary>
public sealed class KeyRing
{
    private const long ReloadSpacingMs = 1000;

    private readonly TimeProvider clock;
    private readonly Func<IReadOnlyList<KeyEntry>>? reload;
    private readonly object reloading = new();
    private volatile IReadOnlyList<KeyEntry> keys;
    private long lastReload = long.MinValue / 2;

    public KeyRing(IReadOnlyList<KeyEntry> keys, TimeProvider clock, Func<IReadOnlyList<KeyEntry>>? reload = null)
    {
        this.keys = Checked(keys);
        this.clock = clock;
        this.reload = reload;
    }

    /// <summary>The key new signatures are made with.</summary>
    public KeyEntry Current => keys[0];

    /// <summary>Every key that verifies now, the current one first.</summary>
    public IEnumerable<KeyEntry> Live()
    {
        var now = clock.GetUtcNow();
        return keys.Where(k => k.IsLive(now));
    }

    /// <summary>The live key of this id; an unknown id reloads the ring first.</summary>
    public KeyEntry? Find(string id)
    {
        var now = clock.GetUtcNow();
        var found = keys.FirstOrDefault(k => k.Id == id);
        if (found is null && TryReload())
        {
            found = keys.FirstOrDefault(k => k.Id == id);
        }

        return found is not null && found.IsLive(now) ? found : null;
    }

    /// <summary>Reads the keys again (another instance may have rotated); false when this one has no shared store or was reloaded just now.</summary>
    public bool TryReload()
    {
        if (reload is null)
        {
            return false;
        }

        lock (reloading)
        {
            if (Environment.TickCount64 - Interlocked.Read(ref lastReload) < ReloadSpacingMs)
            {
                return false;
            }

            Replace(reload());
            Interlocked.Exchange(ref lastReload, Environment.TickCount64);
            return true;
        }
    }

    public void Replace(IReadOnlyList<KeyEntry> fresh) => keys = Checked(fresh);

    private static IReadOnlyList<KeyEntry> Checked(IReadOnlyList<KeyEntry> keys) =>
        keys.Count > 0 && keys[0].ValidUntil is null
            ? keys.ToArray()
            : throw new InvalidOperationException("a key ring needs a current key first");
}
