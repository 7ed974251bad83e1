using System.Globalization;
using System.Text;

namespace Marrowick.Backend.Auth;

/// <summary>
/// Keys in the data folder, owner-only: the current signing key in "signing.key" (base64) and the admin key's hash in
/// "admin-key.sha256" (hex), as they always were; keys retired by a rotation beside them in "*.retired", one
/// "id secret valid-until" line each.
/// </summary>
public sealed class FolderSecrets(string folder, TimeProvider clock) : ISecretStore
{
    public const string SigningKeyFile = "signing.key";

    public string PathOf(KeyPurpose purpose) => Path.Combine(folder, purpose == KeyPurpose.Signing ? SigningKeyFile : Secrets.AdminKeyHashFile);

    public IReadOnlyList<KeyEntry> Read(KeyPurpose purpose)
    {
        var path = PathOf(purpose);
        if (!File.Exists(path))
        {
            return [];
        }

        var current = purpose == KeyPurpose.Signing ? Secrets.ReadSigningKey(path) : Convert.FromHexString(File.ReadAllText(path).Trim());
        var keys = new List<KeyEntry> { KeyEntry.Current(current) };
        var now = clock.GetUtcNow();
        keys.AddRange(ReadRetired(path).Where(k => k.IsLive(now) && k.Id != keys[0].Id));
        return keys;
    }

    public Task<IReadOnlyList<KeyEntry>> RotateAsync(KeyPurpose purpose, byte[] secret, TimeSpan keepPrevious, CancellationToken ct = default)
    {
        var path = PathOf(purpose);
        var now = clock.GetUtcNow();
        var retired = ReadRetired(path).Where(k => k.IsLive(now)).ToList();
        if (Read(purpose) is [var previous, ..] && previous.Id != KeyEntry.IdOf(secret))
        {
            retired.Add(previous with { ValidUntil = now + keepPrevious });
        }

        // The retired list first: a crash between the two writes leaves the old key in both places, never in neither.
        Secrets.WritePrivate(path + ".retired", string.Concat(retired.Select(k =>
            $"{k.Id} {Convert.ToBase64String(k.Secret)} {k.ValidUntil!.Value.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture)}\n")));
        Secrets.WritePrivate(path, purpose == KeyPurpose.Signing ? Convert.ToBase64String(secret) : Convert.ToHexString(secret));
        return Task.FromResult(Read(purpose));
    }

    public Task<(IReadOnlyList<KeyEntry> Keys, bool Created)> EnsureAsync(KeyPurpose purpose, Func<byte[]> make, CancellationToken ct = default)
    {
        if (Read(purpose) is { Count: > 0 } keys)
        {
            return Task.FromResult((keys, false));
        }

        var secret = make();
        Secrets.WritePrivate(PathOf(purpose), purpose == KeyPurpose.Signing ? Convert.ToBase64String(secret) : Convert.ToHexString(secret));
        return Task.FromResult((Read(purpose), true));
    }

    public Task RemoveAsync(KeyPurpose purpose, string id, CancellationToken ct = default)
    {
        var path = PathOf(purpose);
        if (Read(purpose) is [var current, ..] && current.Id == id)
        {
            File.Delete(path);
        }

        return Task.CompletedTask;
    }

    private static List<KeyEntry> ReadRetired(string path)
    {
        var retired = new List<KeyEntry>();
        if (!File.Exists(path + ".retired"))
        {
            return retired;
        }

        foreach (var line in File.ReadAllLines(path + ".retired", Encoding.UTF8))
        {
            var parts = line.Split(' ');
            if (parts.Length == 3 && long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var until))
            {
                try
                {
                    retired.Add(new KeyEntry(parts[0], Convert.FromBase64String(parts[1]), DateTimeOffset.FromUnixTimeSeconds(until)));
                }
                catch (FormatException)
                {
                    // A damaged line only loses the retired key it held; what it signed is then refused.
                }
            }
        }

        return retired;
    }
}
