/*
 * Starts a server without the tests' own seed and checks that the content it then serves is usable
 * from end to end. It follows a client's path: sign in, read documents, get an address for the
 * manifest, and from the manifest's first entry get and download a bundle.
 */
namespace Marrowick.Backend.Tests;

public sealed class ContentSeedTests
{
    [Fact]
    public async Task TheGeneratedCatalogueAndManifestAreServedOnAnEmptyDatabase()
    {
        await using var b = await TestBackend.StartAsync("sqlite", o => o with { SeedSource = null });
        var s = await b.SignInAnonymouslyAsync();
        var update = await b.ExpectAsync(System.Net.HttpStatusCode.OK, HttpMethod.Get, "v1/docs/UpdateManagements/1000", s.AccessToken);
        Assert.True(update["exists"]!.GetValue<bool>());
        var fairies = (await b.ExpectAsync(System.Net.HttpStatusCode.OK, HttpMethod.Get, "v1/docs/Characters", s.AccessToken))["documents"]!.AsArray();
        var ids = fairies.Select(d => d!["id"]!.GetValue<string>()).ToList();
        Assert.NotEmpty(ids);
        // Ids are compared as ordinal text, so "10" would come before "9".
        Assert.Equal(ids.Order(StringComparer.Ordinal), ids);

        var url = (await b.ExpectAsync(System.Net.HttpStatusCode.OK, HttpMethod.Get, "v1/storage/url?path=Android/manifest.json", s.AccessToken))["url"]!.GetValue<string>();
        var manifest = System.Text.Json.Nodes.JsonNode.Parse(await b.Http.GetStringAsync(url))!;
        var entry = manifest["path_list"]!.AsArray()[0]!;
        // The entry's path goes into a query value, so its slashes and other special characters
        // must be escaped.
        var bundleUrl = (await b.ExpectAsync(System.Net.HttpStatusCode.OK, HttpMethod.Get, "v1/storage/url?path=" + Uri.EscapeDataString("Android/" + entry["path"]!.GetValue<string>()), s.AccessToken))["url"]!.GetValue<string>();
        var bundle = await b.Http.GetByteArrayAsync(bundleUrl);
        // Size and MD5 are computed from the downloaded bytes, so the manifest must describe
        // exactly what is served.
        Assert.Equal(entry["file_size"]!.GetValue<long>(), bundle.Length);
        Assert.Equal(entry["hash"]!.GetValue<string>(), Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bundle)));
    }
}
