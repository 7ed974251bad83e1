using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Marrowick.Backend.Auth;

public static class Passwords
{
    public static byte[] Hash(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, 32);

    public static bool Verify(string password, byte[] salt, int iterations, byte[] expected) =>
        CryptographicOperations.FixedTimeEquals(Hash(password, salt, iterations), expected);
}

/// <summary>Counts wrong passwords per account name; too many in the window locks the name until the window passes.</summary>
public sealed class LoginThrottle(TimeProvider clock, int maxFailures, TimeSpan window)
{
    private readonly ConcurrentDictionary<string, Queue<DateTimeOffset>> failures = new(StringComparer.Ordinal);

    /// <summary>
    /// Counts an attempt as failed before its password is checked, so that parallel guesses cannot all pass the
    /// check before any of them is counted; a success clears the count. Null when the attempt may go ahead,
    /// otherwise the seconds until another is allowed.
    /// </summary>
    public int? TryBegin(string nameKey)
    {
        var queue = failures.GetOrAdd(nameKey, _ => new Queue<DateTimeOffset>());
        lock (queue)
        {
            var now = clock.GetUtcNow();
            while (queue.Count > 0 && queue.Peek() + window <= now)
            {
                queue.Dequeue();
            }

            if (queue.Count >= maxFailures)
            {
                return Math.Max(1, (int)Math.Ceiling((queue.Peek() + window - now).TotalSeconds));
            }

            queue.Enqueue(now);
            return null;
        }
    }

    public void Succeed(string nameKey) => failures.TryRemove(nameKey, out _);
}
