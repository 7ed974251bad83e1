/*
 * Exercises the client's analytics and its share sheet. The analytics tests log events and flush
 * them against a running backend, a stopped one and one that is stuck, and check that events
 * arrive or at least that the flush ends. The sharing test needs no backend: it uses a temporary
 * folder and a shell command in place of the clipboard, so that both results can be read back from
 * files.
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
        // `LogEvent` gives nothing to wait on, so the flush has to finish before the backend is
        // asked for the event.
        await client.Analytics.FlushAsync();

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
        // A request may take one second at most, well inside the ten seconds allowed for the flush
        // below.
        await using var client = await Installations.OpenAsync(backend, temp.Sub("device"), timeout: TimeSpan.FromSeconds(1));
        await backend.StopAsync();

        // Passes if neither call throws and the flush ends in time; the event itself has nowhere
        // to go.
        client.Analytics.LogEvent("error", "message", "x");
        await client.Analytics.FlushAsync().WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task Flush_returns_when_its_events_are_pushed_out_of_a_full_queue_by_a_stuck_backend()
    {
        using var temp = new TempFolder();
        using var silent = new SilentServer();
        // The one-minute request timeout is far longer than the ten-second wait at the end, so a
        // request timing out cannot be what releases the flush.
        await using var client = await ClientServices.CreateAsync(new ClientOptions
        {
            DataFolder = temp.Sub("device"),
            ServerUrl = silent.Address,
            RequestTimeout = TimeSpan.FromMinutes(1),
            UseClipboard = false,
        });

        client.Analytics.LogEvent("error", "message", "first");
        var flush = client.Analytics.FlushAsync();
        // The flush is already waiting for "first" when these are logged. Their number has to
        // exceed what the queue can hold; otherwise nothing is pushed out and the wait below times
        // out.
        for (var i = 0; i < 300; i++)
        {
            client.Analytics.LogEvent("screen", "name", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        await flush.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task Share_keeps_the_picture_in_the_data_folder_and_puts_the_text_on_the_clipboard()
    {
        using var temp = new TempFolder();
        var device = temp.Sub("device");
        var clipboardFile = Path.Combine(temp.Path, "clipboard.txt");
        // The command copies its standard input to a file, so the test can read what would have
        // reached the clipboard. It needs a system with `/bin/sh`.
        var clipboard = new ClipboardTool("/bin/sh", ["-c", $"cat > '{clipboardFile}'"]);
        var sheet = new ShareSheet(device, new DeviceClock(Installations.DeviceStart), clipboard);
        var capture = Path.Combine(temp.Path, "capture.png");
        await File.WriteAllBytesAsync(capture, FixtureSeed.PicturePng);
        ShareResult? raised = null;
        sheet.Shared += r => raised = r;

        var result = await sheet.ShareAsync("コインがたまったよ！", "https://example.invalid/app", capture);

        Assert.NotNull(result.SavedImagePath);
        Assert.StartsWith(Path.Combine(device, "shared"), result.SavedImagePath, StringComparison.Ordinal);
        Assert.Equal(FixtureSeed.PicturePng, await File.ReadAllBytesAsync(result.SavedImagePath));
        Assert.True(result.CopiedToClipboard);
        // Text and link are joined by one line break.
        Assert.Equal("コインがたまったよ！\nhttps://example.invalid/app", await File.ReadAllTextAsync(clipboardFile));

        // A second share in the same second does not overwrite the first picture.
        var second = await sheet.ShareAsync("もう一度", "", capture);
        Assert.NotEqual(result.SavedImagePath, second.SavedImagePath);

        // Without a picture the text is still shared.
        var textOnly = await sheet.ShareAsync("テキストだけ", "", Path.Combine(temp.Path, "missing.png"));
        // The path names a file that was never created, which must give a null image path and not
        // an exception.
        Assert.Null(textOnly.SavedImagePath);
        Assert.True(textOnly.CopiedToClipboard);
        Assert.Null(raised); // only Share() raises the event
    }
}
