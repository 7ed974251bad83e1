/*
 * Lets signed-in players read documents and follow a single one as a stream of server-sent events.
 * The plain reads go through CollectionAsync and DocumentAsync, which the operator's routes use as
 * well, so the user check sits in the routes here and not in those helpers. The listen route takes
 * a listener slot, subscribes to the hub, reads the first snapshot and leaves the rest to
 * ListenerEvents, which runs until the client goes, the server stops or the subscription's channel
 * is completed.
 */
using System.Globalization;
using System.Net.ServerSentEvents;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json.Nodes;
using Marrowick.Backend.Data;
using Marrowick.Backend.Documents;

namespace Marrowick.Backend;

internal static partial class Endpoints
{
    /// <summary>
    /// Parses the hub's own text so that plain reads and stream events have one shape, including
    /// "exists" false with empty fields for a missing document.
    /// </summary>
    private static JsonObject DocumentJson(string id, StoredDocument? document) =>
        JsonNode.Parse(DocumentHub.SnapshotJson(id, document))!.AsObject();

    private static async Task<IResult> CollectionAsync(BackendContext ctx, string collection, CancellationToken ct)
    {
        TypedFields.CheckId(collection, "collection id");
        var list = new JsonArray();
        foreach (var d in await ctx.Store.ListDocumentsAsync(collection, ct))
        {
            list.Add(DocumentJson(d.Id, d));
        }

        return Json(new JsonObject { ["documents"] = list });
    }

    private static async Task<IResult> DocumentAsync(BackendContext ctx, string collection, string id, CancellationToken ct)
    {
        TypedFields.CheckId(collection, "collection id");
        TypedFields.CheckId(id, "document id");
        return Json(DocumentJson(id, await ctx.Store.GetDocumentAsync(collection, id, ct)));
    }

    private static void MapDocuments(RouteGroupBuilder v1, BackendContext ctx, IHostApplicationLifetime lifetime)
    {
        v1.MapGet("/docs/{collection}", (HttpContext http, string collection) =>
        {
            // Throws when there is no valid token. The user is not passed on, so the answer does
            // not depend on who asks.
            RequireUser(http, ctx);
            return CollectionAsync(ctx, collection, http.RequestAborted);
        });

        v1.MapGet("/docs/{collection}/{id}", (HttpContext http, string collection, string id) =>
        {
            RequireUser(http, ctx);
            return DocumentAsync(ctx, collection, id, http.RequestAborted);
        });

        v1.MapGet("/listen/{collection}/{id}", async Task<IResult> (HttpContext http, string collection, string id) =>
        {
            var user = RequireUser(http, ctx);
            TypedFields.CheckId(collection, "collection id");
            TypedFields.CheckId(id, "document id");

            // Given back when the request ends, however the stream stops (or if it never starts).
            http.Response.RegisterForDispose(ctx.Listeners.Enter(user.UserId, ClientAddress.Group(http.Connection.RemoteIpAddress)));
            // A change that lands between this line and the read below may be sent twice, once in
            // the first snapshot and once from the queue.
            var subscription = ctx.Hub.Subscribe(collection, id);
            http.Response.RegisterForDispose(subscription);
            // Read before the stream begins, so a failure here can still be answered with an
            // ordinary error status.
            var first = DocumentHub.SnapshotJson(id, await ctx.Store.GetDocumentAsync(collection, id, http.RequestAborted));
            // Tells nginx, when it is the proxy in front, not to buffer the stream, which would
            // hold events back.
            http.Response.Headers["X-Accel-Buffering"] = "no";
            return TypedResults.ServerSentEvents(ListenerEvents(ctx, subscription, first, lifetime.ApplicationStopping));
        });
    }

    /// <summary>The first snapshot (with the reconnection delay), every later one, and a heartbeat when quiet.</summary>
    private static async IAsyncEnumerable<SseItem<string>> ListenerEvents(BackendContext ctx, DocumentHub.Subscription subscription, string first,
        CancellationToken stopping, [EnumeratorCancellation] CancellationToken aborted = default)
    {
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(aborted, stopping);
        var ct = stop.Token;
        yield return new SseItem<string>(first, "snapshot") { ReconnectionInterval = TimeSpan.FromSeconds(1) };
        var reader = subscription.Snapshots;
        // Both tasks live across turns of the loop and only the finished one is replaced. The
        // channel is made for a single reader, so a heartbeat must not start a second wait while
        // next is pending. A snapshot does not restart the timer.
        var beat = Task.Delay(ctx.Options.HeartbeatInterval, ct);
        var next = reader.WaitToReadAsync(ct).AsTask();

        // Waits end by completing, never by throwing here: a client gone or a server stopping simply ends the stream.
        while (true)
        {
            var done = await Task.WhenAny(next, beat);
            // Must come before next is awaited: awaiting a cancelled wait would throw instead of
            // ending the stream.
            if (ct.IsCancellationRequested)
            {
                yield break;
            }

            if (done == beat)
            {
                yield return new SseItem<string>("{\"serverTime\":" + ctx.Clock.GetUtcNow().ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture) + "}", "heartbeat");
                beat = Task.Delay(ctx.Options.HeartbeatInterval, ct);
                continue;
            }

            // False means the channel was completed, for instance because the hub could not read
            // the document. The stream ends and the client reconnects after the one second given
            // with the first event.
            if (!await next)
            {
                yield break;
            }

            // Empties the queue before waiting again, so two quick changes give two events in
            // their order.
            while (reader.TryRead(out var snapshot))
            {
                yield return new SseItem<string>(snapshot, "snapshot");
            }

            next = reader.WaitToReadAsync(ct).AsTask();
        }
    }
}
