/*
 * Starts real game processes in three server situations and judges them by output lines, exit
 * codes, files and, when offline, by the picture. The first test runs a game with its embedded
 * server beside one pointed at a backend hosted inside the test process; both must report being
 * online before either is terminated. The second test gives the game an address where nothing
 * listens, lets it quit by itself and then looks for the status text in its screenshot.
 */
using System.Net;
using System.Net.Sockets;
using Marrowick.Backend;
using Marrowick.Desktop.Rendering;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;

namespace Marrowick.Desktop.Tests;

/// <summary>The game against its backends, on the real display: the embedded one, a shared one, and none.</summary>
[Collection(DisplayCollection.Name)]
public class ServerTests(DisplayServer display)
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    [DisplayFact]
    public async Task The_embedded_server_and_a_shared_one_given_with_server_both_come_online_and_close_cleanly()
    {
        var folder = Directory.CreateTempSubdirectory("marrowick-shared-backend-").FullName;
        try
        {
            // Port 0 lets the system pick a free port, so the address for the shared game is read
            // back from BaseAddress after the start. Declared before the games, the backend is
            // disposed after them, and still before the finally block deletes its folder.
            await using var backend = await BackendHost.StartAsync(new BackendOptions
            {
                DataFolder = folder,
                Urls = "http://127.0.0.1:0",
                AnnounceAdminKey = _ => { },
            });
            // Both at once: each first start of the embedded server builds its content.
            using var embedded = GameProcess.Start(display.Display, "--quit-after", "300");
            using var shared = GameProcess.Start(display.Display, "--server", backend.BaseAddress.AbsoluteUri, "--quit-after", "300");
            // Both games are already starting, so time spent waiting for the first also counts for
            // the second.
            Assert.True(embedded.WaitForLine("online: 内蔵サーバー", Patience), embedded.Output);
            Assert.True(shared.WaitForLine($"online: {backend.BaseAddress.Authority}", Patience), shared.Output);

            // Ended as a terminal would end them: both quit through the game loop and close their services.
            embedded.Terminate();
            shared.Terminate();
            Assert.True(0 == embedded.WaitForExit(Patience), embedded.Output);
            Assert.True(0 == shared.WaitForExit(Patience), shared.Output);

            Assert.Contains("server connection closed; embedded server stopped", embedded.Lines);
            // Lines is compared entry by entry, not as a substring: a closing line that also
            // mentioned an embedded server would not match this shorter one.
            Assert.Contains("server connection closed", shared.Lines);
            foreach (var game in new[] { embedded, shared })
            {
                Assert.DoesNotContain("error:", game.Output);
                Assert.DoesNotContain("exception:", game.Output);
            }

            Assert.True(File.Exists(embedded.DataPath("server/backend.db")), "the embedded server keeps its data under <data>/server");
            Assert.False(Directory.Exists(shared.DataPath("server")), "with --server no embedded server runs");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [DisplayFact]
    public void With_nothing_listening_at_the_server_address_the_game_says_it_is_offline_and_keeps_running()
    {
        using var game = GameProcess.Start(display.Display, "--server", $"http://127.0.0.1:{UnusedPort()}/", "--screenshot", "shot.png", "--quit-after", "3");
        Assert.True(0 == game.WaitForExit(Patience), game.Output);
        // The port differs from run to run, so the match covers the start of the line and the word
        // for a refused connection, not the number.
        Assert.Contains(game.Lines, l => l.StartsWith("warning: offline: 127.0.0.1:", StringComparison.Ordinal) && l.Contains("refused", StringComparison.Ordinal));
        Assert.DoesNotContain("error:", game.Output);
        Assert.DoesNotContain("exception:", game.Output);

        var image = PngCodec.Decode(File.ReadAllBytes(game.DataPath("shot.png")));
        var offline = WindowTests.Find(image, FontLibrary.RegularFile, "サーバーに接続できませんでした。", BootScene.StatusFontSize, BootScene.StatusBox);
        var connecting = WindowTests.Find(image, FontLibrary.RegularFile, BootScene.ConnectingText, BootScene.StatusFontSize, BootScene.StatusBox);
        Assert.True(offline.Score > 0.85, $"offline status not found: best correlation {offline.Score:F2}");
        // The connecting text is searched for in the same box and size as a counter-check, so that
        // a match good for just any text does not pass. With an offline score of 0.90, the
        // connecting score has to stay below 0.60.
        Assert.True(connecting.Score < offline.Score - 0.3, $"the connecting text matched too well: {connecting.Score:F2} against {offline.Score:F2}");
    }

    /// <summary>A loopback port that was free a moment ago; nothing of ours listens there.</summary>
    private static int UnusedPort()
    {
        // The chosen port is read while the listener is open; disposing the listener on return
        // closes it again.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
