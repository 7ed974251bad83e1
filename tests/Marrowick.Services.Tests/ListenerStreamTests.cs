/*
 * Feeds the client's document listener a fixed event stream from a small in-process web server and
 * checks which snapshots come out. The server answers just the two requests the test needs: an
 * anonymous sign-in and the listen call for one document. The client signs in first and then
 * listens; its callbacks fill thread-safe collections that the test reads with a time limit.
 */
using System.Collections.Concurrent;
using Marrowick.Game.Platform;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Xunit;

namespace Marrowick.Services.Tests;

/// <summary>The listener reads the event stream by its rules, whatever a server's spacing and line endings.</summary>
public sealed class ListenerStreamTests
{
    // One stream in several spellings: no space after the colon, data over two lines, a comment, CRLF endings, and an
    // event whose name has a trailing space (another name, so not a snapshot).
    private const string Stream =
        "retry: 1000\n" +
        ": a comment\n\n" +
        "event:snapshot\n" +
        "data:{\"id\":\"1000\",\"exists\":true,\n" +
        "data: \"fields\":{\"app_version\":{\"stringValue\":\"1.0.0\"}}}\n\n" +
        "event: snapshot \n" +
        "data: {\"id\":\"1000\",\"exists\":true,\"fields\":{\"app_version\":{\"stringValue\":\"not a snapshot\"}}}\n\n" +
        "event: heartbeat\ndata: {\"serverTime\":1}\n\n" +
        "event: snapshot\r\ndata: {\"id\":\"1000\",\"exists\":true,\"fields\":{\"app_version\":{\"stringValue\":\"2.0.0\"}}}\r\n\r\n";

    [Fact]
    public async Task Events_are_read_as_the_event_stream_rules_say()
    {
        using var temp = new TempFolder();
        await using var server = await StartAsync();
        await using var client = await ClientServices.CreateAsync(new ClientOptions
        {
            DataFolder = temp.Sub("device"),
            ServerUrl = new Uri(server.Urls.First() + "/"),
            DeviceClock = new DeviceClock(Installations.DeviceStart),
            RequestTimeout = TimeSpan.FromSeconds(30),
            Listener = new ListenerSettings { InitialRetryDelay = TimeSpan.FromSeconds(5), MaxRetryDelay = TimeSpan.FromSeconds(5), IdleTimeout = TimeSpan.FromSeconds(5) },
            UseClipboard = false,
            SignInPrompt = () => null,
            PromotionalClip = () => null,
        });
        await client.Auth.SignInAnonymouslyAsync();
        // TryTake on this collection blocks until a snapshot arrives or its time runs out, so the
        // test needs no polling.
        var versions = new BlockingCollection<string>();
        var errors = new ConcurrentQueue<Exception>();
        using var listener = await Task.Run(() => client.Documents.Listen("UpdateManagements", "1000", s => versions.Add(s.Fields["app_version"].StringValue!), errors.Enqueue));

        Assert.True(versions.TryTake(out var first, TimeSpan.FromSeconds(10)));
        Assert.True(versions.TryTake(out var second, TimeSpan.FromSeconds(10)));
        // The first value proves that the two data lines were joined into one JSON text, the
        // second that CRLF endings work. Had the name with the trailing space counted as a
        // snapshot, the second value would be "not a snapshot".
        Assert.Equal(["1.0.0", "2.0.0"], [first, second]);
        Assert.Empty(errors);
    }

    private static async Task<WebApplication> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port; the real address is in Urls only once the
        // server has started, so the client must be created after StartAsync returns.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapPost("/v1/auth/anonymous", () => Results.Text(
            """{"userId":"u1","displayName":"","isAnonymous":true,"accessToken":"t","expiresIn":900,"refreshToken":"r_1"}""", "application/json"));
        app.MapGet("/v1/listen/UpdateManagements/1000", async (HttpContext http) =>
        {
            http.Response.ContentType = "text/event-stream";
            // The whole stream goes out in one write and the handler then returns, which ends the
            // response.
            await http.Response.WriteAsync(Stream);
        });
        await app.StartAsync();
        return app;
    }
}
