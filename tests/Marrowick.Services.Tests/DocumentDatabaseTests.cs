/*
 * Checks the document store's three ways of reading: from the server, from the on-device cache,
 * and through a listener. Most tests change documents directly at the backend and then compare
 * what a server read and a cache read return, since the cache only follows what the client itself
 * has received. The listener tests hand snapshots from the callback's thread to the test through a
 * blocking collection or a completion source, with a time limit on each wait for one. They also
 * pin down which thread callbacks run on and what `Dispose` guarantees.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Marrowick.Game.Platform;
using Xunit;

namespace Marrowick.Services.Tests;

public sealed class DocumentDatabaseTests
{
    [Fact]
    public async Task Cache_holds_only_what_the_server_gave_and_survives_a_client_restart()
    {
        using var temp = new TempFolder();
        await using var backend = await TestBackend.StartAsync(temp);
        var device = temp.Sub("device");

        await using (var client = await Installations.OpenAsync(backend, device))
        {
            await client.Auth.SignInAnonymouslyAsync();
            var docs = client.Documents;

            // Cold cache: nothing at all.
            Assert.Empty(await docs.GetCollectionAsync("Characters", ReadSource.Cache));
            Assert.False((await docs.GetDocumentAsync("UpdateManagements", "1000", ReadSource.Cache)).Exists);

            var server = await docs.GetCollectionAsync("Characters", ReadSource.Server);
            // The comparison covers order as well as content: the ids must arrive as 1001, 1002,
            // 1003.
            Assert.Equal(["1001", "1002", "1003"], server.Select(d => d.Id));
            Assert.True((await docs.GetDocumentAsync("UpdateManagements", "1000", ReadSource.Server)).Exists);

            // A collection never read from the server stays empty in the cache, whatever the server holds.
            Assert.Empty(await docs.GetCollectionAsync("Foods", ReadSource.Cache));
        }

        // The first client is disposed before this one opens the same folder, so the data can only
        // have come from disk. No sign-in is made here, so cache reads must work without one.
        await using (var restarted = await Installations.OpenAsync(backend, device))
        {
            var cached = await restarted.Documents.GetCollectionAsync("Characters", ReadSource.Cache);
            Assert.Equal(["1001", "1002", "1003"], cached.Select(d => d.Id));
            Assert.Equal(DocumentValue.String("はな"), cached[0].Fields["name"]);
            Assert.Equal(DocumentValue.Integer(3), cached[0].Fields["appearance_lottery_weight"]);

            var update = await restarted.Documents.GetDocumentAsync("UpdateManagements", "1000", ReadSource.Cache);
            var changedAt = update.Fields["characters_updated_at"];
            Assert.Equal(DocumentValueKind.Timestamp, changedAt.Kind);
            Assert.Equal(FixtureSeed.ChangedAt, changedAt.TimestampValue);
            // `DateTime` equality ignores the kind, so the line above would also pass for a local
            // or unspecified time; UTC needs its own check.
            Assert.Equal(DateTimeKind.Utc, changedAt.TimestampValue.Kind);
            Assert.Equal(DocumentValue.Boolean(false), update.Fields["is_maintenance"]);
        }
    }

    [Fact]
    public async Task Server_reads_refresh_the_cache_including_deletions()
    {
        using var temp = new TempFolder();
        await using var backend = await TestBackend.StartAsync(temp);
        await using var client = await Installations.OpenAsync(backend, temp.Sub("device"));
        await client.Auth.SignInAnonymouslyAsync();
        await client.Documents.GetCollectionAsync("Characters", ReadSource.Server);

        // Both changes are made at the backend, without the client taking part, so its cache
        // cannot learn of them until it reads again.
        await backend.DeleteDocumentAsync("Characters", "1002");
        await backend.PutDocumentAsync("Characters", "1001", new JsonObject { ["name"] = new JsonObject { ["stringValue"] = "さくら" } });

        // The cache keeps the old copy until the server is read again.
        Assert.Equal(3, (await client.Documents.GetCollectionAsync("Characters", ReadSource.Cache)).Count);
        await client.Documents.GetCollectionAsync("Characters", ReadSource.Server);
        // The server read replaces the cached collection as a whole: 1001, 1002, 1003 becomes
        // 1001, 1003, with the new name in 1001. Merging the result into the old copy would have
        // left 1002 behind.
        var cached = await client.Documents.GetCollectionAsync("Characters", ReadSource.Cache);
        Assert.Equal(["1001", "1003"], cached.Select(d => d.Id));
        Assert.Equal("さくら", cached[0].Fields["name"].StringValue);

        // A single server read of a deleted document removes it from the cache too.
        await backend.DeleteDocumentAsync("Characters", "1003");
        // A missing document is an answer with `Exists` false, not an exception.
        Assert.False((await client.Documents.GetDocumentAsync("Characters", "1003", ReadSource.Server)).Exists);
        Assert.False((await client.Documents.GetDocumentAsync("Characters", "1003", ReadSource.Cache)).Exists);
    }

    [Fact]
    public async Task Damaged_cache_file_reads_as_empty()
    {
        using var temp = new TempFolder();
        await using var backend = await TestBackend.StartAsync(temp);
        var device = temp.Sub("device");
        await using var client = await Installations.OpenAsync(backend, device);
        await client.Auth.SignInAnonymouslyAsync();
        await client.Documents.GetCollectionAsync("Characters", ReadSource.Server);

        // The cache keeps one JSON file per collection under `documents`. This text breaks off
        // inside a literal, as a half-written file would, so it cannot be parsed.
        await File.WriteAllTextAsync(Path.Combine(device, "documents", "Characters.json"), "{\"documents\": [tru");

        Assert.Empty(await client.Documents.GetCollectionAsync("Characters", ReadSource.Cache));
    }

    [Fact]
    public async Task Server_read_still_answers_when_the_cache_cannot_be_written()
    {
        using var temp = new TempFolder();
        await using var backend = await TestBackend.StartAsync(temp);
        var device = temp.Sub("device");
        // A plain file takes the place of the cache folder, so nothing can be written beneath it.
        // It has to be there before the client opens.
        await File.WriteAllTextAsync(Path.Combine(device, "documents"), "not a folder");
        await using var client = await Installations.OpenAsync(backend, device);
        await client.Auth.SignInAnonymouslyAsync();

        Assert.Equal(3, (await client.Documents.GetCollectionAsync("Characters", ReadSource.Server)).Count);
        Assert.True((await client.Documents.GetDocumentAsync("UpdateManagements", "1000", ReadSource.Server)).Exists);
        // With no usable folder the cache read finds nothing, and it must not throw either.
        Assert.Empty(await client.Documents.GetCollectionAsync("Characters", ReadSource.Cache));
    }

    [Fact]
    public async Task Listener_delivers_first_snapshot_changes_and_deletion_on_the_listening_thread_and_reconnects_after_a_server_restart()
    {
        using var temp = new TempFolder();
        await using var backend = await TestBackend.StartAsync(temp);
        await using var client = await Installations.OpenAsync(backend, temp.Sub("device"));
        await client.Auth.SignInAnonymouslyAsync();
        using var game = new GameThread();
        // The callback adds on the game thread while the test takes on another. Whether the game
        // thread was current is recorded inside the callback, because it could not be found out
        // afterwards.
        var snapshots = new BlockingCollection<(DocumentSnapshot Snapshot, bool OnGameThread)>();
        var errors = new ConcurrentQueue<Exception>();

        // `Listen` is called on the game thread because snapshots are delivered back to the
        // context it was called from.
        var listener = await game.RunAsync(() => client.Documents.Listen(
            "UpdateManagements",
            "1000",
            s => snapshots.Add((s, game.IsCurrent)),
            errors.Enqueue));

        var first = Next(snapshots);
        Assert.True(first.OnGameThread);
        Assert.False(first.Snapshot.Fields["is_maintenance"].BooleanValue);

        await backend.PutDocumentAsync("UpdateManagements", "1000", new JsonObject { ["is_maintenance"] = new JsonObject { ["booleanValue"] = true } });
        var changed = Next(snapshots);
        Assert.True(changed.OnGameThread);
        Assert.True(changed.Snapshot.Fields["is_maintenance"].BooleanValue);

        await backend.DeleteDocumentAsync("UpdateManagements", "1000");
        // A deletion arrives as a snapshot too, with `Exists` false.
        Assert.False(Next(snapshots).Snapshot.Exists);

        await backend.StopAsync();
        await backend.RestartAsync();
        await backend.PutDocumentAsync("UpdateManagements", "1000", new JsonObject { ["app_version"] = new JsonObject { ["stringValue"] = "2.0.0" } });

        // After the reconnection the current document arrives, whether it was changed before or after.
        var resumed = Next(snapshots);
        // If the listener reconnects before the put above, it may first report the document as
        // still missing, and such snapshots are skipped. The loop cannot hang, as `Next` throws
        // when nothing arrives for ten seconds.
        while (!resumed.Snapshot.Exists)
        {
            resumed = Next(snapshots);
        }

        Assert.True(resumed.OnGameThread);
        Assert.Equal("2.0.0", resumed.Snapshot.Fields["app_version"].StringValue);
        // The lost connection must not show up in the error callback; the listener recovers from
        // it by itself.
        Assert.Empty(errors);

        // The listener's snapshots also keep the cache current.
        var cached = await client.Documents.GetDocumentAsync("UpdateManagements", "1000", ReadSource.Cache);
        Assert.Equal("2.0.0", cached.Fields["app_version"].StringValue);

        // Nothing after Dispose: the reconnection may have delivered the current document twice, so drain first.
        listener.Dispose();
        // Draining stops at the first 100 milliseconds without a snapshot.
        while (snapshots.TryTake(out _, TimeSpan.FromMilliseconds(100)))
        {
        }

        await backend.PutDocumentAsync("UpdateManagements", "1000", new JsonObject { ["app_version"] = new JsonObject { ["stringValue"] = "3.0.0" } });
        // That nothing arrives can only be shown by waiting, so this check costs half a second
        // when it passes.
        Assert.False(snapshots.TryTake(out _, TimeSpan.FromMilliseconds(500)));
    }

    [Fact]
    public async Task Dispose_without_a_context_waits_for_a_snapshot_handler_in_progress()
    {
        using var temp = new TempFolder();
        await using var backend = await TestBackend.StartAsync(temp);
        await using var client = await Installations.OpenAsync(backend, temp.Sub("device"));
        await client.Auth.SignInAnonymouslyAsync();
        // Without asynchronous continuations the test could resume on the listener's thread,
        // inside the handler, and the handler would then never get to wait for `release`.
        var entered = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var release = new ManualResetEventSlim();
        var finished = 0;

        // Listening from the thread pool: no context, so the handler runs on the listener's thread.
        var listener = await Task.Run(() => client.Documents.Listen("UpdateManagements", "1000", _ =>
        {
            entered.TrySetResult();
            release.Wait();
            Volatile.Write(ref finished, 1);
        }, _ => { }));
        await entered.Task.WaitAsync(TimeSpan.FromSeconds(10));

        // `Dispose` is expected to block, so it runs on another thread while this one stays free
        // to release the handler. The flag is read straight after it returns: 1 means the handler
        // had ended, 0 that `Dispose` came back too early.
        var disposed = Task.Run(() =>
        {
            listener.Dispose();
            return Volatile.Read(ref finished);
        });
        // Gives `Dispose` time to be called while the handler is still held. One that did not wait
        // would return in this interval and read 0.
        await Task.Delay(200);
        release.Set();
        Assert.Equal(1, await disposed.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    /// <summary>
    /// Takes the oldest waiting snapshot, or waits up to ten seconds for one, so a missing delivery
    /// fails with a clear message instead of hanging the test.
    /// </summary>
    private static (DocumentSnapshot Snapshot, bool OnGameThread) Next(BlockingCollection<(DocumentSnapshot, bool)> snapshots) =>
        snapshots.TryTake(out var item, TimeSpan.FromSeconds(10)) ? item : throw new TimeoutException("no snapshot arrived");
}
