/*
 * Runs ServerConnection and EmbeddedBackend against temporary data folders, covering failed
 * starts, retries, restarts, folder locks and blocking waits. Tests that use ServerConnection
 * drive a HeadlessHost by hand: Pump runs frames until a condition holds, and Run does the same
 * for a task and returns its result. Tests of the backend alone simply await it, apart from one
 * that blocks its thread on purpose. Backends, clients and connections must be closed before the
 * finally block deletes the folder they work in.
 */
using System.Diagnostics;
using Marrowick.Desktop.Online;
using Marrowick.Engine;
using Marrowick.Engine.Host;
using Marrowick.Engine.Testing;
using Marrowick.Game;
using Marrowick.Game.Platform;
using Marrowick.Services;

namespace Marrowick.Desktop.Tests;

/// <summary>The connection and the embedded backend, on the engine's headless host.</summary>
public class ConnectionTests
{
    [Fact]
    public void An_embedded_server_that_cannot_start_leaves_the_game_offline_with_the_reason_until_a_retry_works()
    {
        var data = Directory.CreateTempSubdirectory("marrowick-connection-").FullName;
        try
        {
            // The server's folder cannot be made: a file has its name.
            var blocker = Path.Combine(data, EmbeddedBackend.FolderName);
            File.WriteAllText(blocker, "");
            using var host = new HeadlessHost();
            // With no server given, the connection starts the embedded backend under the data
            // folder, where the blocking file is in the way.
            var connection = new ServerConnection(data, server: null);
            var changes = 0;
            // Subscribed before Start, so that no state change is missed in the count checked
            // below.
            connection.Changed += () => changes++;
            Assert.Equal(GameConnectionState.Connecting, connection.State);

            connection.Start(host.Services, host.Engine.Lifetime);
            Pump(host, () => connection.State != GameConnectionState.Connecting);
            Assert.Equal(GameConnectionState.Offline, connection.State);
            Assert.True(connection.World.IsFaulted, "no world without services");
            Assert.StartsWith("内蔵サーバーを起動できませんでした。", connection.OfflineMessage);
            // CheckAsync gives the offline reason as its result instead of throwing; after the
            // successful retry it gives null.
            Assert.Equal(connection.OfflineMessage, Run(host, connection.CheckAsync()));
            Assert.Single(host.LogsAt(LogLevel.Warning), l => l.Message.StartsWith("offline: 内蔵サーバー: DataFolderLockException", StringComparison.Ordinal));
            // A server that cannot start is an expected condition: it is logged once as a warning
            // and must not reach the error level.
            Assert.DoesNotContain(host.Logs, l => l.Level >= LogLevel.Error);

            // Once the cause is gone, a retry starts the server after all.
            File.Delete(blocker);
            connection.Retry();
            // Checked before another frame runs, so Retry itself must set the state back to
            // Connecting.
            Assert.Equal(GameConnectionState.Connecting, connection.State);
            Pump(host, () => connection.State != GameConnectionState.Connecting);
            Assert.True(GameConnectionState.Online == connection.State, connection.OfflineMessage);
            // The three changes are Connecting to Offline, Offline to Connecting, and Connecting
            // to Online. The initial Connecting state raises none.
            Assert.Equal(3, changes);
            // World must be read again after a retry. A faulted task cannot later succeed, so the
            // connection now holds a different task from the one that failed above.
            Assert.True(connection.World.IsCompletedSuccessfully && GameWorld.HasCurrent, "the world is installed");
            Assert.Same(Run(host, connection.World), GameWorld.Current);
            Assert.Null(Run(host, connection.CheckAsync()));
            Assert.True(Directory.Exists(Path.Combine(data, EmbeddedBackend.FolderName)));
            Assert.DoesNotContain(host.Logs, l => l.Level >= LogLevel.Error);

            // Closing is pumped like the other work, so that anything it hands to the game thread
            // gets a frame to run in.
            var closing = connection.DisposeAsync().AsTask();
            Pump(host, () => closing.IsCompleted);
            Assert.True(closing.IsCompletedSuccessfully);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public async Task Embedded_backend_keeps_its_data_under_the_folder_answers_only_its_operator_key_and_the_same_user_returns()
    {
        var data = Directory.CreateTempSubdirectory("marrowick-embedded-").FullName;
        try
        {
            // Declared outside the block because the id must outlive the first backend and be
            // compared after the restart.
            string uid;
            // The end of this block stops the backend. The client is declared inside it and is
            // disposed first, while its server is still running.
            await using (var backend = await EmbeddedBackend.StartAsync(data, "operator-key-for-this-test"))
            {
                Assert.Equal("127.0.0.1", backend.BaseAddress.Host);
                using (var http = new HttpClient { BaseAddress = backend.BaseAddress })
                {
                    // The configured key must get 200 and a different one 401, which shows that
                    // the key is really compared.
                    foreach (var (key, expected) in new[] { ("operator-key-for-this-test", System.Net.HttpStatusCode.OK), ("a_guess", System.Net.HttpStatusCode.Unauthorized) })
                    {
                        // A request message can be sent only once, so each key needs a new one.
                        using var request = new HttpRequestMessage(HttpMethod.Get, "v1/admin/docs/UpdateManagements");
                        request.Headers.Add("X-Admin-Key", key);
                        using var response = await http.SendAsync(request);
                        Assert.Equal(expected, response.StatusCode);
                    }
                }

                await using var client = await ClientServices.CreateAsync(new ClientOptions { DataFolder = data, ServerUrl = backend.BaseAddress, UseClipboard = false });
                await client.CheckAsync();
                uid = (await client.Auth.SignInAnonymouslyAsync()).UserId;
                await client.Realtime.SetJsonAsync($"UserData/{uid}", """{"UserStatus":{"coin_quantity":1}}""");
            }

            // The next start gets a new port but the same data and the same user.
            await using var again = await EmbeddedBackend.StartAsync(data, adminKey: null);
            // Uses the same DataFolder as the first client but the new address. Getting the same
            // uid shows that the identity does not depend on the port.
            await using var second = await ClientServices.CreateAsync(new ClientOptions { DataFolder = data, ServerUrl = again.BaseAddress, UseClipboard = false });
            Assert.Equal(uid, (await second.Auth.SignInAnonymouslyAsync()).UserId);
            Assert.NotNull(await second.Realtime.GetJsonAsync($"UserData/{uid}"));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public async Task Embedded_backend_and_a_hand_started_server_refuse_to_share_the_server_folder()
    {
        var data = Directory.CreateTempSubdirectory("marrowick-embedded-").FullName;
        var serverFolder = Path.Combine(data, EmbeddedBackend.FolderName);
        try
        {
            // While the game's server runs, the lock `serve` takes on that folder is refused.
            await using (await EmbeddedBackend.StartAsync(data, adminKey: null))
            {
                // The lock is tried from this same process, so it must also refuse a second holder
                // within one process.
                var refused = Assert.Throws<Marrowick.Backend.DataFolderLockException>(() => Marrowick.Backend.DataFolderLock.Take(serverFolder, Marrowick.Backend.DataFolderLock.ServeFileName));
                Assert.True(refused.HeldElsewhere);
            }

            // Stopped, it lets go; and a server already on the folder stops the game's from starting, with a reason the player can act on.
            using (Marrowick.Backend.DataFolderLock.Take(serverFolder, Marrowick.Backend.DataFolderLock.ServeFileName))
            {
                // The direct start must throw, while ServerConnection below has to turn the same
                // refusal into an Offline state with a message.
                var lockRefusal = await Assert.ThrowsAsync<Marrowick.Backend.DataFolderLockException>(() => EmbeddedBackend.StartAsync(data, adminKey: null));
                Assert.True(lockRefusal.HeldElsewhere);
                using var host = new HeadlessHost();
                var connection = new ServerConnection(data, server: null);
                connection.Start(host.Services, host.Engine.Lifetime);
                Pump(host, () => connection.State != GameConnectionState.Connecting);
                Assert.Equal(GameConnectionState.Offline, connection.State);
                Assert.StartsWith("内蔵サーバーのフォルダーを、ほかのサーバーが使っています。", connection.OfflineMessage);
                var closing = connection.DisposeAsync().AsTask();
                Pump(host, () => closing.IsCompleted);
            }

            // Starting once more shows that neither the refused attempts nor the released lock
            // left the folder held.
            await using var afterwards = await EmbeddedBackend.StartAsync(data, adminKey: null);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void Embedded_backend_can_be_started_and_stopped_while_the_game_thread_waits()
    {
        var data = Directory.CreateTempSubdirectory("marrowick-embedded-").FullName;
        try
        {
            using var host = new HeadlessHost();

            // A host that blocks its game thread before the first frame must not deadlock on its own context.
            var start = EmbeddedBackend.StartAsync(data, adminKey: null);
            // No frame runs while this waits, so a continuation that needed the game thread would
            // never finish and the wait would return false after 60 seconds. A failed start throws
            // from Wait instead.
            Assert.True(BlockOn(start, 60), "the embedded backend did not start");
            Assert.True(BlockOn(StopAsync(start), 30), "the embedded backend did not stop");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>Frames until the condition holds: the services work on the thread pool and hand their results to the game thread.</summary>
    private static void Pump(HeadlessHost host, Func<bool> condition)
    {
        // The condition is tested before the first frame and again after each one, so it should be
        // cheap and free of side effects. The short sleep gives the pool threads time to work, and
        // 60 seconds bounds a hang.
        var waited = Stopwatch.StartNew();
        while (!condition() && waited.Elapsed < TimeSpan.FromSeconds(60))
        {
            host.Frame();
            Thread.Sleep(5);
        }

        Assert.True(condition(), "timed out waiting for the connection");
    }

    /// <summary>
    /// Both awaits avoid the captured context because the caller blocks its thread in BlockOn;
    /// resuming there would deadlock.
    /// </summary>
    private static async Task StopAsync(Task<Marrowick.Backend.RunningBackend> started) => await EmbeddedBackend.StopAsync(await started.ConfigureAwait(false)).ConfigureAwait(false);

    /// <summary>Waits the way a host blocking its game thread would, without pumping any frame.</summary>
    private static bool BlockOn(Task task, int seconds) => task.Wait(TimeSpan.FromSeconds(seconds));

    private static T Run<T>(HeadlessHost host, Task<T> task)
    {
        Pump(host, () => task.IsCompleted);
        // The task has finished by now, so this does not block. GetResult rethrows the task's own
        // exception, where Result would wrap it in an AggregateException.
        return task.GetAwaiter().GetResult();
    }
}
