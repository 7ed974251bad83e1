using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Marrowick.Backend.Data;
using Marrowick.Backend.Documents;

namespace Marrowick.Backend;

internal static partial class Endpoints
{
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
            RequireUser(http, ctx);
            return CollectionAsync(ctx, collection, http.RequestAborted);
        });

        v1.MapGet("/docs/{collection}/{id}", (HttpContext http, string collection, string id) =>
        {
            RequireUser(http, ctx);
            return DocumentAsync(ctx, collection, id, http.RequestAborted);
        });

        v1.MapGet("/listen/{collection}/{id}", async (HttpContext http, string collection, string id) =>
        {
            var user = RequireUser(http, ctx);
            TypedFields.CheckId(collection, "collection id");
            TypedFields.CheckId(id, "document id");
            using var place = ctx.Listeners.Enter(user.UserId, ClientAddress.Group(http.Connection.RemoteIpAddress));
            using var stop = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, lifetime.ApplicationStopping);
            var ct = stop.Token;
            using var subscription = ctx.Hub.Subscribe(collection, id);
            var first = DocumentHub.SnapshotJson(id, await ctx.Store.GetDocumentAsync(collection, id, ct));

            http.Response.ContentType = "text/event-stream";
            http.Response.Headers.CacheControl = "no-cache";
            http.Response.Headers["X-Accel-Buffering"] = "no";
            var writer = new StreamWriter(http.Response.Body, new UTF8Encoding(false)) { NewLine = "\n" };
            await using (writer)
            {
                try
                {
                    await writer.WriteAsync("retry: 1000\n\n");
                    await WriteEventAsync(writer, "snapshot", first, ct);
                    var reader = subscription.Snapshots;
                    var beat = Task.Delay(ctx.Options.HeartbeatInterval, ct);
                    var next = reader.WaitToReadAsync(ct).AsTask();
                    while (!ct.IsCancellationRequested)
                    {
                        var done = await Task.WhenAny(next, beat);
                        if (done == beat)
                        {
                            await beat;
                            await WriteEventAsync(writer, "heartbeat", "{\"serverTime\":" + ctx.Clock.GetUtcNow().ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture) + "}", ct);
                            beat = Task.Delay(ctx.Options.HeartbeatInterval, ct);
                            continue;
                        }

                        if (!await next)
                        {
                            break;
                        }

                        while (reader.TryRead(out var snapshot))
                        {
                            await WriteEventAsync(writer, "snapshot", snapshot, ct);
                        }

                        next = reader.WaitToReadAsync(ct).AsTask();
                    }
                }
                catch (OperationCanceledException)
                {
                    // Client gone or server stopping: the stream simply ends.
                }
                catch (IOException)
                {
                }
            }
        });
    }

    private static async Task WriteEventAsync(StreamWriter writer, string name, string data, CancellationToken ct)
    {
        await writer.WriteAsync("event: " + name + "\ndata: " + data + "\n\n");
        await writer.FlushAsync(ct);
    }
}
