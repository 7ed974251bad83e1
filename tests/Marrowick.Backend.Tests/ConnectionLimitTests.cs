using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace Marrowick.Backend.Tests;

public sealed class ConnectionLimitTests
{
    /// <summary>A client whose connections come from another loopback address, as another machine's would.</summary>
    private static HttpClient ClientFrom(TestBackend b, string address) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, ct) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                // Binding before connecting sets the source address the server sees; port 0 lets
                // the system choose a free port.
                socket.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
                await socket.ConnectAsync(IPAddress.Loopback, context.DnsEndPoint.Port, ct);
                // From here the stream owns the socket and closes it with itself. Until then
                // nothing else would, which is why the catch block disposes it.
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    })
    { BaseAddress = b.Server.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>
    /// Opens the connections one after another and sends nothing on them. The caller owns the
    /// returned sockets and must dispose them to end the flood.
    /// </summary>
    private static async Task<List<Socket>> HoldAsync(string from, int count, int port)
    {
        var sockets = new List<Socket>(count);
        for (var i = 0; i < count; i++)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            // The socket is listed before it connects, so a refused one is also returned and
            // disposed; the list's length is the number tried, not the number the server kept.
            sockets.Add(socket);
            socket.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
            try
            {
                await socket.ConnectAsync(IPAddress.Loopback, port);
            }
            catch (SocketException)
            {
                // Refused in the middle of a flood: closed at once, without an answer.
            }
        }

        return sockets;
    }

    /// <summary>
    /// A new client for each call forces a new connection; a pooled one would already have been
    /// admitted and would prove nothing about the caps. A refusal must still carry a JSON error
    /// with a code.
    /// </summary>
    private static async Task<HttpStatusCode> FreshGetAsync(TestBackend b, string path = "v1/time")
    {
        using var client = new HttpClient { BaseAddress = b.Server.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
        using var response = await client.GetAsync(path);
        if (!response.IsSuccessStatusCode)
        {
            Assert.NotNull(JsonNode.Parse(await response.Content.ReadAsStringAsync())!["error"]!["code"]);
        }

        return response.StatusCode;
    }

    [Fact]
    public async Task AFloodOfHeldConnectionsIsRefusedWhileOrdinaryRequestsGoOnAndEverythingRecovers()
    {
        var log = new LogCapture();
        await using var b = await TestBackend.StartAsync("sqlite", o => o with { MaxConnections = 300, MaxConnectionsPerAddress = 200, LoggerProvider = log });
        var port = b.Server.BaseAddress.Port;
        var s = await b.SignInAnonymouslyAsync();

        // One address holds 2,000 bare connections that never send a byte: 200 are kept, the rest refused and closed.
        var flood = await HoldAsync("127.0.0.2", 2000, port);
        try
        {
            // Once the burst's refusals are through, a new one from that address is answered, not just closed.
            Assert.Contains("too_many_connections", await RefusalAsync(b, "127.0.0.2", HttpStatusCode.TooManyRequests), StringComparison.Ordinal);

            Assert.Equal(HttpStatusCode.OK, await FreshGetAsync(b));
            await b.ExpectAsync(HttpStatusCode.NoContent, HttpMethod.Put, $"v1/rtdb/UserData/{s.UserId}/UserStatus", s.AccessToken, """{"coin_quantity":1}""");

            // Other addresses fill the server: they get in by closing the oldest connections of the address holding
            // the most, so a client with one connection still gets in, and an open one goes on.
            for (var i = 0; i < 4; i++)
            {
                flood.AddRange(await HoldAsync($"127.0.1.{i + 1}", 40, port));
            }

            // The server is full: the address holding the most is the one refused, with a readable 503.
            Assert.Contains("\"unavailable\"", await RefusalAsync(b, "127.0.0.2", HttpStatusCode.ServiceUnavailable), StringComparison.Ordinal);
            Assert.Equal(HttpStatusCode.OK, await FreshGetAsync(b));
            await b.ExpectAsync(HttpStatusCode.OK, HttpMethod.Get, $"v1/rtdb/UserData/{s.UserId}/UserStatus", s.AccessToken);
        }
        finally
        {
            foreach (var socket in flood)
            {
                socket.Dispose();
            }
        }

        // Once the flood ends, new connections are served again.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (await FreshGetAsync(b) != HttpStatusCode.OK)
        {
            Assert.True(DateTime.UtcNow < deadline, "still refusing after the flood ended");
            await Task.Delay(100);
        }

        // The flood is logged once as it starts and once when a connection comes after a quiet spell.
        while (!log.Warnings.Any(w => w.Message.StartsWith("accepting connections again", StringComparison.Ordinal)))
        {
            Assert.True(DateTime.UtcNow < deadline.AddSeconds(5), "no line for the flood's end");
            Assert.Equal(HttpStatusCode.OK, await FreshGetAsync(b));
            await Task.Delay(200);
        }

        var warnings = log.Warnings.Select(w => w.Message).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.StartsWith("refusing new connections", warnings[0], StringComparison.Ordinal);

        // Turned away before any request was read, yet counted with the refusals the pipeline makes.
        var (_, metrics) = await b.SendAsync(HttpMethod.Get, "metrics", admin: true);
        Assert.True(Counter(metrics, "marrowick_refusals_total{status=\"429\",code=\"too_many_connections\"}") >= 1, metrics);
        Assert.True(Counter(metrics, "marrowick_refusals_total{status=\"503\",code=\"unavailable\"}") >= 1, metrics);
        Assert.True(Counter(metrics, "marrowick_connections_evicted_total") >= 1, metrics);
        Assert.Equal(300, Counter(metrics, "marrowick_max_connections"));
        Assert.Equal(200, Counter(metrics, "marrowick_max_connections_per_address"));
    }

    private static double Counter(string metrics, string name) =>
        metrics.Split('\n').Where(l => l.StartsWith(name + " ", StringComparison.Ordinal))
            .Select(l => double.Parse(l[(name.Length + 1)..], System.Globalization.CultureInfo.InvariantCulture)).DefaultIfEmpty(-1).Single();

    [Fact]
    public async Task OneAddressHoldsAt64thOfTheServerAndIdleOrSilentConnectionsAreClosed()
    {
        await using var b = await TestBackend.StartAsync("sqlite", o => o with { MaxConnections = 64 * 20, IdleConnectionTimeout = TimeSpan.FromSeconds(1) });
        var port = b.Server.BaseAddress.Port;

        // Twenty connections from one address are kept; the next is refused.
        var held = await HoldAsync("127.0.0.3", 20, port);
        try
        {
            Assert.Contains("too_many_connections", await RefusalAsync(b, "127.0.0.3", HttpStatusCode.TooManyRequests), StringComparison.Ordinal);

            // A silent connection, and one that sent half a header, are closed once the timeout has passed.
            await held[1].SendAsync("GET /v1/time HTTP/1.1\r\nHost: x\r\n"u8.ToArray());
            foreach (var socket in held.Take(2))
            {
                socket.ReceiveTimeout = 10_000;
                var buffer = new byte[4096];
                while (socket.Receive(buffer) > 0)
                {
                    // An answer (408) may come first; then the server closes.
                }
            }

            // As they all are, so the address gets in again.
            Assert.Equal("{", (await RefusalAsync(b, "127.0.0.3", HttpStatusCode.OK))[..1]);
        }
        finally
        {
            foreach (var socket in held)
            {
                socket.Dispose();
            }
        }

        // A kept-alive connection left idle after an answer is closed too.
        using var kept = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 10_000 };
        await kept.ConnectAsync(IPAddress.Loopback, port);
        await kept.SendAsync("GET /v1/time HTTP/1.1\r\nHost: x\r\n\r\n"u8.ToArray());
        var received = new StringBuilder();
        var chunk = new byte[4096];
        for (int n; (n = kept.Receive(chunk)) > 0;)
        {
            received.Append(Encoding.ASCII.GetString(chunk, 0, n));
        }

        Assert.StartsWith("HTTP/1.1 200", received.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task UnderASmallOpenFileLimitAFloodLeavesTheServerAlive()
    {
        // The limit a default machine's shell may give; three thousand held connections once ended such a server.
        var folder = Directory.CreateTempSubdirectory("marrowick-flood-").FullName;
        try
        {
            // The server runs as its own process so that the low limit on open files binds it
            // alone and its death can be observed. Port 0 lets the system pick the port, which is
            // then read from server.Port.
            await using var server = await ServeProcess.StartAsync(["--data-dir", folder, "--urls", "http://127.0.0.1:0", "--admin-key", "k"], fileLimit: 400);
            var flood = new List<Socket>();
            try
            {
                for (var i = 0; i < 30; i++)
                {
                    // Thirty addresses with 100 connections each make 3,000 attempts against a
                    // limit of 400 open files. Spreading them keeps the count for any one address
                    // low.
                    flood.AddRange(await HoldAsync($"127.0.2.{i + 1}", 100, server.Port));
                }

                using var client = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{server.Port}/"), Timeout = TimeSpan.FromSeconds(30) };
                var deadline = DateTime.UtcNow.AddSeconds(10);
                // Stays null until some HTTP answer arrives. Connections cut without an answer are
                // retried, and the last error is kept for the failure message.
                HttpStatusCode? during = null;
                var failure = "";
                while (during is null && DateTime.UtcNow < deadline)
                {
                    try
                    {
                        using var response = await client.GetAsync("v1/time");
                        during = response.StatusCode;
                    }
                    catch (Exception e) when (e is HttpRequestException or SocketException or IOException)
                    {
                        failure = e.Message + " " + e.InnerException?.Message;
                        await Task.Delay(100);
                    }
                }

                // Either answer will do here: what matters is that the server still speaks HTTP
                // and its process is running.
                Assert.True(during is HttpStatusCode.OK or HttpStatusCode.ServiceUnavailable, $"during the flood: {during} {failure} exited: {server.Process.HasExited} {server.Errors}");
                Assert.False(server.Process.HasExited, "the server died in the flood");
            }
            finally
            {
                foreach (var socket in flood)
                {
                    socket.Dispose();
                }
            }

            using var after = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{server.Port}/"), Timeout = TimeSpan.FromSeconds(30) };
            var until = DateTime.UtcNow.AddSeconds(10);
            while (true)
            {
                // Only a 200 leaves the loop. Other answers and connection errors are retried
                // until the deadline, after which an error is no longer caught and fails the test
                // itself.
                try
                {
                    using var response = await after.GetAsync("v1/time");
                    if (response.StatusCode == HttpStatusCode.OK)
                    {
                        break;
                    }
                }
                catch (Exception e) when (e is HttpRequestException or SocketException or IOException && DateTime.UtcNow < until)
                {
                }

                Assert.True(DateTime.UtcNow < until, "not served after the flood");
                await Task.Delay(100);
            }

            Assert.False(server.Process.HasExited);
        }
        finally
        {
            // The server is disposed on leaving the try block, before this runs, so its files are
            // no longer in use when the folder goes.
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Returns the body of the first answer a new connection from the given address gets.
    /// Connections closed without an answer are retried for ten seconds.
    /// </summary>
    private static async Task<string> RefusalAsync(TestBackend b, string from, HttpStatusCode expected)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        using var client = ClientFrom(b, from);
        while (true)
        {
            try
            {
                using var response = await client.GetAsync("v1/time");
                // A failed assertion is not among the exceptions caught below, so a wrong status
                // ends the test at once instead of being retried.
                Assert.Equal(expected, response.StatusCode);
                return await response.Content.ReadAsStringAsync();
            }
            catch (Exception e) when (e is HttpRequestException or SocketException or IOException && DateTime.UtcNow < deadline)
            {
                await Task.Delay(100);
            }
        }
    }

    [Fact]
    public async Task ListenersAreCappedPerUserAndPerAddress()
    {
        await using var b = await TestBackend.StartAsync("sqlite", o => o with { MaxListenersPerUser = 2, MaxListenersPerAddress = 3 });
        var first = await b.SignInAnonymouslyAsync();
        var second = await b.SignInAnonymouslyAsync();
        var open = new List<HttpResponseMessage>();
        // Opens one listener and records the response whether accepted or refused, so the finally
        // block can dispose them all. It returns at the headers, as an accepted stream has no end
        // to wait for.
        async Task<HttpResponseMessage> ListenAsync(HttpClient http, Session s)
        {
            var request = b.Request(HttpMethod.Get, "v1/listen/UpdateManagements/1000", s.AccessToken);
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
            var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
            open.Add(response);
            return response;
        }

        // The code is the same for both caps, so the message is what tells which one was hit.
        async Task RefusedAsync(HttpResponseMessage response, string why)
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, response.StatusCode);
            Assert.NotNull(response.Headers.RetryAfter);
            var error = JsonNode.Parse(await response.Content.ReadAsStringAsync())!["error"]!;
            Assert.Equal("too_many_listeners", error["code"]!.GetValue<string>());
            Assert.Contains(why, error["message"]!.GetValue<string>(), StringComparison.Ordinal);
        }

        using var elsewhere = ClientFrom(b, "127.0.0.3");
        try
        {
            Assert.Equal(HttpStatusCode.OK, (await ListenAsync(b.Http, first)).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await ListenAsync(b.Http, first)).StatusCode);
            // The user's two places are taken while the address still has one of its three free,
            // so this refusal must name the user.
            await RefusedAsync(await ListenAsync(b.Http, first), "this user");

            Assert.Equal(HttpStatusCode.OK, (await ListenAsync(b.Http, second)).StatusCode);
            // The second user has one listener of two, but the address now has three of three.
            // This also shows that the refused attempt above took no place, or the listener just
            // opened would not have fitted.
            await RefusedAsync(await ListenAsync(b.Http, second), "this address");
            // The same user still has a second place, and another address has its own count, so
            // this one is accepted.
            Assert.Equal(HttpStatusCode.OK, (await ListenAsync(elsewhere, second)).StatusCode);

            // A closed stream gives its place back.
            open[0].Dispose();
            var deadline = DateTime.UtcNow.AddSeconds(10);
            HttpResponseMessage again;
            // After the dispose the first user holds one place and the address two, so a new
            // listener fits both caps once the server has noticed the close. Refusals until then
            // are expected and retried.
            while ((again = await ListenAsync(b.Http, first)).StatusCode != HttpStatusCode.OK)
            {
                Assert.True(DateTime.UtcNow < deadline, "the closed stream's place was not given back");
                await Task.Delay(50);
            }
        }
        finally
        {
            foreach (var response in open)
            {
                response.Dispose();
            }
        }
    }
}
