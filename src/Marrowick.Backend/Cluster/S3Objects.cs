using System.Net;
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;

namespace Marrowick.Backend.Cluster;

/// <summary>
/// Where published contents go instead of PostgreSQL: a bucket of an S3-compatible store, under a prefix. The keys
/// come from settings only; <see cref="ToString"/> names the place and never the keys.
/// </summary>
public sealed class S3Storage
{
    public required string Bucket { get; init; }

    /// <summary>Key prefix without leading or trailing '/'; empty for the bucket's root.</summary>
    public string Prefix { get; init; } = "";

    /// <summary>The store's address (MinIO and other S3-speaking servers, addressed path-style); null for AWS S3 itself.</summary>
    public Uri? Endpoint { get; init; }

    public string Region { get; init; } = "us-east-1";

    public required string AccessKey { get; init; }

    public required string SecretKey { get; init; }

    /// <summary>"s3://bucket/prefix", parsed from the command line; null when it is not one.</summary>
    public static (string Bucket, string Prefix)? ParseLocation(string text)
    {
        if (!text.StartsWith("s3://", StringComparison.Ordinal))
        {
            return null;
        }

        var rest = text["s3://".Length..];
        var slash = rest.IndexOf('/', StringComparison.Ordinal);
        var bucket = slash < 0 ? rest : rest[..slash];
        var prefix = slash < 0 ? "" : rest[(slash + 1)..].Trim('/');

        // The bucket naming rules of S3: 3 to 63 lower-case letters, digits, dots and hyphens.
        return bucket.Length is >= 3 and <= 63 && bucket.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c is '.' or '-')
            && char.IsAsciiLetterOrDigit(bucket[0]) && char.IsAsciiLetterOrDigit(bucket[^1]) && !prefix.Contains("//", StringComparison.Ordinal)
            ? (bucket, prefix)
            : null;
    }

    public override string ToString() => (Endpoint is null ? "" : Endpoint.GetLeftPart(UriPartial.Authority) + " ") + "s3://" + Bucket + "/" + Prefix;
}

/// <summary>Contents by their SHA-256 in the bucket, written once and read in ranges.</summary>
public sealed class S3Objects : IDisposable
{
    private readonly AmazonS3Client client;

    public S3Objects(S3Storage storage)
    {
        Storage = storage;
        var config = new AmazonS3Config
        {
            AuthenticationRegion = storage.Region,
            Timeout = TimeSpan.FromSeconds(30),
            MaxErrorRetry = 3,

            // Checksums only where a request needs one: S3-compatible servers differ in which trailers they take.
            RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
        };
        if (storage.Endpoint is { } endpoint)
        {
            config.ServiceURL = endpoint.AbsoluteUri;
            config.ForcePathStyle = true;
        }
        else
        {
            config.RegionEndpoint = Amazon.RegionEndpoint.GetBySystemName(storage.Region);
        }

        client = new AmazonS3Client(new BasicAWSCredentials(storage.AccessKey, storage.SecretKey), config);
    }

    public S3Storage Storage { get; }

    public string KeyOf(string hash) => (Storage.Prefix.Length == 0 ? "" : Storage.Prefix + "/") + "sha256/" + hash;

    /// <summary>
    /// Lists, writes and deletes a probe under the prefix, so that a missing bucket, a wrong key or an unreachable
    /// store stops the start with its reason instead of failing at the first build or download.
    /// </summary>
    public async Task CheckAsync(CancellationToken ct)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
        limit.CancelAfter(TimeSpan.FromSeconds(20));
        var probe = (Storage.Prefix.Length == 0 ? "" : Storage.Prefix + "/") + "probe-" + Guid.NewGuid().ToString("N");
        try
        {
            await client.ListObjectsV2Async(new ListObjectsV2Request { BucketName = Storage.Bucket, Prefix = KeyOf(""), MaxKeys = 1 }, limit.Token);
            await client.PutObjectAsync(new PutObjectRequest { BucketName = Storage.Bucket, Key = probe, ContentBody = "marrowick" }, limit.Token);
            await client.DeleteObjectAsync(Storage.Bucket, probe, limit.Token);
        }
        catch (AmazonS3Exception e)
        {
            throw new InvalidOperationException($"the S3 store {Storage} refused: {e.ErrorCode ?? ((int)e.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture)}: {e.Message}");
        }
        catch (Exception e) when (e is OperationCanceledException or HttpRequestException or AmazonClientException && !ct.IsCancellationRequested)
        {
            throw new InvalidOperationException($"the S3 store {Storage} did not answer: {(e is OperationCanceledException ? "nothing within 20 s" : e.Message)}");
        }
    }

    public async Task<bool> ExistsAsync(string hash, CancellationToken ct)
    {
        try
        {
            await client.GetObjectMetadataAsync(Storage.Bucket, KeyOf(hash), ct);
            return true;
        }
        catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.NotFound)
        {
            return false;
        }
    }

    public Task PutAsync(string hash, byte[] bytes, CancellationToken ct) =>
        client.PutObjectAsync(new PutObjectRequest
        {
            BucketName = Storage.Bucket,
            Key = KeyOf(hash),
            InputStream = new MemoryStream(bytes, false),
            AutoCloseStream = true,
            ContentType = "application/octet-stream",
        }, ct);

    /// <summary>Deletes the contents under the prefix that are not in <paramref name="keep"/>.</summary>
    public async Task<int> PruneAsync(IReadOnlySet<string> keep, CancellationToken ct)
    {
        var gone = new List<string>();
        var request = new ListObjectsV2Request { BucketName = Storage.Bucket, Prefix = KeyOf("") };
        ListObjectsV2Response page;
        do
        {
            page = await client.ListObjectsV2Async(request, ct);
            gone.AddRange((page.S3Objects ?? []).Select(o => o.Key).Where(k => !keep.Contains(k[KeyOf("").Length..])));
            request.ContinuationToken = page.NextContinuationToken;
        }
        while (page.IsTruncated == true);

        foreach (var batch in gone.Chunk(1000))
        {
            await client.DeleteObjectsAsync(new DeleteObjectsRequest { BucketName = Storage.Bucket, Objects = batch.Select(k => new KeyVersion { Key = k }).ToList() }, ct);
        }

        return gone.Count;
    }

    public Stream Open(string hash, long length) => new S3RangedStream(client, Storage.Bucket, KeyOf(hash), length);

    public void Dispose() => client.Dispose();
}

/// <summary>
/// A stored content read through ranged GETs, seekable so that a range request asks the store for its own bytes.
/// Each GET asks for a window that doubles as the reading goes on: a short range costs a short read, a whole bundle a
/// few requests.
/// </summary>
internal sealed class S3RangedStream(IAmazonS3 client, string bucket, string key, long length) : StoredFileStream(length)
{
    private const long FirstWindow = 256 * 1024;
    private const long LargestWindow = 16 * 1024 * 1024;

    private GetObjectResponse? response;
    private long windowEnd;
    private long window = FirstWindow;
    private long bodyAt = -1;

    protected override async ValueTask<int> ReadAtAsync(long at, Memory<byte> buffer, CancellationToken ct)
    {
        if (response is null || bodyAt != at || at >= windowEnd)
        {
            response?.Dispose();
            response = null;
            var end = Math.Min(Length, at + window);
            window = Math.Min(LargestWindow, window * 2);
            response = await client.GetObjectAsync(new GetObjectRequest { BucketName = bucket, Key = key, ByteRange = new ByteRange(at, end - 1) }, ct);
            bodyAt = at;
            windowEnd = end;
        }

        var n = await response.ResponseStream.ReadAsync(buffer[..(int)Math.Min(buffer.Length, windowEnd - at)], ct);
        if (n == 0)
        {
            throw new IOException($"the stored file {key} ends before its length");
        }

        bodyAt = at + n;
        return n;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            response?.Dispose();
            response = null;
        }

        base.Dispose(disposing);
    }
}
