/*
 * Serves the operator's routes under /v1/admin: store totals, documents, recent analytics events
 * and new platform accounts. MapAdmin puts one key check on a route group and hands that group to
 * MapKeys, so the signing-key route is covered by it too. Document reads and deletes first pass
 * RequireCollectionAsync, which compares the name with the collections the store lists. PUT and
 * PATCH share WriteDocumentAsync, which checks only the form of the ids and leaves the choice
 * between replacing and merging to a callback run by the store.
 */
using System.Text.Json.Nodes;
using Marrowick.Backend.Documents;

namespace Marrowick.Backend;

internal static partial class Endpoints
{
    private static void MapAdmin(RouteGroupBuilder v1, BackendContext ctx)
    {
        var admin = v1.MapGroup("/admin").RequireRateLimiting("auth");
        // The check belongs to this group object, so a route mapped on v1 directly would not get
        // it. RequireAdmin throws on a wrong key, so next, and with it the handler, is not
        // reached.
        admin.AddEndpointFilter(async (invocation, next) =>
        {
            RequireAdmin(invocation.HttpContext, ctx);
            return await next(invocation);
        });
        MapKeys(admin, ctx);

        admin.MapGet("/stats", async (HttpContext http) =>
        {
            var t = await ctx.Store.TotalsAsync(http.RequestAborted);
            // Read once the store's totals have arrived, so the two sets of figures are not from
            // one instant.
            var commits = ctx.Store.Commits.Totals;
            return Json(new JsonObject
            {
                ["storage"] = ctx.Store.Kind,
                ["databaseBytes"] = t.DatabaseBytes,
                ["users"] = t.Users,
                ["anonymousUsers"] = t.AnonymousUsers,
                ["realtimeRows"] = t.TreeRows,
                ["realtimeUsers"] = t.TreeUsers,
                ["realtimeChars"] = t.TreeChars,
                ["largestUserChars"] = t.LargestUserChars,
                ["maxUserDataChars"] = ctx.Options.MaxUserDataChars,
                ["treeCommits"] = commits.Batches,
                ["treeCommitChanges"] = commits.Changes,
                ["treeCommitSeconds"] = Math.Round(commits.Committing.TotalSeconds, 3),
                ["documents"] = t.Documents,
                ["analyticsEvents"] = t.Events,
                ["oldestEvent"] = t.OldestEvent is { } oldest ? TypedFields.FormatTimestamp(oldest.UtcDateTime) : null,
                ["analyticsRetentionDays"] = ctx.Options.AnalyticsRetention.TotalDays,
                ["analyticsDropped"] = ctx.Events.Dropped,
            });
        });

        admin.MapGet("/collections", async Task<IResult> (HttpContext http) =>
            Json(new JsonObject { ["collections"] = new JsonArray([.. (await ctx.Store.ListCollectionsAsync(http.RequestAborted)).Select(c => JsonValue.Create(c))]) }));

        // An operator's misspelt collection is an error here, not the empty list a player's client gets. A single
        // document may be missing from a collection that has none left, unless the name is a known one in another case.
        admin.MapGet("/docs/{collection}", async (HttpContext http, string collection) =>
        {
            await RequireCollectionAsync(ctx, collection, http.RequestAborted);
            return await CollectionAsync(ctx, collection, http.RequestAborted);
        });
        admin.MapGet("/docs/{collection}/{id}", async (HttpContext http, string collection, string id) =>
        {
            // With strict off, an unlisted name passes unless it differs from a listed one only in
            // case. DocumentAsync then answers 200 with "exists" false instead of a 404.
            await RequireCollectionAsync(ctx, collection, http.RequestAborted, strict: false);
            return await DocumentAsync(ctx, collection, id, http.RequestAborted);
        });

        // Neither write asks for the list of collections, so a name that is not in it yet goes
        // through to the store.
        admin.MapPut("/docs/{collection}/{id}", (HttpContext http, string collection, string id) => WriteDocumentAsync(http, ctx, collection, id, merge: false));
        admin.MapPatch("/docs/{collection}/{id}", (HttpContext http, string collection, string id) => WriteDocumentAsync(http, ctx, collection, id, merge: true));

        admin.MapDelete("/docs/{collection}/{id}", async (HttpContext http, string collection, string id) =>
        {
            TypedFields.CheckId(collection, "collection id");
            TypedFields.CheckId(id, "document id");
            // The outcome of the delete is not looked at, so the reply is 204 whether or not the
            // document was there.
            await RequireCollectionAsync(ctx, collection, http.RequestAborted, strict: false);
            await ctx.Store.DeleteDocumentAsync(collection, id, http.RequestAborted);
            return Results.NoContent();
        });

        admin.MapGet("/events", async (HttpContext http, string? name, int? limit) =>
        {
            // A missing limit means 100. Values out of range, such as 0 or 1001, are refused
            // rather than clamped.
            var count = limit ?? 100;
            if (count is < 1 or > 1000)
            {
                throw ApiErrors.BadJson("'limit' is 1 to 1000");
            }

            var list = new JsonArray();
            foreach (var e in await ctx.Store.ListEventsAsync(name, count, http.RequestAborted))
            {
                list.Add(new JsonObject
                {
                    ["id"] = e.Id,
                    ["name"] = e.Name,
                    ["parameterName"] = e.ParameterName,
                    ["value"] = e.Value,
                    ["time"] = TypedFields.FormatTimestamp(e.Time.UtcDateTime),
                    ["userId"] = e.UserId,
                });
            }

            return Json(new JsonObject { ["events"] = list });
        });

        admin.MapPost("/platform/accounts", async (HttpContext http) =>
        {
            // No HttpContext is passed as the player, so this route does not draw on the hashing
            // budget. The reply carries no sign-in code, unlike the players' own sign-up route.
            var account = await CreateAccountAsync(ctx, await ReadObjectAsync(http, ctx), http.RequestAborted) ?? throw NameTaken();
            return Json(new JsonObject { ["accountName"] = account.Name, ["userId"] = account.UserId }, 201);
        });
    }

    private static async Task RequireCollectionAsync(BackendContext ctx, string collection, CancellationToken ct, bool strict = true)
    {
        TypedFields.CheckId(collection, "collection id");
        var known = await ctx.Store.ListCollectionsAsync(ct);
        // With "Quests" listed, "quests" fails in both modes and the error suggests "Quests".
        // "Foo" fails only when strict, and without a suggestion. An exact match passes even if
        // another name differs from it only in case.
        var near = known.FirstOrDefault(c => string.Equals(c, collection, StringComparison.OrdinalIgnoreCase));
        if (!known.Contains(collection, StringComparer.Ordinal) && (strict || near is not null))
        {
            throw new ApiException(404, "unknown_collection",
                $"there is no collection '{collection}'" + (near is null ? "" : $"; did you mean '{near}'?") + $" (collections: {string.Join(", ", known)})");
        }
    }

    private static async Task<IResult> WriteDocumentAsync(HttpContext http, BackendContext ctx, string collection, string id, bool merge)
    {
        TypedFields.CheckId(collection, "collection id");
        TypedFields.CheckId(id, "document id");
        var body = await ReadObjectAsync(http, ctx);
        var fields = TypedFields.Normalise(body["fields"]);
        // The callback receives the stored fields as JSON text, or null when there is no document
        // yet; a PATCH of a missing document therefore stores the sent fields just as a PUT does.
        var stored = await ctx.Store.PutDocumentAsync(collection, id, old =>
        {
            if (!merge || old is null)
            {
                return fields.ToJsonString(JsonText.Options);
            }

            var combined = JsonNode.Parse(old)!.AsObject();
            // Only top-level names are merged: patching stored fields a and b with a new b keeps a
            // and replaces b whole, with nothing kept from inside the old b. A null value sets the
            // name to null and does not remove it.
            foreach (var (name, value) in fields)
            {
                // A JsonNode can have only one parent, so assigning the value while it still
                // belongs to fields would throw; hence the clone.
                combined[name] = value?.DeepClone();
            }

            return combined.ToJsonString(JsonText.Options);
        }, ctx.Clock.GetUtcNow(), http.RequestAborted);
        return Json(DocumentJson(id, stored));
    }
}
