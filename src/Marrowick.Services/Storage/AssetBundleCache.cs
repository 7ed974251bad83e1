using System.Security.Cryptography;
using System.Text;
using Marrowick.Engine;
using Marrowick.Game.Platform;

namespace Marrowick.Services;

/// <summary>
/// Bundles cached on disk by download address and version hash. The address is keyed by its stable part: its path
/// and query without the one-time signature (expiry, nonce, key id, signature) and without the host, whose port changes with
/// every start of the embedded backend. A cached bundle is loaded without any request; a new version of an address
/// replaces the old file. Downloads are checked against the hash (the MD5 of the bundle file) before they are cached.
/// </summary>
public sealed class AssetBundleCache : IAssetBundleCache
{
    private readonly BackendClient _client;
    private readonly string _folder;
    private readonly TimeSpan _stallTimeout;

    internal AssetBundleCache(BackendClient client, string dataFolder, TimeSpan stallTimeout)
    {
        _client = client;
        _folder = Path.Combine(dataFolder, "bundles");
        _stallTimeout = stallTimeout;
    }

    public bool IsCached(Uri address, Hash128 hash) => File.Exists(PathOf(address, hash));

    public async Task<AssetBundle> LoadAsync(Uri address, Hash128 hash, IProgress<float>? progress = null, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(address);
        var path = PathOf(address, hash);
        if (File.Exists(path))
        {
            try
            {
                var cached = await File.ReadAllBytesAsync(path, ct).ConfigureAwait(false);
                var bundle = BundleReader.Read(cached);
                progress?.Report(1f);
                return bundle;
            }
            catch (Exception e) when (e is InvalidDataException or IOException or System.Text.Json.JsonException)
            {
                // A damaged cache file is fetched again rather than failing the game for good.
                Log.Warning($"キャッシュのアセットバンドルが壊れているため再取得します: {e.Message}");
                File.Delete(path);
            }
        }

        var bytes = await DownloadAsync(address, progress, ct).ConfigureAwait(false);
        var actual = Convert.ToHexStringLower(MD5.HashData(bytes));
        if (!string.Equals(actual, hash.ToString(), StringComparison.OrdinalIgnoreCase))
        {
            // Never cache under a hash the bytes do not have: it would be served as that version for ever.
            throw new InvalidDataException($"the bundle at {StableAddress(address)} has hash {actual}, expected {hash}");
        }

        var loaded = BundleReader.Read(bytes);
        try
        {
            Directory.CreateDirectory(_folder);
            SessionStore.WriteAtomically(path, bytes);
            RemoveOtherVersions(address, hash);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The bundle is here for this run; it is only fetched again next time.
            Log.Warning($"アセットバンドルをキャッシュに保存できませんでした: {e.Message}");
        }

        return loaded;
    }

    public async Task<AssetBundle> LoadUncachedAsync(Uri address, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(address);
        var bytes = await DownloadAsync(address, null, ct).ConfigureAwait(false);
        return BundleReader.Read(bytes);
    }

    public async Task<byte[]> GetBytesAsync(Uri address, TimeSpan timeout, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(address);
        using var response = await _client.SendAsync(() => new HttpRequestMessage(HttpMethod.Get, address), ct, timeout).ConfigureAwait(false);
        await BackendClient.EnsureSuccessAsync(response).ConfigureAwait(false);
        return await response.Content.ReadAsByteArrayAsync(ct).ConfigureAwait(false);
    }

    /// <summary>A bundle may be large, so the limit is on a stalled transfer rather than on the whole download.</summary>
    private async Task<byte[]> DownloadAsync(Uri address, IProgress<float>? progress, CancellationToken ct)
    {
        using var response = await _client.SendAsync(
            () => new HttpRequestMessage(HttpMethod.Get, address), ct, completion: HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            await response.Content.LoadIntoBufferAsync(ct).ConfigureAwait(false);
            await BackendClient.EnsureSuccessAsync(response).ConfigureAwait(false);
        }

        var total = response.Content.Headers.ContentLength;
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(ct);
        stall.CancelAfter(_stallTimeout);
        try
        {
            await using var stream = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
            using var buffer = total is > 0 and < int.MaxValue ? new MemoryStream((int)total.Value) : new MemoryStream();
            var chunk = new byte[81920];
            int read;
            while ((read = await stream.ReadAsync(chunk, stall.Token).ConfigureAwait(false)) > 0)
            {
                stall.CancelAfter(_stallTimeout);
                buffer.Write(chunk, 0, read);
                if (total is > 0)
                {
                    progress?.Report((float)Math.Min(1.0, buffer.Length / (double)total.Value));
                }
            }

            progress?.Report(1f);
            return buffer.ToArray();
        }
        catch (OperationCanceledException e) when (!ct.IsCancellationRequested)
        {
            throw new BackendTimeoutException($"the bundle download from {StableAddress(address)} stalled for {_stallTimeout.TotalSeconds:0} s", e);
        }
    }

    private void RemoveOtherVersions(Uri address, Hash128 keep)
    {
        var prefix = KeyOf(address) + "-";
        try
        {
            foreach (var file in Directory.EnumerateFiles(_folder, prefix + "*.zip"))
            {
                if (Path.GetFileName(file) != prefix + keep + ".zip")
                {
                    File.Delete(file);
                }
            }
        }
        catch (IOException e)
        {
            Log.Warning($"古いアセットバンドルを削除できませんでした: {e.Message}");
        }
    }

    private string PathOf(Uri address, Hash128 hash) => Path.Combine(_folder, KeyOf(address) + "-" + hash + ".zip");

    private static readonly HashSet<string> SigningParameters = new(StringComparer.OrdinalIgnoreCase) { "exp", "nonce", "kid", "sig" };

    /// <summary>The part of an address that names the file: the same for every signed address of one storage path.</summary>
    internal static string StableAddress(Uri address)
    {
        var kept = address.Query.TrimStart('?')
            .Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Where(p => !SigningParameters.Contains(Uri.UnescapeDataString(p.Split('=', 2)[0])))
            .Order(StringComparer.Ordinal);
        var query = string.Join('&', kept);
        return address.AbsolutePath + (query.Length > 0 ? "?" + query : "");
    }

    private static string KeyOf(Uri address) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(StableAddress(address))))[..32];
}
