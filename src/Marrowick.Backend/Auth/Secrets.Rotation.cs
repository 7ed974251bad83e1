using System.Security.Cryptography;
using System.Text;

namespace Marrowick.Backend.Auth;

public sealed partial class Secrets
{
    private readonly object rotating = new();
    private string dataFolder = "";

    /// <summary>The key comes from the server's settings, which only the operator's configuration can change.</summary>
    public bool IsAdminKeyConfigured { get; private init; }

    /// <summary>
    /// Replaces the admin key with a new random one: its hash goes to the data folder before it takes effect, and the
    /// key itself is returned to be shown once. The old key stops working at once.
    /// </summary>
    public string RotateAdminKey()
    {
        if (IsAdminKeyConfigured)
        {
            throw new InvalidOperationException("the admin key is set by --admin-key or MARROWICK_ADMIN_KEY; change that setting instead");
        }

        lock (rotating)
        {
            var key = Tokens.Random("a_", 32);
            var hash = SHA256.HashData(Encoding.UTF8.GetBytes(key));
            WritePrivate(Path.Combine(dataFolder, AdminKeyHashFile), Convert.ToHexString(hash));
            Volatile.Write(ref adminKeyHash, hash);
            return key;
        }
    }
}
