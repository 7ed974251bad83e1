/*
 * Tests the backend with its published files in an S3 bucket and its records in PostgreSQL. The
 * first test starts three instances on one bucket, downloads through each address on instances
 * other than its signer, then starts further instances with the same and with a new seed version
 * to see what is built and removed. The second runs the serve command against stores that cannot
 * be used and with incomplete arguments, checking exit codes and messages. LargeFileSeed supplies
 * content that depends on the version, while KeysAsync and CountAsync look directly into the
 * bucket and the database.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using Amazon.S3.Model;
using Marrowick.Backend.Seeding;
using Npgsql;

namespace Marrowick.Backend.Tests.Cluster;

/// <summary>The published contents in an S3 bucket (moto's server), the names and the build's lock in PostgreSQL.</summary>
public sealed partial class ClusterTests
{
    /// <summary>The fixture's files and a large one whose bytes change with the version.</summary>
    private sealed class LargeFileSeed(string version) : ISeedSource
    {
        private readonly FixtureSeed inner = new(version);

        public string Version => inner.Version;

        public int Builds => inner.Builds;

        /// <summary>
        /// Computed once per seed, so the tests compare downloads with the very array that
        /// BuildStorage writes.
        /// </summary>
        public byte[] Large { get; } = LargeBytes(version);

        public IReadOnlyList<SeedEntry> CatalogueSeed() => inner.CatalogueSeed();

        public void BuildStorage(string storageRoot)
        {
            // The inner build goes first because WriteAllBytes creates no folders and needs
            // Android to exist.
            inner.BuildStorage(storageRoot);
            File.WriteAllBytes(Path.Combine(storageRoot, "Android", "large"), Large);
        }

        // Over several of the stream's read windows (256 KiB, then doubling), so that ranges cross them.
        private static byte[] LargeBytes(string version)
        {
            // 1,572,941 bytes: windows of 256, 512 and 1024 KiB end at 256, 768 and 1792 KiB, so
            // the file ends inside the third. The extra 77 keeps its length off any round
            // boundary.
            var bytes = new byte[(1536 * 1024) + 77];
            // The first four bytes of the version's SHA-256 seed the generator, so equal versions
            // give equal bytes in every process. string.GetHashCode would not do, as it differs
            // from run to run.
            new Random(BitConverter.ToInt32(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(version)))).NextBytes(bytes);
            return bytes;
        }
    }

    [S3ClusterFact]
    public async Task ThreeInstancesPublishToTheBucketOnceAndServeItsBytesWhicheverSignedTheAddress()
    {
        await using var moto = await MotoServer.StartAsync();
        var bucket = await moto.NewBucketAsync();
        var seed = new LargeFileSeed("s3-1");
        // All three instances share this one seed object, so its Builds covers them together and a
        // second build by any of them would show.
        await using var rig = await ClusterRig.StartAsync(3, Template(NewClock(), new FixtureSeed()) with { SeedSource = seed, S3Storage = moto.Storage(bucket) });
        Assert.Equal(1, seed.Builds);

        // Three contents (manifest, bundle, large file) in the bucket under the prefix; none in the database.
        Assert.Equal(3, (await KeysAsync(moto, bucket)).Count(k => k.StartsWith("published/sha256/", StringComparison.Ordinal)));
        Assert.Equal(0L, await CountAsync(rig, "SELECT count(*) FROM published_chunks"));

        // Each client is tied to one instance, which lets the test choose who signs and who
        // serves.
        var direct = rig.Instances.Select(i => new HttpClient { BaseAddress = i.BaseAddress }).ToList();
        var session = await SignInAsync(direct[0]);
        foreach (var (path, bytes) in new[] { ("Android/Prefab/animationitem", FixtureSeed.BundleBytes), ("Android/large", seed.Large) })
        {
            // Instance 0 signs. Only the path and query are used below, so the same signature is
            // presented to the other instances under their own host and port.
            var url = new Uri((await GetJsonAsync(direct[0], "v1/storage/url?path=" + path, session.Token))["url"]!.GetValue<string>());
            foreach (var other in direct.Skip(1))
            {
                using var download = await other.GetAsync(url.PathAndQuery);
                Assert.Equal(HttpStatusCode.OK, download.StatusCode);
                Assert.Equal(bytes, await download.Content.ReadAsByteArrayAsync());
                var tag = download.Headers.ETag!;

                using var again = new HttpRequestMessage(HttpMethod.Get, url.PathAndQuery);
                // The tag came from another instance and is sent to instance 0, so a 304 shows
                // that instances agree on the tag of the same content.
                again.Headers.IfNoneMatch.Add(tag);
                using var unchanged = await direct[0].SendAsync(again);
                Assert.Equal(HttpStatusCode.NotModified, unchanged.StatusCode);
                Assert.Empty(await unchanged.Content.ReadAsByteArrayAsync());

                // Ranges inside the first window, across windows, and to the end.
                foreach (var (from, to) in new (long, long?)[] { (3, 9), (bytes.Length / 8, bytes.Length * 5 / 8), (bytes.Length - 5, null) })
                {
                    using var part = new HttpRequestMessage(HttpMethod.Get, url.PathAndQuery);
                    // For the large file the middle range runs from 196,617 to 983,088, which is
                    // 786,472 bytes and more than a first window of 262,144 can hold. A null end
                    // leaves the range open.
                    part.Headers.Range = new RangeHeaderValue(from, to);
                    using var ranged = await other.SendAsync(part);
                    Assert.Equal(HttpStatusCode.PartialContent, ranged.StatusCode);
                    // An open end becomes the last index. HTTP ranges include their end and C#
                    // ranges do not, hence the + 1 below: 3 to 9 is seven bytes, bytes[3..10].
                    var end = (int)Math.Min(to ?? long.MaxValue, bytes.Length - 1);
                    Assert.Equal(bytes[(int)from..(end + 1)], await ranged.Content.ReadAsByteArrayAsync());
                    // A part carries the tag of the whole content, not one of its own.
                    Assert.Equal(tag, ranged.Headers.ETag);
                }
            }
        }

        // Another instance of the same version finds the files built; one of a new version builds it and the
        // contents no file names any more leave the bucket, while the unchanged ones stay.
        var same = new LargeFileSeed("s3-1");
        await using (await rig.StartInstanceAsync(change: o => o with { SeedSource = same }))
        {
            Assert.Equal(0, same.Builds);
        }

        var next = new LargeFileSeed("s3-2");
        // The bucket is listed right after this block without polling, so the old content must be
        // gone by the time this instance has started and stopped.
        await using (await rig.StartInstanceAsync(change: o => o with { SeedSource = next }))
        {
            Assert.Equal(1, next.Builds);
        }

        var keys = await KeysAsync(moto, bucket);
        // Still three, because the new large file takes the place of the old one. The two checks
        // below tell them apart by the SHA-256 at the end of each key.
        Assert.Equal(3, keys.Count);
        Assert.Contains(keys, k => k.EndsWith(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(next.Large)), StringComparison.Ordinal));
        Assert.DoesNotContain(keys, k => k.EndsWith(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(seed.Large)), StringComparison.Ordinal));
        // Instances 1 and 2 started with the old version and have kept running; one signs and the
        // other serves, and the bytes must be the new ones although the instance that built them
        // has stopped.
        var newUrl = new Uri((await GetJsonAsync(direct[1], "v1/storage/url?path=Android/large", session.Token))["url"]!.GetValue<string>());
        Assert.Equal(next.Large, await direct[2].GetByteArrayAsync(newUrl.PathAndQuery));
    }

    [S3ClusterFact]
    public async Task AnUnusableBucketStopsTheStartWithOneLineAndExitCodeOne()
    {
        await using var moto = await MotoServer.StartAsync();
        await using var strict = await MotoServer.StartAsync(authenticated: true);
        // A schema of its own keeps this run's tables apart from others. The letter prefix and hex
        // digits form a valid identifier without quotes.
        var schema = "c_" + Guid.NewGuid().ToString("N");
        await using (var admin = new NpgsqlConnection(ClusterRig.PostgresConnection))
        {
            await admin.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", admin);
            await create.ExecuteNonQueryAsync();
        }

        var folder = Directory.CreateTempSubdirectory("marrowick-s3-").FullName;
        try
        {
            var keys = new Dictionary<string, string> { ["MARROWICK_S3_ACCESS_KEY"] = MotoServer.AccessKey, ["MARROWICK_S3_SECRET_KEY"] = MotoServer.SecretKey };
            // SearchPath makes unqualified table names resolve to the new schema, so dropping that
            // schema clears them away.
            var postgres = new NpgsqlConnectionStringBuilder(ClusterRig.PostgresConnection) { SearchPath = schema }.ToString();
            var bucket = await moto.NewBucketAsync();
            // No listener is started on this port, so connections are refused at once, unlike the
            // silent listener below, which accepts them.
            var nothing = new Uri($"http://127.0.0.1:{Balancer.FreePort()}/");

            // Takes connections (the kernel's backlog) and never answers: the start gives up instead of hanging.
            using var silent = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
            silent.Start();
            var mute = new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/");
            foreach (var (endpoint, location, reason) in new[]
            {
                (moto.Endpoint, "s3://mk-no-such-bucket/p", "NoSuchBucket"),
                (strict.Endpoint, $"s3://{bucket}/p", "InvalidAccessKeyId"),
                (nothing, $"s3://{bucket}/p", "did not answer"),
                (mute, $"s3://{bucket}/p", "did not answer: nothing within 20 s"),
            })
            {
                var watch = Stopwatch.StartNew();
                var run = await CliRun.RunAsync(null, keys, "serve", "--data-dir", folder, "--urls", "http://127.0.0.1:0", "--postgres", postgres,
                    "--admin-key", TestBackend.AdminKey, "--storage", location, "--s3-endpoint", endpoint.AbsoluteUri);
                // Written before the assertions so that a failing case still shows its time and
                // message.
                output.WriteLine($"{reason}: {watch.Elapsed.TotalSeconds:0.0} s: {run.Error.Trim()}");
                Assert.Equal(1, run.ExitCode);
                // Exactly one non-empty line is allowed, so a stack trace or a second message
                // fails the test.
                var line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
                Assert.StartsWith("marrowick backend: cannot start: the S3 store", line, StringComparison.Ordinal);
                Assert.Contains(reason, line, StringComparison.Ordinal);
                Assert.DoesNotContain(MotoServer.SecretKey, run.Out + run.Error, StringComparison.Ordinal);
                // Leaves ten seconds beyond the 20 s named in the silent case for starting and
                // stopping the process.
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "the start took " + watch.Elapsed);
            }

            // What the command line can tell at once: no keys, no PostgreSQL, no bucket name.
            var missingKeys = await CliRun.RunAsync(null, "serve", "--data-dir", folder, "--postgres", postgres, "--storage", $"s3://{bucket}/p");
            Assert.Equal(2, missingKeys.ExitCode);
            Assert.Contains("MARROWICK_S3_SECRET_KEY", missingKeys.Error, StringComparison.Ordinal);
            var noPostgres = await CliRun.RunAsync(null, keys, "serve", "--data-dir", folder, "--storage", $"s3://{bucket}/p");
            Assert.Equal(2, noPostgres.ExitCode);
            Assert.Contains("needs --postgres", noPostgres.Error, StringComparison.Ordinal);
            // Capitals and underscores are not allowed in S3 bucket names.
            var badName = await CliRun.RunAsync(null, keys, "serve", "--data-dir", folder, "--postgres", postgres, "--storage", "s3://Bad_Bucket/p");
            Assert.Equal(2, badName.ExitCode);
        }
        finally
        {
            // Runs after a failed assertion too. CASCADE is needed because PostgreSQL refuses to
            // drop a schema that still holds tables.
            await using (var admin = new NpgsqlConnection(ClusterRig.PostgresConnection))
            {
                await admin.OpenAsync();
                await using var drop = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", admin);
                await drop.ExecuteNonQueryAsync();
            }

            Directory.Delete(folder, true);
        }
    }

    private static async Task<List<string>> KeysAsync(MotoServer moto, string bucket)
    {
        using var client = moto.Client();
        // Reads a single page, which S3 limits to 1000 keys; these tests expect three.
        var listed = await client.ListObjectsV2Async(new ListObjectsV2Request { BucketName = bucket });
        // The SDK can leave the list null for an empty bucket, which becomes an empty result here.
        return (listed.S3Objects ?? []).Select(o => o.Key).ToList();
    }

    private static async Task<long> CountAsync(ClusterRig rig, string sql)
    {
        // Uses the rig's own connection string, so the count comes from the database settings its
        // instances run with.
        await using var connection = new NpgsqlConnection(rig.Options.PostgresConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        // The query must return a bigint, as count(*) does: unboxing to long fails for any other
        // type, int included.
        return (long)(await command.ExecuteScalarAsync())!;
    }
}
