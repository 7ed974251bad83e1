/*
 * Drives the operator commands through CliRun against one server that ServeProcess starts on a
 * temporary data folder. The steps form a chain: the server's startup output gives the admin key,
 * that key goes with the account commands, the backup becomes the input of the refused restore,
 * and the rotated key takes over for the last delete. The rotation has to stay near the end,
 * because the first key stops working there.
 */
namespace Marrowick.Backend.Tests;

/// <summary>The operator commands as run from a shell against a server of their own.</summary>
public sealed class OperatorCommandLineTests
{
    [Fact]
    public async Task AccountKeyAndBackupCommandsWorkAgainstARunningServerAndRefuseWhatWouldHurtIt()
    {
        var folder = Directory.CreateTempSubdirectory("marrowick-ops-cli-").FullName;
        try
        {
            // Port 0 lets the system pick a free port, so the real one is read from server.Port
            // below.
            await using var server = await ServeProcess.StartAsync(["--data-dir", folder, "--urls", "http://127.0.0.1:0"]);
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            // The first line is read and dropped because the key is on the second. Both reads
            // share the 30 second limit.
            await server.ReadLineAsync(limit.Token);
            var key = (await server.ReadLineAsync(limit.Token))!.Trim();
            var address = $"http://127.0.0.1:{server.Port}";
            string[] As(string adminKey) => ["--server", address, "--admin-key", adminKey];

            Assert.Equal(0, (await CliRun.RunAsync(null, ["accounts", "create", "hana", "password1", .. As(key)])).ExitCode);

            // Without the name repeated nothing is sent; the password comes from standard input, never the arguments.
            var unconfirmed = await CliRun.RunAsync(null, ["accounts", "delete", "hana", .. As(key)]);
            Assert.Equal(2, unconfirmed.ExitCode);
            Assert.Contains("--confirm hana", unconfirmed.Error);
            var password = await CliRun.RunAsync("another-secret\n", ["accounts", "password", "hana", .. As(key)]);
            Assert.Equal(0, password.ExitCode);
            Assert.DoesNotContain("another-secret", password.Out + password.Error);
            Assert.Contains("\"accountName\": \"hana\"", (await CliRun.RunAsync(null, ["accounts", "list", .. As(key)])).Out);

            // The copy lies beside the data folder, not in it, so deleting the folder does not
            // remove it and it needs its own File.Delete.
            var backup = Path.Combine(folder, "..", Path.GetFileName(folder) + "-copy.db");
            var backedUp = await CliRun.RunAsync(null, "backup", backup, "--data-dir", folder);
            Assert.Equal(0, backedUp.ExitCode);
            Assert.True(File.Exists(backup));
            var refused = await CliRun.RunAsync(null, "restore", backup, "--data-dir", folder);
            Assert.Equal(1, refused.ExitCode);
            Assert.Contains("stop it before restoring", refused.Error);
            Assert.Contains("pg_dump", (await CliRun.RunAsync(null, "backup", backup, "--postgres", "Host=127.0.0.1")).Error);

            var rotated = await CliRun.RunAsync(null, ["admin-key", "rotate", .. As(key)]);
            Assert.Equal(0, rotated.ExitCode);
            // The key is the second line of the output, hence index 1; Trim drops any carriage
            // return left by the split.
            var newKey = rotated.Out.Split('\n')[1].Trim();
            Assert.StartsWith("a_", newKey, StringComparison.Ordinal);
            Assert.Contains("invalid_admin_key", (await CliRun.RunAsync(null, ["stats", .. As(key)])).Error);
            Assert.Equal(0, (await CliRun.RunAsync(null, ["accounts", "delete", "hana", "--confirm", "hana", .. As(newKey)])).ExitCode);
            File.Delete(backup);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
