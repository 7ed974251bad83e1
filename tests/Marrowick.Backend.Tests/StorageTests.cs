/*
 * Covers the file storage: how a signed-in client gets a signed address, how downloads check it,
 * and when the server builds its storage folder anew. AddressAsync asks for an address with a
 * token, and DownloadAsync then follows it without one, so the query string alone carries the
 * permission. The rebuild tests change the seed source between restarts of the same backend and
 * count builds. The second class wraps that source in one that can fail half way, to see that the
 * earlier storage and the catalogue stay in use.
 */
using System.Net;

namespace Marrowick.Backend.Tests;

public sealed class StorageTests
{
    /// <summary>
    /// Escapes the whole path so that slashes, dots and backslashes arrive as one query value. It
    /// requires 200; tests of refused paths call ExpectAsync themselves.
    /// </summary>
    private static async Task<string> AddressAsync(TestBackend b, Session s, string path) =>
        (await b.ExpectAsync(HttpStatusCode.OK, HttpMethod.Get, "v1/storage/url?path=" + Uri.EscapeDataString(path), s.AccessToken))["url"]!.GetValue<string>();

    /// <summary>
    /// Leaves the status to the caller and sends no authorization header.
    /// </summary>
    private static async Task<(HttpStatusCode Status, byte[] Bytes)> DownloadAsync(TestBackend b, string url)
    {
        using var response = await b.Http.GetAsync(url);
        return (response.StatusCode, await response.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [MemberData(nameof(TestBackend.Engines), MemberType = typeof(TestBackend))]
    public async Task EveryRequestGivesAFreshAddressForTheSameBytes(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine);
        var s = await b.SignInAnonymouslyAsync();

        var first = await AddressAsync(b, s, "Android/Prefab/animationitem");
        var second = await AddressAsync(b, s, "Android/Prefab/animationitem");
        // The clock does not move between the two requests, so the difference cannot come from the
        // expiry time alone.
        Assert.NotEqual(first, second);
        Assert.StartsWith(b.Server.BaseAddress.ToString(), first, StringComparison.Ordinal);
        Assert.Equal(FixtureSeed.BundleBytes, (await DownloadAsync(b, first)).Bytes);
        Assert.Equal(FixtureSeed.BundleBytes, (await DownloadAsync(b, second)).Bytes);

        var manifest = await DownloadAsync(b, await AddressAsync(b, s, "Android/manifest.json"));
        Assert.Equal(HttpStatusCode.OK, manifest.Status);
        Assert.Contains("\"path\":\"Prefab/animationitem\"", System.Text.Encoding.UTF8.GetString(manifest.Bytes), StringComparison.Ordinal);

        // No file, no address; and addresses are only for signed-in clients.
        await b.ExpectAsync(HttpStatusCode.NotFound, HttpMethod.Get, "v1/storage/url?path=Android/none", s.AccessToken);
        await b.ExpectAsync(HttpStatusCode.Unauthorized, HttpMethod.Get, "v1/storage/url?path=Android/manifest.json");
    }

    [Fact]
    public async Task TamperedExpiredAndEscapingAddressesAreRefused()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var s = await b.SignInAnonymouslyAsync();
        // Lies one level above the `storage` folder, exactly where `../secret.txt` would lead. The
        // refusals below therefore cannot be explained by a file that does not exist.
        File.WriteAllText(Path.Combine(b.Options.DataFolder, "secret.txt"), "outside the storage root");
        var good = await AddressAsync(b, s, "Android/manifest.json");
        // The signature is the last part of the query; 5 is the length of `&sig=`, so this takes
        // everything after it.
        var sig = good[(good.IndexOf("&sig=", StringComparison.Ordinal) + 5)..];

        // The first case keeps the signature but points to another file that does exist, the
        // second changes one character (A becomes B, anything else becomes A), and the third drops
        // the signature altogether.
        var cases = new (string Url, HttpStatusCode Status, string Code)[]
        {
            (good.Replace("manifest.json", "Prefab%2Fanimationitem", StringComparison.Ordinal), HttpStatusCode.Forbidden, "invalid_signature"),
            (good.Replace("&sig=" + sig, "&sig=" + (sig[0] == 'A' ? 'B' : 'A') + sig[1..], StringComparison.Ordinal), HttpStatusCode.Forbidden, "invalid_signature"),
            (good[..good.IndexOf("&sig=", StringComparison.Ordinal)], HttpStatusCode.Forbidden, "invalid_signature"),
        };
        foreach (var (url, status, code) in cases)
        {
            var answer = await b.ExpectAsync(status, HttpMethod.Get, url);
            Assert.Equal(code, TestBackend.Code(answer));
        }

        // Paths that would leave the storage root get no address at all.
        foreach (var path in new[] { "../secret.txt", "Android/../../secret.txt", "/etc/passwd", "Android\\..\\x", "Android//manifest.json" })
        {
            var answer = await b.ExpectAsync(HttpStatusCode.BadRequest, HttpMethod.Get, "v1/storage/url?path=" + Uri.EscapeDataString(path), s.AccessToken);
            Assert.Equal("invalid_path", TestBackend.Code(answer));
        }

        // Even a correctly signed '..' path is refused at download.
        var signed = b.Server.Context.Files.Sign("../secret.txt").Query;
        // Signing directly on the server goes round the path check of the address route, so this
        // shows that the download route makes a check of its own.
        Assert.Equal("invalid_path", TestBackend.Code(await b.ExpectAsync(HttpStatusCode.BadRequest, HttpMethod.Get, "v1/storage/download?" + signed)));

        // One second past the hour, and the address is otherwise unchanged, so only its age can be
        // the reason. This stays last because moving the clock also outdates the session's access
        // token.
        b.Clock.Advance(TimeSpan.FromHours(1) + TimeSpan.FromSeconds(1));
        Assert.Equal("url_expired", TestBackend.Code(await b.ExpectAsync(HttpStatusCode.Forbidden, HttpMethod.Get, good)));
    }

    [Fact]
    public async Task StorageIsRebuiltOnlyWhenTheContentVersionChanges()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        // The count lives in the seed object, which is part of the options and so survives
        // restarts. The numbers below are totals since the first start.
        Assert.Equal(1, b.Seed.Builds);
        var manifest = Path.Combine(b.Options.DataFolder, "storage", "Android", "manifest.json");
        Assert.True(File.Exists(manifest));

        await b.RestartAsync();
        Assert.Equal(1, b.Seed.Builds);

        b.Seed.Version = "fixture-2";
        await b.RestartAsync();
        Assert.Equal(2, b.Seed.Builds);
        Assert.True(File.Exists(manifest));

        // A lost manifest is rebuilt even with the same version.
        File.Delete(manifest);
        // The version is still `fixture-2`, so the missing file alone must bring on this third
        // build.
        await b.RestartAsync();
        Assert.Equal(3, b.Seed.Builds);
    }
}

public sealed class FailingStorageTests
{
    /// <summary>
    /// Passes version, catalogue and builds on to the inner seed until Broken is set. A failing
    /// build throws before it reaches the inner one, so `inner.Builds` counts only those that got
    /// through.
    /// </summary>
    private sealed class BrokenStorage(FixtureSeed inner) : Marrowick.Backend.Seeding.ISeedSource
    {
        public bool Broken { get; set; }

        public string Version => inner.Version;

        public IReadOnlyList<Marrowick.Backend.Seeding.SeedEntry> CatalogueSeed() => inner.CatalogueSeed();

        public void BuildStorage(string storageRoot)
        {
            if (Broken)
            {
                // Leaves something behind before failing, so that the test can check that a
                // partial build is never served.
                File.WriteAllText(Path.Combine(storageRoot, "half"), "a build that stopped half way");
                throw new InvalidOperationException("generator failed");
            }

            inner.BuildStorage(storageRoot);
        }
    }

    [Fact]
    public async Task AFailedStorageBuildKeepsThePreviousStorageAndTheCatalogue()
    {
        var seed = new FixtureSeed();
        var source = new BrokenStorage(seed);
        // The test keeps its own reference to the seed: `b.Seed` casts the source to FixtureSeed
        // and would throw with this wrapper in place.
        await using var b = await TestBackend.StartAsync("sqlite", o => o with { SeedSource = source, MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.None });
        var s = await b.SignInAnonymouslyAsync();

        source.Broken = true;
        // Without a new version the restart would find the storage up to date and never call the
        // broken generator.
        seed.Version = "fixture-2";
        await b.RestartAsync();
        // The restart went through although the build failed, and the file from the first build is
        // still offered. The session from before the restart keeps working too.
        await b.ExpectAsync(System.Net.HttpStatusCode.OK, HttpMethod.Get, "v1/storage/url?path=Android/manifest.json", s.AccessToken);
        await b.ExpectAsync(System.Net.HttpStatusCode.NotFound, HttpMethod.Get, "v1/storage/url?path=half", s.AccessToken);
        // Three is the number of `Characters` entries in the fixture.
        Assert.Equal(3, (await b.ExpectAsync(System.Net.HttpStatusCode.OK, HttpMethod.Get, "v1/docs/Characters", s.AccessToken))["documents"]!.AsArray().Count);

        // Fixed generator: the next start builds the new version.
        source.Broken = false;
        await b.RestartAsync();
        // The first start and this one; the failed attempt in between is not counted.
        Assert.Equal(2, seed.Builds);
    }
}
