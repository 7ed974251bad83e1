/*
 * Checks how the signing key is loaded from its file and how a running backend honours keys that
 * have been replaced. SigningKeyTests calls Secrets.Load on a temporary folder, which Dispose
 * deletes after each test. KeyRotationTests drives a whole server over HTTP through TestBackend,
 * once per storage engine, and moves its manual clock so that expiry needs no waiting. LegacyToken
 * builds tokens by hand in the older header form.
 */
using Marrowick.Backend.Auth;

namespace Marrowick.Backend.Tests;

public sealed class SigningKeyTests : IDisposable
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly string folder = Directory.CreateTempSubdirectory("marrowick-keys-").FullName;

    private string KeyPath => Path.Combine(folder, "signing.key");

    public void Dispose() => Directory.Delete(folder, true);

    [Theory]
    [InlineData("")]
    [InlineData("c2hvcnQga2V5")]
    [InlineData("not base64 at all!")]
    public void AnEmptyShortOrDamagedKeyFileStopsTheStart(string content)
    {
        // The file has to exist before the load, because on a folder without one Secrets.Load
        // creates a key, as the next test relies on.
        File.WriteAllText(KeyPath, content);
        var e = Assert.Throws<InvalidOperationException>(() => Secrets.Load(folder, "admin", _ => { }));
        Assert.Contains("signing.key", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TheKeyFileIsOwnerOnlyAndALoosenedOneIsTightened()
    {
        // Unix file modes cannot be read or set on Windows, so there the test returns early and
        // counts as passed.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var first = Secrets.Load(folder, "admin", _ => { });
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(KeyPath));
        Assert.Equal(32, first.SigningKey.Length);

        // Widens the mode from 600 to 644, so the next load finds an existing key file that others
        // can read.
        File.SetUnixFileMode(KeyPath, OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var again = Secrets.Load(folder, "admin", _ => { });
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(KeyPath));
        // Tightening must keep the key itself: a newly made one would also be owner-only, but
        // would no longer verify tokens signed before.
        Assert.Equal(first.SigningKey, again.SigningKey);
    }
}

public sealed class KeyRotationTests
{
    [Theory]
    [MemberData(nameof(TestBackend.Engines), MemberType = typeof(TestBackend))]
    public async Task ARotatedKeyStillVerifiesWhatItSignedAfterARestartUntilThatExpires(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine);
        var old = await b.SignInAnonymouslyAsync();

        // A token from before keys had ids: the plain header, signed with the key as stored.
        var legacy = LegacyToken(b.Server.Context.Secrets.SigningKey, old.UserId, b.Clock.GetUtcNow().AddMinutes(15));
        var oldUrl = (await b.ExpectAsync(System.Net.HttpStatusCode.OK, HttpMethod.Get, "v1/storage/url?path=Android/manifest.json", old.AccessToken))["url"]!.GetValue<string>();

        await b.PostAsync("v1/admin/signing-key/rotate", [], System.Net.HttpStatusCode.OK, admin: true);
        // After the restart the replaced key can only come from what was stored, not from the
        // memory of the server that rotated it. The clock carries over with the options.
        await b.RestartAsync();
        var fresh = await b.SignInAnonymouslyAsync();
        foreach (var token in new[] { old.AccessToken, legacy, fresh.AccessToken })
        {
            await b.ExpectAsync(System.Net.HttpStatusCode.OK, HttpMethod.Get, "v1/docs/Characters", token);
        }

        // Only path and query are reused, because the restarted server listens on another port
        // than the one in the URL.
        await b.ExpectAsync(System.Net.HttpStatusCode.OK, HttpMethod.Get, new Uri(oldUrl).PathAndQuery);

        // A second rotation past the first key's end drops it: its forged-looking tokens are refused, not expired.
        b.Clock.Advance(TimeSpan.FromHours(2));
        await b.PostAsync("v1/admin/signing-key/rotate", [], System.Net.HttpStatusCode.OK, admin: true);
        var refused = await b.ExpectAsync(System.Net.HttpStatusCode.Unauthorized, HttpMethod.Get, "v1/docs/Characters", LegacyToken(Convert.FromBase64String("AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA="), old.UserId, b.Clock.GetUtcNow().AddMinutes(5)));
        Assert.Equal("invalid_token", TestBackend.Code(refused));
        await b.ExpectAsync(System.Net.HttpStatusCode.Forbidden, HttpMethod.Get, new Uri(oldUrl).PathAndQuery);
    }

    /// <summary>
    /// Joins header, payload and an HMAC-SHA256 signature over the first two with dots. The user id
    /// goes into the JSON unescaped, so it must hold no quotes or backslashes.
    /// </summary>
    private static string LegacyToken(byte[] key, string userId, DateTimeOffset expires)
    {
        var header = Tokens.Base64Url("""{"alg":"HS256","typ":"JWT"}"""u8);
        var payload = Tokens.Base64Url(System.Text.Encoding.UTF8.GetBytes($$"""{"sub":"{{userId}}","anon":true,"name":"","iss":"marrowick","iat":0,"exp":{{expires.ToUnixTimeSeconds()}}}"""));
        var body = header + "." + payload;
        return body + "." + Tokens.Base64Url(System.Security.Cryptography.HMACSHA256.HashData(key, System.Text.Encoding.ASCII.GetBytes(body)));
    }
}
