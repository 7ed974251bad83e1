/*
 * Checks the path of an asset bundle from storage to the game: a storage path is turned into a
 * one-time download address, the bytes are fetched, checked against a hash, read as a zip archive
 * and cached on disk. The first tests run a client against a test backend holding the FixtureSeed
 * files. The later ones call the cache key and BundleReader directly, with archives that the
 * Bundle helper builds in memory. DeclareSize then alters such an archive to make its stated size
 * false.
 */
using System.Text.Json.Nodes;
using Marrowick.Game.Platform;
using Xunit;

namespace Marrowick.Services.Tests;

public sealed class StorageTests
{
    [Fact]
    public async Task Each_request_gives_a_new_address_for_the_same_file()
    {
        using var temp = new TempFolder();
        await using var backend = await TestBackend.StartAsync(temp);
        await using var client = await Installations.OpenAsync(backend, temp.Sub("device"));
        await client.Auth.SignInAnonymouslyAsync();

        var first = await client.FileStorage.GetDownloadUriAsync("Android/manifest.json");
        var second = await client.FileStorage.GetDownloadUriAsync("Android/manifest.json");
        Assert.NotNull(first);
        // The addresses must differ while the bytes fetched below are equal, so an address cannot
        // serve as the identity of a file.
        Assert.NotEqual(first, second);

        var a = await client.Bundles.GetBytesAsync(first, TimeSpan.FromSeconds(30));
        Assert.Equal(a, await client.Bundles.GetBytesAsync(second!, TimeSpan.FromSeconds(30)));
        // The manifest's first entry must carry the path and hash of the fixture bundle, the same
        // pair the cache tests below load with.
        var entry = JsonNode.Parse(a)!["path_list"]![0]!;
        Assert.Equal(FixtureSeed.BundlePath, (string?)entry["path"]);
        Assert.Equal(FixtureSeed.BundleHash, (string?)entry["hash"]);

        // An unknown file is reported as null, not as an exception.
        Assert.Null(await client.FileStorage.GetDownloadUriAsync("Android/no-such-bundle"));
    }

    [Fact]
    public async Task Bundle_is_fetched_once_and_then_served_from_the_disk_cache_without_a_request()
    {
        using var temp = new TempFolder();
        await using var backend = await TestBackend.StartAsync(temp);
        var device = temp.Sub("device");
        var hash = Hash128.Parse(FixtureSeed.BundleHash);
        // Declared outside the block because the offline client later looks up the cache with this
        // same address.
        Uri address;
        await using (var client = await Installations.OpenAsync(backend, device))
        {
            await client.Auth.SignInAnonymouslyAsync();
            address = (await client.FileStorage.GetDownloadUriAsync("Android/" + FixtureSeed.BundlePath))!;
            Assert.False(client.Bundles.IsCached(address, hash));

            // SyncProgress adds to the list inside Report, so the list is complete when LoadAsync
            // returns and its last value can be checked. That value must be exactly 1.
            var progress = new List<float>();
            var bundle = await client.Bundles.LoadAsync(address, hash, new SyncProgress(progress.Add));
            Assert.Equal(1f, progress[^1]);
            AssertFixtureBundle(bundle);
            Assert.True(client.Bundles.IsCached(address, hash));

            // A fresh address for the same file finds the same cache entry.
            var another = (await client.FileStorage.GetDownloadUriAsync("Android/" + FixtureSeed.BundlePath))!;
            Assert.True(client.Bundles.IsCached(another, hash));
            // The hash is part of the lookup: the same address with another hash is a miss, so a
            // changed bundle is not answered with the old entry.
            Assert.False(client.Bundles.IsCached(address, Hash128.Parse("00000000000000000000000000000001")));
        }

        // With the backend gone, the restarted client still loads it: no request is made.
        await backend.StopAsync();
        // Opening a client must also work with the backend stopped. The one-second timeout makes
        // an unexpected request fail quickly instead of holding up the test.
        await using var offline = await Installations.OpenAsync(backend, device, timeout: TimeSpan.FromSeconds(1));
        Assert.True(offline.Bundles.IsCached(address, hash));
        AssertFixtureBundle(await offline.Bundles.LoadAsync(address, hash));
    }

    [Fact]
    public async Task An_uncached_fetch_reads_the_bundle_and_leaves_the_cache_alone()
    {
        using var temp = new TempFolder();
        await using var backend = await TestBackend.StartAsync(temp);
        await using var client = await Installations.OpenAsync(backend, temp.Sub("device"));
        await client.Auth.SignInAnonymouslyAsync();
        var address = (await client.FileStorage.GetDownloadUriAsync("Android/" + FixtureSeed.BundlePath))!;

        AssertFixtureBundle(await client.Bundles.LoadUncachedAsync(address));
        Assert.False(client.Bundles.IsCached(address, Hash128.Parse(FixtureSeed.BundleHash)));
        var manifest = (await client.FileStorage.GetDownloadUriAsync("Android/manifest.json"))!;
        // The manifest downloads normally but is JSON, not a bundle archive, so the refusal comes
        // from reading the content.
        await Assert.ThrowsAsync<InvalidDataException>(() => client.Bundles.LoadUncachedAsync(manifest));
    }

    [Fact]
    public async Task Bundle_whose_bytes_do_not_match_the_hash_is_refused_and_not_cached()
    {
        using var temp = new TempFolder();
        await using var backend = await TestBackend.StartAsync(temp);
        await using var client = await Installations.OpenAsync(backend, temp.Sub("device"));
        await client.Auth.SignInAnonymouslyAsync();
        var address = (await client.FileStorage.GetDownloadUriAsync("Android/" + FixtureSeed.BundlePath))!;
        // Well formed, so parsing succeeds, but not the hash of the fixture; the load must fail on
        // the comparison and leave nothing under this hash.
        var wrong = Hash128.Parse("0123456789abcdef0123456789abcdef");

        await Assert.ThrowsAsync<InvalidDataException>(() => client.Bundles.LoadAsync(address, wrong));
        Assert.False(client.Bundles.IsCached(address, wrong));
    }

    [Fact]
    public void Cache_key_ignores_the_host_and_the_one_time_signature_but_not_the_file()
    {
        static string Key(string uri) => AssetBundleCache.StableAddress(new Uri(uri));

        var a = Key("http://127.0.0.1:4001/v1/storage/download?path=Android%2FPrefab%2Fa&exp=1&nonce=x&sig=y");
        // Port, query order, expiry, nonce and signature all differ here and only the path is the
        // same, yet the key must be equal. The next line changes just the path, from a to b, and
        // the key must change.
        Assert.Equal(a, Key("http://127.0.0.1:5002/v1/storage/download?sig=z&path=Android%2FPrefab%2Fa&nonce=q&exp=2"));
        Assert.NotEqual(a, Key("http://127.0.0.1:4001/v1/storage/download?path=Android%2FPrefab%2Fb&exp=1&nonce=x&sig=y"));
    }

    /// <summary>
    /// In order: an unsupported format number, a parent path, a rooted path, a name the archive
    /// lacks, and a model part whose path climbs out. In the last, a/.. returns to the root and the
    /// second .. leaves it.
    /// </summary>
    [Theory]
    [InlineData("""{"format": 2, "name": "x", "pictures": []}""")]
    [InlineData("""{"format": 1, "name": "x", "pictures": [{"name": "p", "file": "../p.png"}]}""")]
    [InlineData("""{"format": 1, "name": "x", "pictures": [{"name": "p", "file": "/p.png"}]}""")]
    [InlineData("""{"format": 1, "name": "x", "pictures": [{"name": "p", "file": "missing.png"}]}""")]
    [InlineData("""{"format": 1, "name": "x", "models": [{"name": "m", "figure": "p.png", "parts": {"head": "a/../../p.png"}}]}""")]
    public void Bundle_reader_refuses_unknown_formats_and_entries_outside_the_bundle(string index) =>
        Assert.Throws<InvalidDataException>(() => BundleReader.Read(Bundle(index, FixtureSeed.PicturePng)));

    [Fact]
    public void Bundle_reader_refuses_entries_too_large_to_hold_before_allocating_them()
    {
        const string index = """{"format": 1, "name": "x", "pictures": [{"name": "p", "file": "p.png"}]}""";

        // A few bytes that declare two gigabytes: the declared size must not size a buffer.
        var lying = Bundle(index, FixtureSeed.PicturePng);
        // 0x7FFF_FFF0 is 2,147,483,632, just under the largest signed 32-bit value, so it would
        // still pass as an array length if it were believed.
        DeclareSize(lying, "p.png", 0x7FFF_FFF0);
        Assert.Throws<InvalidDataException>(() => BundleReader.Read(lying));

        // A small file that inflates past the limit.
        var bomb = Bundle(index, new byte[BundleReader.MaxEntryBytes + 1]);
        Assert.True(bomb.Length < 1 << 20);
        Assert.Throws<InvalidDataException>(() => BundleReader.Read(bomb));
    }

    private static byte[] Bundle(string index, byte[] picture)
    {
        using var buffer = new MemoryStream();
        using (var zip = new System.IO.Compression.ZipArchive(buffer, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            // The writer is closed before the next entry is opened, because a ZipArchive in Create
            // mode allows one open entry at a time.
            using (var writer = new StreamWriter(zip.CreateEntry("bundle.json").Open()))
            {
                writer.Write(index);
            }

            using var png = zip.CreateEntry("p.png", System.IO.Compression.CompressionLevel.Fastest).Open();
            png.Write(picture);
        }

        // Must come after the archive is disposed, since that is when the zip's central directory
        // is written; without it the bytes are not a readable archive.
        return buffer.ToArray();
    }

    /// <summary>Rewrites the uncompressed size of an entry in the archive's central directory.</summary>
    private static void DeclareSize(byte[] zip, string name, uint size)
    {
        var nameBytes = System.Text.Encoding.ASCII.GetBytes(name);
        // A central directory record has 46 fixed bytes followed by the name. For p.png the loop
        // therefore stops at i + 51 = zip.Length, which keeps both reads inside the array.
        for (var i = 0; i + 46 + nameBytes.Length <= zip.Length; i++)
        {
            if (BitConverter.ToUInt32(zip, i) == 0x02014b50 && zip.AsSpan(i + 46, nameBytes.Length).SequenceEqual(nameBytes))
            {
                // The uncompressed size is the four-byte field at offset 24 of the record. The
                // array is changed in place; the compressed data and the local header stay as they
                // were.
                BitConverter.GetBytes(size).CopyTo(zip, i + 24);
                return;
            }
        }

        throw new InvalidOperationException("entry not found");
    }

    /// <summary>
    /// Assert.Single both checks that there is exactly one element and returns it, so an extra
    /// picture or model fails as well as a missing one.
    /// </summary>
    private static void AssertFixtureBundle(AssetBundle bundle)
    {
        Assert.Equal(FixtureSeed.BundlePath, bundle.Name);
        var picture = Assert.Single(bundle.Pictures);
        Assert.Equal("still", picture.Name);
        Assert.Equal(FixtureSeed.PicturePng, picture.Png);
        var model = Assert.Single(bundle.Models);
        Assert.Equal("fairy", model.Name);
        Assert.Equal("""{"parts": []}""", model.FigureJson);
        Assert.Equal(["head"], model.Parts.Keys);
    }

    /// <summary>Reports at once (Progress&lt;T&gt; would post to a context).</summary>
    private sealed class SyncProgress(Action<float> report) : IProgress<float>
    {
        public void Report(float value) => report(value);
    }
}
