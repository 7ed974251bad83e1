using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;

namespace Marrowick.Backend.Tests;

/// <summary>The operator's command line, run as the operator runs it: a process of its own.</summary>
public sealed class CommandLineTests
{
    private static Task<CliRun> RunAsync(params string[] args) => CliRun.RunAsync(null, args);

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("help")]
    [InlineData("serve", "--help")]
    [InlineData("docs", "get", "-h")]
    [InlineData("events", "--help")]
    [InlineData("accounts", "create", "--help")]
    public async Task HelpAtEveryLevelPrintsUsage(params string[] args)
    {
        var run = await RunAsync(args);
        Assert.Equal(0, run.ExitCode);
        Assert.StartsWith("usage:", run.Out, StringComparison.Ordinal);
        // Help given without a command shows the usage of serve; otherwise the first word decides,
        // so "docs get -h" must show "Marrowick.Backend docs".
        Assert.Contains("Marrowick.Backend " + (args[0].StartsWith('-') || args[0] == "help" ? "serve" : args[0]), run.Out, StringComparison.Ordinal);
        Assert.Equal("", run.Error);
    }

    [Theory]
    [InlineData("'serve' has no option --url", "serve", "--url", "http://127.0.0.1:1")]
    [InlineData("'docs' has no option --data-dir", "docs", "get", "News", "--data-dir", "x")]
    [InlineData("--limit needs a value", "events", "--limit")]
    [InlineData("unknown command 'start'", "start")]
    [InlineData("a command is needed")]
    [InlineData("is not a form of 'docs'", "docs", "get", "a/b/c")]
    [InlineData("is not a form of 'accounts'", "accounts", "create", "hana")]
    [InlineData("'rate': 1e400 is not a finite number", "docs", "set", "News/x", "rate=1e400", "--admin-key", "k")]
    [InlineData("'rate': NaN is not a finite number", "docs", "set", "News/x", "rate:double=NaN", "--admin-key", "k")]
    [InlineData("'on': 'yes' is not a boolean", "docs", "set", "News/x", "on:boolean=yes", "--admin-key", "k")]
    [InlineData("--urls: 'not-an-address' is not an address", "serve", "--urls", "not-an-address")]
    [InlineData("--urls: 'http://127.0.0.1:99999' is not an address", "serve", "--urls", "http://127.0.0.1:99999")]
    [InlineData("--urls: 'ftp://127.0.0.1:1' is not an address", "serve", "--urls", "http://127.0.0.1:0;ftp://127.0.0.1:1")]
    [InlineData("--analytics-days '1e9' is not a number from 1 to 36500", "serve", "--analytics-days", "1e9")]
    [InlineData("--analytics-days '0' is not a number from 1 to 36500", "serve", "--analytics-days", "0")]
    [InlineData("--max-user-data '99999999999999999999' is not a number from 1024 to 1073741824", "serve", "--max-user-data", "99999999999999999999")]
    [InlineData("--max-user-data '2048.5' is not a whole number", "serve", "--max-user-data", "2048.5")]
    [InlineData("--user-writes 'NaN' is not a number", "serve", "--user-writes", "NaN")]
    [InlineData("--user-writes '-1' is not a number", "serve", "--user-writes=-1")]
    [InlineData("--trusted-proxies: 'proxy.local' is not an IP address", "serve", "--trusted-proxies", "10.0.0.1,proxy.local")]
    [InlineData("--limit '5000' is not a whole number from 1 to 1000", "events", "--limit", "5000", "--admin-key", "k")]
    public async Task UsageErrorsAreOneClearLineAndExit2(string message, params string[] args)
    {
        var run = await RunAsync(args);
        Assert.Equal(2, run.ExitCode);
        var line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(message, line, StringComparison.Ordinal);
        Assert.Contains("--help", line, StringComparison.Ordinal);
        Assert.Equal("", run.Out);
    }

    [Theory]
    [InlineData("text", "NaN", """{"stringValue":"NaN"}""")]
    [InlineData("text", "-Infinity", """{"stringValue":"-Infinity"}""")]
    [InlineData("rate", "1e300", """{"doubleValue":1E+300}""")]
    public void WordsThatParseAsNonFiniteNumbersAreText(string name, string text, string typed)
    {
        // With no type given, the word NaN becomes a string, whereas "rate:double=NaN" is refused
        // above. The numeral 1e300 fits a double and stays a number; 1e400 does not and is an
        // error rather than text.
        var (_, value) = Program.ParseAssignment(name + "=" + text);
        Assert.Equal(typed, value.ToJsonString(JsonText.Options));
    }

    [Fact]
    public async Task AFailedStartIsOneLineWithExit1AndNoKeyWhichTheNextStartShows()
    {
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var folder = Directory.CreateTempSubdirectory("marrowick-cli-").FullName;
        try
        {
            foreach (var urls in new[] { $"http://127.0.0.1:{port}", $"http://127.0.0.1:0;http://127.0.0.1:{port}" })
            {
                var run = await RunAsync("serve", "--data-dir", folder, "--urls", urls);
                Assert.Equal(1, run.ExitCode);
                var line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
                Assert.StartsWith("marrowick backend: cannot start: ", line, StringComparison.Ordinal);
                Assert.DoesNotContain(" at ", line, StringComparison.Ordinal);
                Assert.DoesNotContain("admin key", run.Out, StringComparison.Ordinal);
            }

            var unreachable = await RunAsync("serve", "--data-dir", folder, "--urls", "http://127.0.0.1:0", "--postgres", $"Host=127.0.0.1;Port={port};Timeout=2");
            Assert.Equal(1, unreachable.ExitCode);
            Assert.Single(unreachable.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));

            // The failed starts kept no key that was never shown, and the busy port was found before anything was built.
            Assert.False(File.Exists(Path.Combine(folder, Auth.Secrets.AdminKeyHashFile)));
            Assert.False(Directory.Exists(Path.Combine(folder, "storage")));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public async Task ServeNamesTheRealAddressThenTheKeyAndTheClientCommandsWorkAgainstIt()
    {
        var folder = Directory.CreateTempSubdirectory("marrowick-cli-").FullName;
        try
        {
            // Declared inside the try, so the server is disposed before the finally block deletes
            // its data folder.
            await using var server = await ServeProcess.StartAsync(["--data-dir", folder, "--urls", "http://0.0.0.0:0"]);
            Assert.StartsWith("marrowick backend listening on http://0.0.0.0:", server.Listening, StringComparison.Ordinal);
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            // The lines are consumed in order: StartAsync has already taken the listening line,
            // then come the announcement and the key. The empty folder is what makes the server
            // generate one.
            Assert.StartsWith("a new admin key was generated", await server.ReadLineAsync(limit.Token), StringComparison.Ordinal);
            var key = (await server.ReadLineAsync(limit.Token))!.Trim();
            string[] client = ["--server", $"http://127.0.0.1:{server.Port}", "--admin-key", key];

            var collections = await RunAsync(["docs", "collections", .. client]);
            Assert.Equal(0, collections.ExitCode);
            var names = JsonNode.Parse(collections.Out)!["collections"]!.AsArray().Select(n => n!.GetValue<string>()).ToList();
            Assert.Contains("News", names);

            // Collection names are case-sensitive: "news" fails but must suggest the existing
            // "News".
            var wrongCase = await RunAsync(["docs", "get", "news", .. client]);
            Assert.Equal(1, wrongCase.ExitCode);
            Assert.Contains("did you mean 'News'?", wrongCase.Error, StringComparison.Ordinal);

            var set = await RunAsync(["docs", "set", "News/cli", "text=NaN", "n=3", .. client]);
            Assert.Equal(0, set.ExitCode);
            var fields = JsonNode.Parse(set.Out)!["fields"]!;
            Assert.Equal("NaN", fields["text"]!["stringValue"]!.GetValue<string>());
            // The integer travels as a JSON string, "3"; GetValue<string> would throw on a JSON
            // number.
            Assert.Equal("3", fields["n"]!["integerValue"]!.GetValue<string>());

            // The test server is still running, but this command is pointed at port 1, where no
            // listener is expected. A failed connection must give 1, not the usage code 2.
            var unreachable = await RunAsync("docs", "collections", "--server", "http://127.0.0.1:1", "--admin-key", key);
            Assert.Equal(1, unreachable.ExitCode);
            Assert.StartsWith("marrowick backend: cannot reach the server", unreachable.Error, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
