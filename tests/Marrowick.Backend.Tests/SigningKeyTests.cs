/*
 * Checks how `Secrets.Load` treats the signing key file in the data folder: unusable content stops
 * the start, and a key it created is kept and held to owner-only access.
 */
using Marrowick.Backend.Auth;

namespace Marrowick.Backend.Tests;

public sealed class SigningKeyTests : IDisposable
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets an empty folder, which Dispose
    /// removes again.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("marrowick-keys-").FullName;

    private string KeyPath => Path.Combine(folder, "signing.key");

    public void Dispose() => Directory.Delete(folder, true);

    [Theory]
    [InlineData("")]
    [InlineData("c2hvcnQga2V5")]
    [InlineData("not base64 at all!")]
    public void AnEmptyShortOrDamagedKeyFileStopsTheStart(string content)
    {
        File.WriteAllText(KeyPath, content);
        // The message has to name the file, so that the operator knows what to look at.
        var e = Assert.Throws<InvalidOperationException>(() => Secrets.Load(folder, "admin", _ => { }));
        Assert.Contains("signing.key", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TheKeyFileIsOwnerOnlyAndALoosenedOneIsTightened()
    {
        // Unix file modes are not supported on Windows, so the test ends there without checking
        // anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var first = Secrets.Load(folder, "admin", _ => { });
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(KeyPath));
        Assert.Equal(32, first.SigningKey.Length);

        File.SetUnixFileMode(KeyPath, OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var again = Secrets.Load(folder, "admin", _ => { });
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(KeyPath));
        // An equal key shows that the second load read the existing file and only corrected its
        // mode; a new key would have invalidated what the old one signed.
        Assert.Equal(first.SigningKey, again.SigningKey);
    }
}
