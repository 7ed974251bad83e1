using System.Diagnostics;
using Marrowick.Desktop.Online;
using Marrowick.Desktop.Showcase;
using Marrowick.Engine;
using Marrowick.Engine.Testing;
using Marrowick.Game;
using Marrowick.Game.Catalogue;

namespace Marrowick.Desktop.Tests;

/// <summary>The connection and the showcase's view of it, on the engine's headless host.</summary>
public class ConnectionTests
{
    [Fact]
    public void An_embedded_server_that_cannot_start_leaves_the_game_offline_with_the_reason_on_screen_until_a_retry_works()
    {
        var data = Directory.CreateTempSubdirectory("marrowick-connection-").FullName;
        try
        {
            // The server's folder cannot be made: a file has its name.
            var blocker = Path.Combine(data, "server");
            File.WriteAllText(blocker, "");
            using var host = new HeadlessHost();
            var connection = new ServerConnection(data, server: null);
            host.Register(ShowcaseScreen.SceneName, () => new ShowcaseScreen(connection));
            host.Load(ShowcaseScreen.SceneName);
            Assert.Equal(ShowcaseScreen.ConnectingText, host.TextOf(Status));
            Assert.Equal(ShowcaseScreen.ConnectingText, host.TextOf("Message"));

            connection.Start(host.Services, host.Engine.Lifetime);
            Pump(host, () => connection.State != ConnectionState.Connecting);
            Assert.Equal(ConnectionState.Offline, connection.State);
            Assert.True(connection.World.IsFaulted, "no world without services");
            Assert.Equal(ShowcaseScreen.OfflineStatusText, host.TextOf(Status));
            Assert.StartsWith("内蔵サーバーを起動できませんでした。", host.TextOf("Message"));
            Assert.Single(host.LogsAt(LogLevel.Warning), l => l.Message.StartsWith("offline: 内蔵サーバー: IOException", StringComparison.Ordinal));
            Assert.DoesNotContain(host.Logs, l => l.Level >= LogLevel.Error);

            // Once the cause is gone, the window's retry button starts the server after all.
            File.Delete(blocker);
            host.Click(ShowcaseScreen.OpenButtonName);
            host.Advance(0.5);
            host.Click(ShowcaseScreen.RetryButtonName);
            Assert.Equal(ShowcaseScreen.ConnectingText, host.TextOf(Status));
            Pump(host, () => connection.State != ConnectionState.Connecting);
            Assert.True(ConnectionState.Online == connection.State, connection.OfflineMessage);
            Assert.True(connection.World.IsCompletedSuccessfully && GameWorld.HasCurrent, "the world is installed");
            Assert.Equal("オンライン（内蔵サーバー）", host.TextOf(Status));
            Assert.NotEmpty(connection.News);
            Assert.Equal(connection.News[0].title, host.TextOf("Item0/Title"));
            Assert.DoesNotContain(host.Logs, l => l.Level >= LogLevel.Error);

            var closing = connection.DisposeAsync().AsTask();
            Pump(host, () => closing.IsCompleted);
            Assert.True(closing.IsCompletedSuccessfully);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private const string Status = ShowcaseScreen.StatusName + "/Label";

    /// <summary>Frames until the condition holds: the services work on the thread pool and hand their results to the game thread.</summary>
    private static void Pump(HeadlessHost host, Func<bool> condition)
    {
        var waited = Stopwatch.StartNew();
        while (!condition() && waited.Elapsed < TimeSpan.FromSeconds(60))
        {
            host.Frame();
            Thread.Sleep(5);
        }

        Assert.True(condition(), "timed out waiting for the connection");
    }

    [Fact]
    public void Shown_news_are_those_running_at_the_server_time_newest_first()
    {
        var now = new DateTime(2026, 12, 22, 12, 0, 0, DateTimeKind.Utc);
        NewsEntity News(string id, int startHours, int endHours) => new(id, start_at: now.AddHours(startHours), end_at: now.AddHours(endHours));
        NewsEntity[] all =
        [
            News("older", -48, 48),
            News("starts-now", 0, 1),
            News("ends-now", -5, 0),
            News("not-yet", 1, 48),
            News("tie-first", -2, 48),
            News("tie-second", -2, 48),
        ];

        Assert.Equal(["starts-now", "tie-first", "tie-second", "older"], ServerConnection.ShownNews(all, now).Select(n => n.id));
    }
}
