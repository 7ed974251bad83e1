using System.Net;

namespace Marrowick.Backend.Tests;

public sealed class DataFolderAndAddressTests
{
    private const UnixFileMode OwnerReadWrite = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task PlayerDataAndKeysAreTheOwnersAloneAndAWiderDatabaseIsNarrowed()
    {
        var parent = Directory.CreateTempSubdirectory("marrowick-modes-").FullName;
        var folder = Path.Combine(parent, "data");
        try
        {
            await using (var b = await TestBackend.StartAsync("sqlite", o => o with { DataFolder = folder }))
            {
                var s = await b.SignInAnonymouslyAsync();
                await b.ExpectAsync(HttpStatusCode.NoContent, HttpMethod.Put, $"v1/rtdb/UserData/{s.UserId}", s.AccessToken, """{"a":1}""");
                Assert.Equal(OwnerReadWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
                foreach (var name in new[] { "backend.db", "backend.db-wal", "backend.db-shm", "signing.key" })
                {
                    Assert.True(OwnerReadWrite == File.GetUnixFileMode(Path.Combine(folder, name)), name);
                }
            }

            // A database restored from a backup readable by everyone (an empty file is an empty database), in a
            // folder made by hand with the usual 0755.
            Directory.CreateDirectory(folder);
            File.SetUnixFileMode(folder, OwnerReadWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
            File.WriteAllBytes(Path.Combine(folder, "backend.db"), []);
            File.SetUnixFileMode(Path.Combine(folder, "backend.db"), OwnerReadWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            await using (var again = await TestBackend.StartAsync("sqlite", o => o with { DataFolder = folder }))
            {
                Assert.Equal(OwnerReadWrite, File.GetUnixFileMode(Path.Combine(folder, "backend.db")));
                Assert.Equal(OwnerReadWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
            }
        }
        finally
        {
            if (Directory.Exists(parent))
            {
                Directory.Delete(parent, true);
            }
        }
    }

    /// <summary>
    /// Asks for the manifest's download address and returns it without fetching it. A given host
    /// replaces only the Host header; the connection still goes to the test server.
    /// </summary>
    private static async Task<string> SignedAddressAsync(TestBackend b, Session s, string? host = null)
    {
        using var request = b.Request(HttpMethod.Get, "v1/storage/url?path=Android/manifest.json", s.AccessToken);
        if (host is not null)
        {
            request.Headers.Host = host;
        }

        using var response = await b.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return System.Text.Json.Nodes.JsonNode.Parse(await response.Content.ReadAsStringAsync())!["url"]!.GetValue<string>();
    }

    [Fact]
    public async Task SignedAddressesUseTheConfiguredPublicAddressNeverTheRequestsHost()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var s = await b.SignInAnonymouslyAsync();
        Assert.StartsWith(b.Server.BaseAddress + "v1/storage/download?", await SignedAddressAsync(b, s, "attacker.example"), StringComparison.Ordinal);

        await b.RestartAsync(o => o with { PublicBaseAddress = new Uri("https://game.example/marrowick") });
        s = await b.SignInAnonymouslyAsync();
        var url = await SignedAddressAsync(b, s, "attacker.example");
        // The public address has a path of its own, and that path must be kept in front of the
        // route.
        Assert.StartsWith("https://game.example/marrowick/v1/storage/download?", url, StringComparison.Ordinal);

        // The address is still good at the server itself (a proxy would pass it on unchanged).
        using var download = await b.Http.GetAsync("v1/storage/download" + new Uri(url).Query);
        Assert.Equal(HttpStatusCode.OK, download.StatusCode);
    }

    [Fact]
    public async Task ATreeTableWithoutRowidsIsMovedOverWithItsRows()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var s = await b.SignInAnonymouslyAsync();
        // The two values cover nested containers with an array and text outside ASCII, so a loss
        // in the move would show in the read below.
        await b.ExpectAsync(HttpStatusCode.NoContent, HttpMethod.Put, $"v1/rtdb/UserData/{s.UserId}/a", s.AccessToken, """{"x":[1,2]}""");
        await b.ExpectAsync(HttpStatusCode.NoContent, HttpMethod.Put, $"v1/rtdb/UserData/{s.UserId}/b", s.AccessToken, "\"あ\"");

        // While stopped, the table becomes what databases of earlier versions have.
        var database = Path.Combine(b.Options.DataFolder, "backend.db");
        string Run(string sql)
        {
            // Without pooling the file is closed as soon as the connection is disposed, so no
            // handle lingers when the server opens the database again.
            using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={database};Pooling=False");
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            // Gives the first column of the first row if it is text, and an empty string for
            // statements that return nothing.
            return command.ExecuteScalar() as string ?? "";
        }

        await b.RestartAsync(o =>
        {
            // The rows wait in table t while tree_nodes is dropped and created again with the
            // other layout.
            Run("CREATE TABLE t AS SELECT * FROM tree_nodes; DROP TABLE tree_nodes; "
                + "CREATE TABLE tree_nodes (node_key TEXT PRIMARY KEY, kind TEXT NOT NULL, value TEXT NOT NULL) WITHOUT ROWID; "
                + "INSERT INTO tree_nodes SELECT * FROM t; DROP TABLE t;");
            // Makes sure the starting state is really in place; otherwise the last check would
            // pass without anything having been moved.
            Assert.Contains("WITHOUT ROWID", Run("SELECT sql FROM sqlite_master WHERE name = 'tree_nodes'"), StringComparison.Ordinal);
            return o;
        });

        var read = await b.ExpectAsync(HttpStatusCode.OK, HttpMethod.Get, $"v1/rtdb/UserData/{s.UserId}", s.AccessToken);
        Assert.Equal("""{"a":{"x":[1,2]},"b":"あ"}""", read.ToJsonString(JsonText.Options));
        // A write to one array element after the move shows that the new table can be changed, not
        // just read.
        await b.ExpectAsync(HttpStatusCode.NoContent, HttpMethod.Put, $"v1/rtdb/UserData/{s.UserId}/a/x/0", s.AccessToken, "5");
        // SQLite keeps each table's CREATE statement in sqlite_master, so the missing words prove
        // the table was rebuilt on disk.
        Assert.DoesNotContain("WITHOUT ROWID", Run("SELECT sql FROM sqlite_master WHERE name = 'tree_nodes'"), StringComparison.Ordinal);
    }
}
