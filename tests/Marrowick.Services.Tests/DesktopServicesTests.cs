/*
 * Checks that the client's analytics deliver events, and that logging and flushing still end when
 * the backend is stopped or stuck. Each test opens a client on its own temporary folder, logs
 * events without waiting, and then relies on FlushAsync as the point by which the queue has been
 * dealt with. Resources are disposed in reverse order, so the client goes before the server it
 * talks to and the folder goes last.
 */
using Marrowick.Game;
using Xunit;

namespace Marrowick.Services.Tests;

public sealed class DesktopServicesTests
{
    [Fact]
    public async Task Analytics_event_reaches_the_backend_with_the_signed_in_user()
    {
        using var temp = new TempFolder();
        await using var backend = await TestBackend.StartAsync(temp);
        await using var client = await Installations.OpenAsync(backend, temp.Sub("device"));
        var uid = (await client.Auth.SignInAnonymouslyAsync()).UserId;

        client.Analytics.LogEvent("error", "message", "エラーが発生しました");
        await client.Analytics.FlushAsync();

        // Assert.Single also fails on a second copy, so the event must be stored exactly once.
        var stored = Assert.Single(await backend.EventsAsync("error"));
        Assert.Equal("message", (string?)stored!["parameterName"]);
        Assert.Equal("エラーが発生しました", (string?)stored["value"]);
        Assert.Equal(uid, (string?)stored["userId"]);
    }

    [Fact]
    public async Task Analytics_never_fails_the_game_when_the_backend_is_gone()
    {
        using var temp = new TempFolder();
        await using var backend = await TestBackend.StartAsync(temp);
        await using var client = await Installations.OpenAsync(backend, temp.Sub("device"), timeout: TimeSpan.FromSeconds(1));
        await backend.StopAsync();

        client.Analytics.LogEvent("error", "message", "x");
        // WaitAsync turns a hang into a TimeoutException, and an exception from the flush itself
        // would fail the test too.
        await client.Analytics.FlushAsync().WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task Flush_returns_when_its_events_are_pushed_out_of_a_full_queue_by_a_stuck_backend()
    {
        using var temp = new TempFolder();
        using var silent = new SilentServer();
        // The one-minute request timeout is longer than the ten-second wait below, so a timed-out
        // request cannot be what lets the flush return.
        await using var client = await ClientServices.CreateAsync(new ClientOptions
        {
            DataFolder = temp.Sub("device"),
            ServerUrl = silent.Address,
            RequestTimeout = TimeSpan.FromMinutes(1),
            UseClipboard = false,
        });

        client.Analytics.LogEvent("error", "message", "first");
        // Left unawaited on purpose: the flush begins with only the first event logged, and the
        // 300 later ones then crowd the queue while it is pending.
        var flush = client.Analytics.FlushAsync();
        for (var i = 0; i < 300; i++)
        {
            client.Analytics.LogEvent("screen", "name", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        await flush.WaitAsync(TimeSpan.FromSeconds(10));
    }
}
