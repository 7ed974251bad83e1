using Npgsql;

namespace Marrowick.Backend.Tests.Cluster;

/// <summary>
/// Backend instances in this process on one fresh PostgreSQL schema, each with its own data folder, and a round-robin
/// HAProxy in front that they name as their public address.
/// </summary>
public sealed class ClusterRig : IAsyncDisposable
{
    private readonly string schema;
    private readonly List<string> folders = [];

    private ClusterRig(string schema, BackendOptions options)
    {
        this.schema = schema;
        Options = options;
    }

    public static string? PostgresConnection => Environment.GetEnvironmentVariable("MARROWICK_TEST_POSTGRES") is { Length: > 0 } s ? s : null;

    /// <summary>The options every instance shares (all but the data folder).</summary>
    public BackendOptions Options { get; }

    public List<RunningBackend> Instances { get; } = [];

    public Balancer Front { get; private set; } = null!;

    /// <param name="template">Settings of every instance; the rig sets the data folder, addresses and database.</param>
    /// <param name="folder">The first instance's data folder (one that served alone before), instead of a fresh one.</param>
    public static async Task<ClusterRig> StartAsync(int count, BackendOptions template, string? folder = null)
    {
        var schema = "c_" + Guid.NewGuid().ToString("N");
        await using (var admin = new NpgsqlConnection(PostgresConnection))
        {
            await admin.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", admin);
            await create.ExecuteNonQueryAsync();
        }

        var port = Balancer.FreePort();
        var rig = new ClusterRig(schema, template with
        {
            Urls = "http://127.0.0.1:0",
            PostgresConnectionString = new NpgsqlConnectionStringBuilder(PostgresConnection) { SearchPath = schema }.ToString(),
            PublicBaseAddress = new Uri($"http://127.0.0.1:{port}/"),
        });
        try
        {
            // Started together: one makes the keys and builds the content, the others wait and read them.
            rig.Instances.AddRange(await Task.WhenAll(Enumerable.Range(0, count).Select(i => rig.StartInstanceAsync(i == 0 ? folder : null))));
            rig.Front = await Balancer.StartAsync(rig.Instances.Select(i => i.BaseAddress), port);
        }
        catch
        {
            await rig.DisposeAsync();
            throw;
        }

        return rig;
    }

    /// <summary>One more instance on the same database (not behind the balancer).</summary>
    /// <param name="change">Settings of this instance that differ from the others' (another content version, say).</param>
    public Task<RunningBackend> StartInstanceAsync(string? dataFolder = null, Func<BackendOptions, BackendOptions>? change = null)
    {
        var folder = dataFolder ?? Directory.CreateTempSubdirectory("marrowick-cluster-").FullName;
        lock (folders)
        {
            folders.Add(folder);
        }

        var options = Options with { DataFolder = folder };
        return Task.Run(() => BackendHost.StartAsync(change is null ? options : change(options)));
    }

    public async ValueTask DisposeAsync()
    {
        if (Front is not null)
        {
            await Front.DisposeAsync();
        }

        foreach (var instance in Instances)
        {
            await instance.DisposeAsync();
        }

        await using (var admin = new NpgsqlConnection(PostgresConnection))
        {
            await admin.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", admin);
            await drop.ExecuteNonQueryAsync();
        }

        foreach (var folder in folders)
        {
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }
}

/// <summary>A fact that needs PostgreSQL (MARROWICK_TEST_POSTGRES) and haproxy, skipped with the reason where either is missing.</summary>
public sealed class ClusterFactAttribute : Xunit.FactAttribute
{
    public ClusterFactAttribute()
    {
        if (Balancer.Missing is { } reason)
        {
            Skip = reason;
        }
    }
}
