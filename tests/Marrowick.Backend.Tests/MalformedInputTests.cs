/*
 * Sends the backend requests that are broken as JSON, as paths, by size or by chunk framing, and
 * checks that it refuses them with a 4xx answer and a fixed error code. The JSON test crosses a
 * table of endpoints with a table of bodies, then counts the captured log lines against the
 * requests sent. Path and size tests go through the test backend's HTTP client, while the framing
 * test writes raw bytes to a socket and reads the answer with a small helper. Each test starts its
 * own backend.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace Marrowick.Backend.Tests;

public sealed class MalformedInputTests
{
    private const int BodyLimit = 64 * 1024;

    /// <summary>
    /// Starts a backend that logs into the given capture at Information, the level at which the
    /// refusals are expected; a higher minimum could hide the lines the test counts.
    /// </summary>
    private static Task<TestBackend> StartAsync(string engine, LogCapture log) =>
        TestBackend.StartAsync(engine, o => o with
        {
            LoggerProvider = log,
            MinimumLogLevel = LogLevel.Information,
            MaxBodyBytes = BodyLimit,

            // Every class on every endpoint from one address: more than the rate limits let through.
            HashingRequestsPerMinute = 1000,
            AnonymousSignUpsPerHour = 1000,
        });

    /// <summary>Every endpoint that reads a body, with how it is reached.</summary>
    private static (HttpMethod Method, string Path, bool User, bool Admin)[] BodyEndpoints(string uid) =>
    [
        (HttpMethod.Post, "v1/auth/anonymous", false, false),
        (HttpMethod.Post, "v1/auth/refresh", false, false),
        (HttpMethod.Post, "v1/auth/platform", false, false),
        (HttpMethod.Post, "v1/auth/signout", false, false),
        (HttpMethod.Post, "v1/platform/accounts", false, false),
        (HttpMethod.Post, "v1/platform/sessions", false, false),
        (HttpMethod.Post, "v1/analytics/events", false, false),
        (HttpMethod.Put, $"v1/rtdb/UserData/{uid}/UserStatus", true, false),
        (HttpMethod.Put, "v1/admin/docs/News/x", false, true),
        (HttpMethod.Patch, "v1/admin/docs/News/x", false, true),
        (HttpMethod.Post, "v1/admin/platform/accounts", false, true),
    ];

    /// <summary>Bodies that parsers take only to fail later, or change silently.</summary>
    private static readonly (string Name, byte[] Body)[] BadBodies =
    [
        ("same member twice", """{"name":"a","name":"b","fields":{}}"""u8.ToArray()),
        ("same member twice, deeper", """{"fields":{"a":{"stringValue":"x","stringValue":"y"}}}"""u8.ToArray()),
        ("invalid UTF-8 in a name", [.. "{\""u8, 0xFF, 0xFE, .. "\":1}"u8]),
        ("invalid UTF-8 in a value", [.. "{\"name\":\"a"u8, 0xC3, 0x28, .. "\"}"u8]),
        ("overlong UTF-8", [.. "{\"name\":\""u8, 0xC0, 0xAF, .. "\"}"u8]),
        ("half a surrogate pair", """{"name":"\ud800"}"""u8.ToArray()),
        ("NaN", """{"name":NaN}"""u8.ToArray()),
        ("a number beyond a double", """{"fields":{"rate":{"doubleValue":1e400}},"name":-1e999}"""u8.ToArray()),
        ("cut short", """{"name":"""u8.ToArray()),
        ("two values", """{} {}"""u8.ToArray()),
    ];

    /// <summary>
    /// Sends 11 endpoints times 10 bodies, 110 requests on each engine. A new row in either table
    /// is picked up without further changes, as long as the rate limits set in StartAsync still
    /// leave room for the product.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestBackend.Engines), MemberType = typeof(TestBackend))]
    public async Task EveryMalformedBodyOnEveryEndpointIsA400WithOneLogLineAndNoTrace(string engine)
    {
        var log = new LogCapture();
        await using var b = await StartAsync(engine, log);
        var s = await b.SignInAnonymouslyAsync();
        await b.ExpectAsync(HttpStatusCode.NoContent, HttpMethod.Put, $"v1/rtdb/UserData/{s.UserId}/UserStatus", s.AccessToken, """{"coin_quantity":10}""");
        // Signing in and storing the value may log lines of their own. They are dropped here so
        // that the count below covers the malformed requests alone.
        log.Clear();

        var sent = 0;
        foreach (var (method, path, user, admin) in BodyEndpoints(s.UserId))
        {
            foreach (var (name, bytes) in BadBodies)
            {
                // The credentials match what the endpoint asks for; otherwise a 401 could come
                // back before the body is parsed.
                using var request = b.Request(method, path, user ? s.AccessToken : null, admin: admin);
                // Raw bytes, because a string content would re-encode the text and could not carry
                // invalid UTF-8 such as 0xC3 0x28.
                request.Content = new ByteArrayContent(bytes);
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                using var response = await b.Http.SendAsync(request);
                var body = await response.Content.ReadAsStringAsync();
                // Assert.True with a message, so that a failure names the endpoint and body out of
                // the 110 pairs.
                Assert.True(response.StatusCode == HttpStatusCode.BadRequest, $"{method} {path} with {name}: {(int)response.StatusCode} {body}");
                Assert.Equal("invalid_json", TestBackend.Code(JsonNode.Parse(body)!.AsObject()));
                sent++;
            }
        }

        // Only the backend's own category has to match the number of requests. The check for
        // exceptions further down covers the other categories as well.
        var lines = log.Lines.Where(l => l.Category == "Marrowick.Backend").ToList();
        Assert.Equal(sent, lines.Count);
        Assert.All(lines, l => Assert.True(l.Level == LogLevel.Information && l.Exception is null && !l.Message.Contains('\n'), l.Message));
        Assert.DoesNotContain(log.Lines, l => l.Exception is not null);

        // The stored value was never touched, and nothing was stored as U+FFFD.
        var (_, stored) = await b.SendAsync(HttpMethod.Get, $"v1/rtdb/UserData/{s.UserId}/UserStatus", s.AccessToken);
        Assert.Equal("""{"coin_quantity":10}""", stored);
    }

    [Fact]
    public async Task PercentEncodedSlashOrInvalidUtf8InAPathSegmentIsRefusedWhileOtherEscapesAreDecoded()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var s = await b.SignInAnonymouslyAsync();
        foreach (var method in new[] { HttpMethod.Put, HttpMethod.Get, HttpMethod.Delete })
        {
            // The slash escape is tried in both hex cases. 0xFF never occurs in UTF-8, and 0xC3
            // opens a two-byte sequence that 0x28 can't continue.
            foreach (var escape in new[] { "%2F", "%2f", "%FF", "%C3%28" })
            {
                var refused = await b.ExpectAsync(HttpStatusCode.BadRequest, method, $"v1/rtdb/UserData/{s.UserId}/x{escape}y", s.AccessToken, method == HttpMethod.Put ? "1" : null);
                Assert.Equal("invalid_path", TestBackend.Code(refused));
            }
        }

        // "%25" is a percent sign in a key; "%252F" is the three characters "%2F", not a separator.
        await b.ExpectAsync(HttpStatusCode.NoContent, HttpMethod.Put, $"v1/rtdb/UserData/{s.UserId}/a%25b%252F", s.AccessToken, "1");
        await b.ExpectAsync(HttpStatusCode.NoContent, HttpMethod.Put, $"v1/rtdb/UserData/{s.UserId}/%E3%81%82", s.AccessToken, "2");
        var (_, all) = await b.SendAsync(HttpMethod.Get, $"v1/rtdb/UserData/{s.UserId}", s.AccessToken);
        // Shows that decoding happens exactly once: a%25b%252F is stored as a%b%2F, where a second
        // pass would turn the end into a slash. The comparison is on parsed JSON, so escaping in
        // the answer's text doesn't matter.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse("""{"a%b%2F":1,"あ":2}"""), JsonNode.Parse(all)), all);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AnOversizedBodyGetsAReadable413WhateverItsFraming(bool chunked)
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var s = await b.SignInAnonymouslyAsync();
        // The quotes add two bytes, so the smaller body is 1,048,579 bytes, just over 1 MiB. The
        // 20 MiB one checks that the client still gets to read the answer when far more data is on
        // its way.
        foreach (var size in new[] { 1024 * 1024 + 1, 20 * 1024 * 1024 })
        {
            using var request = b.Request(HttpMethod.Put, $"v1/rtdb/UserData/{s.UserId}/big", s.AccessToken);
            var json = Encoding.UTF8.GetBytes("\"" + new string('x', size) + "\"");
            request.Content = chunked ? new StreamContent(new MemoryStream(json)) : new ByteArrayContent(json);
            // True makes the client send chunks and no Content-Length, so the server can't know
            // the size up front and has to notice the excess while reading. With false the length
            // is declared in the header.
            request.Headers.TransferEncodingChunked = chunked;
            using var response = await b.Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
            Assert.Equal("payload_too_large", TestBackend.Code(JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject()));
        }

        // The server goes on serving.
        await b.ExpectAsync(HttpStatusCode.OK, HttpMethod.Get, "v1/time");
    }

    /// <summary>
    /// In turn: a chunk size of 24 hex digits, which overflows 64 bits; a size that isn't hex; a
    /// two-byte chunk followed by XX where its line break belongs; and a size with a minus sign.
    /// </summary>
    [Theory]
    [InlineData("FFFFFFFFFFFFFFFFFFFFFFFF\r\n{}\r\n0\r\n\r\n")]
    [InlineData("zz\r\n{}\r\n0\r\n\r\n")]
    [InlineData("2\r\n{}XX0\r\n\r\n")]
    [InlineData("-1\r\n{}\r\n0\r\n\r\n")]
    public async Task BadChunkFramingIsA400(string framing)
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        // HttpClient writes the chunk framing itself and can't be made to send it wrong, so the
        // request is written by hand.
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(IPAddress.Loopback, b.Server.BaseAddress.Port);
        await socket.SendAsync(Encoding.ASCII.GetBytes(
            "POST /v1/auth/refresh HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n" + framing));
        var answer = await ReadHeadAsync(socket);
        Assert.StartsWith("HTTP/1.1 400", answer, StringComparison.Ordinal);
    }

    /// <summary>
    /// Reads until the blank line that ends the headers, or until the peer closes, and returns what
    /// has arrived. That may include the start of the body, or be an empty string if the peer
    /// closes without answering.
    /// </summary>
    internal static async Task<string> ReadHeadAsync(Socket socket)
    {
        var buffer = new byte[4096];
        var text = new StringBuilder();
        // One limit for the whole read, not for each receive; when it runs out, the pending
        // receive is cancelled and the test fails instead of hanging.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        // Searches all the text so far, since the four end bytes may be split between two
        // receives.
        while (!text.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            var n = await socket.ReceiveAsync(buffer, SocketFlags.None, limit.Token);
            if (n == 0)
            {
                break;
            }

            text.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }

        return text.ToString();
    }
}
