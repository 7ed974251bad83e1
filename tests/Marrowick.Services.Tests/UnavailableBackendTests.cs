/*
 * Checks how the client deals with a backend that answers 503: it sends the request again until an
 * answer comes or RequestTimeout runs out. Each test opens a client against a BusyServer, set to
 * be busy for a number of answers, and makes one realtime call.
 */
using System.Diagnostics;
using System.Net;
using Xunit;

namespace Marrowick.Services.Tests;

public sealed class UnavailableBackendTests
{
    private static Task<ClientServices> OpenAsync(TempFolder temp, Uri server, TimeSpan limit) =>
        ClientServices.CreateAsync(new ClientOptions
        {
            DataFolder = temp.Sub("device"),
            ServerUrl = server,
            RequestTimeout = limit,
            UseClipboard = false,
            SignInPrompt = () => null,
            PromotionalClip = () => null,
        });

    [Fact]
    public async Task A503IsSentAgainWithinTheTimeLimitAndTheCallSucceeds()
    {
        using var temp = new TempFolder();
        using var busy = new BusyServer(busyAnswers: 3);
        await using var client = await OpenAsync(temp, busy.Address, TimeSpan.FromSeconds(10));

        Assert.NotNull(await client.Realtime.GetServerTimeOffsetAsync());
        // Three busy answers and the one that succeeds make 4, so one extra request would fail the
        // test.
        Assert.Equal(4, busy.Requests);
    }

    [Fact]
    public async Task A503ThatOutlastsTheTimeLimitEndsTheCallAtTheLimitWithTheBackendsReason()
    {
        using var temp = new TempFolder();
        using var busy = new BusyServer(busyAnswers: int.MaxValue);
        await using var client = await OpenAsync(temp, busy.Address, TimeSpan.FromSeconds(2));

        // Started after the client is open, so only the call is timed.
        var watch = Stopwatch.StartNew();
        var e = await Assert.ThrowsAsync<BackendException>(() => client.Realtime.GetServerTimeOffsetAsync());
        Assert.Equal(HttpStatusCode.ServiceUnavailable, e.Status);
        Assert.Equal("unavailable", e.Code);
        // The limit is 2 s; the other 3 s are slack for a slow machine.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"took {watch.Elapsed}");
        Assert.True(busy.Requests > 1, "a 503 was not sent again");
    }
}
