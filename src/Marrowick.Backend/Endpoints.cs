/*
 * Serves the HTTP API under /v1: sign-in, a per-user realtime tree, shared documents with a live
 * event stream, signed file downloads, analytics and operator routes. Map hands the route group to
 * one mapping method per area, and their handlers share the single BackendContext that carries the
 * stores, tokens, limits and clock. A handler checks the caller where its route needs that, then
 * reads and validates the input, calls the store, and wraps the result through Json. Refusals are
 * thrown as exceptions carrying a status and a code, so helpers can stop a request from any depth.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Marrowick.Backend.Auth;
using Marrowick.Backend.Data;
using Marrowick.Backend.Documents;
using Marrowick.Backend.Realtime;

namespace Marrowick.Backend;

internal static partial class Endpoints
{
    /// <summary>
    /// Only the document routes get the application lifetime, because their listen stream stays
    /// open and has to end when the server stops.
    /// </summary>
    public static void Map(WebApplication app, BackendContext ctx)
    {
        var v1 = app.MapGroup("/v1");
        MapAuth(v1, ctx);
        MapRealtime(v1, ctx);
        MapDocuments(v1, ctx, app.Lifetime);
        MapStorage(v1, ctx);
        MapAnalytics(v1, ctx);
        MapAdmin(v1, ctx);
    }

    // ---- helpers ----

    private static TokenUser RequireUser(HttpContext http, BackendContext ctx)
    {
        var header = http.Request.Headers.Authorization.ToString();
        // "Bearer " is 7 characters long, so a header of 7 or fewer carries no token. A missing
        // header reads as an empty string and fails here too. From "Bearer abc" the slice below
        // takes "abc".
        if (!header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) || header.Length <= 7)
        {
            throw new ApiException(401, "missing_token", "an 'Authorization: Bearer <token>' header is required");
        }

        return ctx.Tokens.Validate(header[7..].Trim());
    }

    private static void RequireAdmin(HttpContext http, BackendContext ctx)
    {
        // A missing header is passed on as an empty string, so IsAdminKey decides that case as
        // well.
        if (!ctx.Secrets.IsAdminKey(http.Request.Headers["X-Admin-Key"].ToString()))
        {
            throw new ApiException(401, "invalid_admin_key", "the X-Admin-Key header is missing or wrong");
        }
    }

    /// <summary>
    /// Reads the whole body into memory, bounded by MaxBodyBytes. A declared length is checked up
    /// front and filled into one exact array; a body without one is counted while it arrives.
    /// </summary>
    private static async Task<byte[]> ReadBodyAsync(HttpContext http, BackendContext ctx)
    {
        var limit = ctx.Options.MaxBodyBytes;
        // Without a declared length this comparison with null is false, and the limit is enforced
        // in the chunk loop instead.
        if (http.Request.ContentLength > limit)
        {
            throw new ApiException(413, "payload_too_large", $"the body may have at most {limit} bytes");
        }

        try
        {
            // A declared length is read straight into its own array; the server ends the body at that length.
            if (http.Request.ContentLength is { } declared)
            {
                var exact = new byte[declared];
                var filled = 0;
                int got;
                // One read may give fewer bytes than asked for, so the loop goes on until the
                // array is full or the body ends. With 10 bytes declared, reads of 6 and 4 fill it
                // in two turns; with 0 declared nothing is read.
                while (filled < exact.Length && (got = await http.Request.Body.ReadAsync(exact.AsMemory(filled), http.RequestAborted)) > 0)
                {
                    filled += got;
                }

                // A body that ended early is cut to what arrived, so that no trailing zero bytes
                // reach the parser.
                return filled == exact.Length ? exact : exact[..filled];
            }

            using var buffer = new MemoryStream();
            // The pool may hand out an array larger than asked for, so the code relies on the
            // count from each read and not on the chunk's size.
            var chunk = System.Buffers.ArrayPool<byte>.Shared.Rent(16 * 1024);
            try
            {
                int read;
                while ((read = await http.Request.Body.ReadAsync(chunk, http.RequestAborted)) > 0)
                {
                    // Checked before the write, so the buffer never grows past the limit. A body
                    // of exactly the limit is accepted.
                    if (buffer.Length + read > limit)
                    {
                        throw new ApiException(413, "payload_too_large", $"the body may have at most {limit} bytes");
                    }

                    buffer.Write(chunk, 0, read);
                }
            }
            finally
            {
                // Runs on the 413 and on an aborted request too, so the rented array goes back to
                // the pool in those cases as well.
                System.Buffers.ArrayPool<byte>.Shared.Return(chunk);
            }

            return buffer.ToArray();
        }
        catch (IOException e) when (!http.RequestAborted.IsCancellationRequested)
        {
            // The server reports some broken chunk framing (an overflowing size) this way rather than as a bad request.
            throw new ApiException(400, "bad_request", "the body's framing is broken: " + e.Message);
        }
    }

    /// <summary>A small JSON object body (sign-ins, analytics, operator writes).</summary>
    private static async Task<JsonObject> ReadObjectAsync(HttpContext http, BackendContext ctx, bool allowEmpty = false)
    {
        var body = await ReadBodyAsync(http, ctx);
        // Only callers that ask for it may send no body at all; for the others an empty body goes
        // on to validation.
        if (body.Length == 0 && allowEmpty)
        {
            return [];
        }

        // The depth of 16 is given to this check and to the parser below; change both together.
        JsonText.Validate(body, 16);
        // The cast gives null for an array, a plain value and the literal null, so "[1]" and
        // "null" both end in the bad JSON error.
        return JsonNode.Parse(body, documentOptions: new JsonDocumentOptions { MaxDepth = 16 }) as JsonObject
            ?? throw ApiErrors.BadJson("the body must be a JSON object");
    }

    private static string? OptionalString(JsonObject body, string name)
    {
        // The indexer gives null for a missing name and for an explicit JSON null, so the two are
        // treated alike. A value such as 5 is refused below, not turned into text.
        var node = body[name];
        if (node is null)
        {
            return null;
        }

        return node is JsonValue v && v.GetValueKind() == JsonValueKind.String
            ? v.GetValue<string>()
            : throw ApiErrors.BadJson($"'{name}' must be a string");
    }

    /// <summary>
    /// Refuses only a missing or null value. An empty string passes, so a caller that needs content
    /// must check the length itself.
    /// </summary>
    private static string RequiredString(JsonObject body, string name) =>
        OptionalString(body, name) ?? throw ApiErrors.BadJson($"'{name}' is required");

    private static IResult Json(JsonNode node, int status = 200) =>
        Results.Text(node.ToJsonString(JsonText.Options), "application/json", Encoding.UTF8, status);

    // ---- auth and platform accounts ----

    [GeneratedRegex("^[A-Za-z0-9_.-]{3,32}$")]
    private static partial Regex AccountNamePattern();

    /// <summary>
    /// Builds the sign-in reply with a fresh access token. With a null refreshToken it also creates
    /// and stores a new one; otherwise it hands the given token back and stores nothing.
    /// </summary>
    private static async Task<JsonObject> SessionAsync(BackendContext ctx, UserRecord user, string? refreshToken, CancellationToken ct)
    {
        if (refreshToken is null)
        {
            refreshToken = Tokens.Random("r_", 32);
            // The store gets only the hash, so the reply is the one place where the client can
            // obtain the token itself. Later lookups hash what the client sends and compare that.
            await ctx.Store.StoreRefreshTokenAsync(Tokens.Hash(refreshToken), user.UserId, ctx.Clock.GetUtcNow(), ct);
        }

        return new JsonObject
        {
            ["userId"] = user.UserId,
            ["displayName"] = user.DisplayName,
            ["isAnonymous"] = user.IsAnonymous,
            ["accessToken"] = ctx.Tokens.Issue(new TokenUser(user.UserId, user.IsAnonymous, user.DisplayName)),
            ["expiresIn"] = (long)ctx.Tokens.Lifetime.TotalSeconds,
            ["refreshToken"] = refreshToken,
        };
    }

    /// <summary>
    /// Makes the code that a client trades for a session at /auth/platform. The store gets its hash
    /// and an absolute expiry time, while the reply carries the code and the same lifetime in
    /// seconds.
    /// </summary>
    private static async Task<JsonObject> IssueCodeAsync(BackendContext ctx, PlatformAccount account, CancellationToken ct)
    {
        var code = Tokens.Random("c_", 24);
        await ctx.Store.StoreAuthCodeAsync(Tokens.Hash(code), account.UserId, ctx.Clock.GetUtcNow() + ctx.Options.AuthCodeLifetime, ct);
        return new JsonObject
        {
            ["accountName"] = account.Name,
            ["serverAuthCode"] = code,
            ["expiresIn"] = (long)ctx.Options.AuthCodeLifetime.TotalSeconds,
        };
    }

    /// <summary>Creates an account; null when the name is taken.</summary>
    private static async Task<PlatformAccount?> CreateAccountAsync(BackendContext ctx, JsonObject body, CancellationToken ct, HttpContext? player = null)
    {
        var name = RequiredString(body, "accountName");
        var password = RequiredString(body, "password");
        if (!AccountNamePattern().IsMatch(name))
        {
            throw new ApiException(400, "invalid_name", "an account name has 3 to 32 letters, digits, '_', '-' or '.'");
        }

        // Length counts UTF-16 units, so a character outside the basic plane, such as an emoji,
        // counts as two.
        if (password.Length is < 6 or > 128)
        {
            throw new ApiException(400, "invalid_password", "a password has 6 to 128 characters");
        }

        // Only the public sign-up route passes a request here. The call stands after the cheap
        // checks and right before the costly hash, so a refused name or password does not reach
        // it.
        if (player is not null)
        {
            ctx.Hashing.Take(player);
        }

        var salt = RandomNumberGenerator.GetBytes(16);
        var iterations = ctx.Options.PasswordIterations;
        // The lower-case name is the lookup key and the typed one is kept for display: "Ana.B" is
        // stored under "ana.b". The iteration count is saved with the account, so that changing
        // the option later does not break the passwords already stored.
        var account = new PlatformAccount(name.ToLowerInvariant(), name, salt, Passwords.Hash(password, salt, iterations), iterations, Tokens.NewUserId());
        return await ctx.Store.CreatePlatformAccountAsync(account, ctx.Clock.GetUtcNow(), ct) ? account : null;
    }

    /// <summary>
    /// Shared by the public and the operator route, which turn a null account into this 409.
    /// </summary>
    private static ApiException NameTaken() => new(409, "name_taken", "this account name is already registered");

    private static void MapAuth(RouteGroupBuilder v1, BackendContext ctx)
    {
        // The empty prefix leaves the paths unchanged; the group exists to put the "auth" rate
        // limit on the routes mapped below.
        var auth = v1.MapGroup("").RequireRateLimiting("auth");

        // The "signup" policy set on this endpoint takes the place of the group's "auth" policy,
        // because the endpoint's own metadata comes last.
        auth.MapPost("/auth/anonymous", async (HttpContext http) =>
        {
            // The content is not used, but a body that is sent must still be a valid JSON object.
            await ReadObjectAsync(http, ctx, allowEmpty: true);
            var user = new UserRecord(Tokens.NewUserId(), true, "");
            // The user is stored before SessionAsync saves a refresh token that refers to the
            // user's id.
            await ctx.Store.CreateUserAsync(user, ctx.Clock.GetUtcNow(), http.RequestAborted);
            return Json(await SessionAsync(ctx, user, null, http.RequestAborted));
        }).RequireRateLimiting("signup");

        auth.MapPost("/auth/refresh", async (HttpContext http) =>
        {
            var refreshToken = RequiredString(await ReadObjectAsync(http, ctx), "refreshToken");
            var uid = await ctx.Store.FindRefreshTokenAsync(Tokens.Hash(refreshToken), http.RequestAborted);
            // An unknown token and a user who no longer exists both leave null here and get the
            // same 401.
            var user = uid is null ? null : await ctx.Store.GetUserAsync(uid, http.RequestAborted);
            if (user is null)
            {
                throw new ApiException(401, "invalid_refresh_token", "the refresh token is unknown or revoked");
            }

            // Passing the token in keeps it in use, so the client gets a new access token beside
            // the refresh token it already has.
            return Json(await SessionAsync(ctx, user, refreshToken, http.RequestAborted));
        });

        auth.MapPost("/auth/platform", async (HttpContext http) =>
        {
            var code = RequiredString(await ReadObjectAsync(http, ctx), "serverAuthCode");
            // The code was made by IssueCodeAsync and is looked up by its hash; the current time
            // is passed so that its expiry can be judged. A null id or a missing user ends in the
            // 401 below.
            var uid = await ctx.Store.RedeemAuthCodeAsync(Tokens.Hash(code), ctx.Clock.GetUtcNow(), http.RequestAborted);
            var user = uid is null ? null : await ctx.Store.GetUserAsync(uid, http.RequestAborted);
            if (user is null)
            {
                throw new ApiException(401, "invalid_code", "the server authorisation code is unknown, used or expired");
            }

            return Json(await SessionAsync(ctx, user, null, http.RequestAborted));
        });

        auth.MapPost("/auth/signout", async (HttpContext http) =>
        {
            var refreshToken = RequiredString(await ReadObjectAsync(http, ctx), "refreshToken");
            // Holding the refresh token is the proof needed here; no access token is read. The
            // reply does not depend on what the store found.
            await ctx.Store.RevokeRefreshTokenAsync(Tokens.Hash(refreshToken), http.RequestAborted);
            return Results.NoContent();
        });

        auth.MapPost("/platform/accounts", async (HttpContext http) =>
        {
            // The last argument makes CreateAccountAsync charge this request for the hashing. The
            // reply holds a code and not a session, so the client still has to call
            // /auth/platform.
            var account = await CreateAccountAsync(ctx, await ReadObjectAsync(http, ctx), http.RequestAborted, http) ?? throw NameTaken();
            return Json(await IssueCodeAsync(ctx, account, http.RequestAborted), 201);
        });

        auth.MapPost("/platform/sessions", async (HttpContext http) =>
        {
            var body = await ReadObjectAsync(http, ctx);
            var name = RequiredString(body, "accountName");
            var password = RequiredString(body, "password");
            // Must be lowered the same way as in CreateAccountAsync, or an account registered as
            // "Ana" would not be found.
            var key = name.ToLowerInvariant();
            var account = await ctx.Store.GetPlatformAccountAsync(key, http.RequestAborted)
                ?? throw new ApiException(404, "unknown_account", "no account has this name");
            // A number means the account is blocked for that many seconds; null lets the attempt
            // go on. The account lookup comes first, so unknown names never reach the throttle.
            if (ctx.Throttle.TryBegin(key) is int wait)
            {
                throw new ApiException(429, "too_many_attempts", $"too many wrong passwords for this account; try again in {wait} seconds") { RetryAfterSeconds = wait };
            }

            // Taken before Verify, because computing the hash is the costly part whether or not
            // the password is right.
            ctx.Hashing.Take(http);
            if (!Passwords.Verify(password, account.Salt, account.Iterations, account.Hash))
            {
                throw new ApiException(401, "wrong_password", "the password is wrong");
            }

            // Reached only with the right password. A wrong one throws above and leaves the
            // attempt on the account's record without a success.
            ctx.Throttle.Succeed(key);
            return Json(await IssueCodeAsync(ctx, account, http.RequestAborted));
        });
    }

    // ---- realtime tree ----

    private static string[] AuthorisedPath(HttpContext http, BackendContext ctx, string? path)
    {
        // The user is needed first, since the allowed part of the tree depends on the user's id.
        var user = RequireUser(http, ctx);

        CheckRawPath(http);
        var segments = RealtimeTree.ParsePath(path);
        // A user reaches only their own branch. For user u1, "UserData/u1/score" passes, while
        // "UserData" alone, "UserData/u2" and "userdata/u1" are refused; the comparison is
        // case-sensitive.
        if (segments.Length < 2 || segments[0] != "UserData" || segments[1] != user.UserId)
        {
            throw ApiErrors.Forbidden();
        }

        return segments;
    }

    /// <summary>
    /// Routing decodes every escape but "%2F", and leaves escapes that are not UTF-8 ("%FF") as they are: either would
    /// reach the tree as the literal characters of a key, so both are refused here.
    /// </summary>
    private static void CheckRawPath(HttpContext http)
    {
        // The raw target is the request line's text before routing decodes it. The query is cut
        // off next, because a %2F there is ordinary.
        var raw = http.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpRequestFeature>()?.RawTarget ?? "";
        var end = raw.IndexOf('?', StringComparison.Ordinal);
        var target = end < 0 ? raw : raw[..end];
        if (target.Contains("%2F", StringComparison.OrdinalIgnoreCase))
        {
            throw ApiErrors.BadPath("a path segment may not contain '/' (sent as %2F)");
        }

        // Without escapes the target is plain text, which is valid UTF-8 by construction.
        if (!target.Contains('%'))
        {
            return;
        }

        // Large enough for the worst case: an escape turns three characters into one byte, and any
        // other character needs at most three bytes.
        var bytes = new byte[Encoding.UTF8.GetMaxByteCount(target.Length)];
        var length = 0;
        for (var i = 0; i < target.Length; i++)
        {
            // Turns an escape into its byte and skips the two digits. "%C3%A9" gives the bytes C3
            // A9, a valid character, while "%FF" gives FF, which the check below refuses. A '%'
            // without two hex digits after it is copied as plain text.
            if (target[i] == '%' && i + 2 < target.Length && byte.TryParse(target.AsSpan(i + 1, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var escaped))
            {
                bytes[length++] = escaped;
                i += 2;
            }
            else
            {
                // Characters are encoded one at a time. Half of a surrogate pair becomes the
                // replacement character, which is valid UTF-8, so it cannot cause a refusal.
                length += Encoding.UTF8.GetBytes(target.AsSpan(i, 1), bytes.AsSpan(length));
            }
        }

        if (!System.Text.Unicode.Utf8.IsValid(bytes.AsSpan(0, length)))
        {
            throw ApiErrors.BadPath("a path segment is not valid UTF-8 once its escapes are decoded");
        }
    }

    private static void MapRealtime(RouteGroupBuilder v1, BackendContext ctx)
    {
        v1.MapGet("/time", () => Json(new JsonObject { ["serverTime"] = ctx.Clock.GetUtcNow().ToUnixTimeMilliseconds() }));

        v1.MapGet("/rtdb/{**path}", async (HttpContext http, string? path) =>
        {
            var segments = AuthorisedPath(http, ctx, path);
            // Set before ReadToAsync writes to the body, since headers are fixed once the response
            // starts. The path check must come earlier still, while an error status can be sent.
            http.Response.ContentType = "application/json; charset=utf-8";
            await ctx.Tree.ReadToAsync(segments, http.Response.Body, http.RequestAborted);
        });

        v1.MapPut("/rtdb/{**path}", async (HttpContext http, string? path) =>
        {
            var segments = AuthorisedPath(http, ctx, path);
            // Read only after the path is authorised, so a refused request does not get its body
            // buffered.
            var body = await ReadBodyAsync(http, ctx);
            var value = TreeValue.FromBody(body, segments.Length);
            await ctx.Tree.WriteAsync(segments, value, http.RequestAborted);
            return Results.NoContent();
        });

        v1.MapDelete("/rtdb/{**path}", async (HttpContext http, string? path) =>
        {
            var segments = AuthorisedPath(http, ctx, path);
            // Deleting is writing the null value, so it takes the same route through the tree as a
            // PUT.
            await ctx.Tree.WriteAsync(segments, TreeValue.Null, http.RequestAborted);
            return Results.NoContent();
        });
    }

    // ---- documents ----

    private static JsonObject DocumentJson(string id, StoredDocument? document) =>
        JsonNode.Parse(DocumentHub.SnapshotJson(id, document))!.AsObject();

    /// <summary>
    /// Shared by the player and operator routes, which have different access rules. It checks the
    /// id but not the caller, so a route must do that before calling it.
    /// </summary>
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
        // A missing document is not a 404: the null goes on to the snapshot text, the same form
        // the listen stream sends, with status 200.
        return Json(DocumentJson(id, await ctx.Store.GetDocumentAsync(collection, id, ct)));
    }

    private static void MapDocuments(RouteGroupBuilder v1, BackendContext ctx, IHostApplicationLifetime lifetime)
    {
        v1.MapGet("/docs/{collection}", (HttpContext http, string collection) =>
        {
            // Only the sign-in matters and the user is dropped, because documents do not belong to
            // a single user.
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
            // Holds the listener's place for the user and address until the stream ends, when the
            // using declaration gives it back. A connection without a remote address is counted
            // under IPAddress.None.
            using var place = ctx.Listeners.Enter(user.UserId, http.Connection.RemoteIpAddress ?? System.Net.IPAddress.None);
            // Ends the stream when the client leaves or the server stops; without the second token
            // an open stream would hold up shutdown.
            using var stop = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, lifetime.ApplicationStopping);
            var ct = stop.Token;
            // Subscribes before reading the current document. In the other order, a change made
            // between the two steps would be missed.
            using var subscription = ctx.Hub.Subscribe(collection, id);
            // Read before any byte is sent, so a failure here can still become a normal error
            // reply.
            var first = DocumentHub.SnapshotJson(id, await ctx.Store.GetDocumentAsync(collection, id, ct));

            http.Response.ContentType = "text/event-stream";
            http.Response.Headers.CacheControl = "no-cache";
            // Asks a reverse proxy that knows this header not to collect events before passing
            // them on.
            http.Response.Headers["X-Accel-Buffering"] = "no";
            var writer = new StreamWriter(http.Response.Body, new UTF8Encoding(false)) { NewLine = "\n" };
            await using (writer)
            {
                try
                {
                    // Tells the client to wait 1000 ms before reconnecting. It leaves with the
                    // flush of the first snapshot.
                    await writer.WriteAsync("retry: 1000\n\n");
                    await WriteEventAsync(writer, "snapshot", first, ct);
                    var reader = subscription.Snapshots;
                    // The timer and the pending read are kept across turns, and only the one that
                    // finished is replaced. Heartbeats therefore keep coming on a busy document,
                    // and a heartbeat does not start a second read.
                    var beat = Task.Delay(ctx.Options.HeartbeatInterval, ct);
                    var next = reader.WaitToReadAsync(ct).AsTask();
                    while (!ct.IsCancellationRequested)
                    {
                        var done = await Task.WhenAny(next, beat);
                        if (done == beat)
                        {
                            // Already finished, but awaiting it raises the cancellation if the
                            // delay was stopped, so no heartbeat is written then.
                            await beat;
                            await WriteEventAsync(writer, "heartbeat", "{\"serverTime\":" + ctx.Clock.GetUtcNow().ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture) + "}", ct);
                            beat = Task.Delay(ctx.Options.HeartbeatInterval, ct);
                            continue;
                        }

                        // False means the subscription is completed and has nothing left to read,
                        // so the stream ends.
                        if (!await next)
                        {
                            break;
                        }

                        // Sends what has queued up before waiting again, as one wake-up may stand
                        // for several snapshots.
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
        // The blank line ends the event. The data must contain no line break, because the client
        // would read the rest as a new field.
        await writer.WriteAsync("event: " + name + "\ndata: " + data + "\n\n");
        // Without the flush a small event would stay in the writer's buffer instead of reaching
        // the client.
        await writer.FlushAsync(ct);
    }

    // ---- storage ----

    private static void MapStorage(RouteGroupBuilder v1, BackendContext ctx)
    {
        v1.MapGet("/storage/url", (HttpContext http, string? path) =>
        {
            RequireUser(http, ctx);
            // Also refuses a null path, which is why the path can be treated as present when it is
            // signed below.
            var full = ctx.Files.Resolve(path);
            if (!File.Exists(full))
            {
                throw ApiErrors.NotFound("no file at this path");
            }

            // Signs the path as the client gave it, not the full name, because Verify later sees
            // that same text in the query.
            var (query, expires) = ctx.Files.Sign(path!);
            // The relative part has no leading slash, so a path in the base address is kept as
            // long as that address ends in '/'.
            var url = new Uri(ctx.PublicBaseAddress, "v1/storage/download?" + query).AbsoluteUri;
            return Json(new JsonObject { ["url"] = url, ["expiresAt"] = TypedFields.FormatTimestamp(expires.UtcDateTime) });
        });

        v1.MapGet("/storage/download", (HttpContext http, string? path, string? exp, string? nonce, string? sig) =>
        {
            // The signature takes the place of a bearer token here. It is checked before the path
            // is resolved or the disk is touched.
            ctx.Files.Verify(path, exp, nonce, sig);
            var full = ctx.Files.Resolve(path);
            // Checked again because the file may have gone since the address was signed.
            if (!File.Exists(full))
            {
                throw ApiErrors.NotFound("no file at this path");
            }

            var type = full.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? "application/json" : "application/octet-stream";
            return Results.File(full, type);
        });
    }

    // ---- analytics ----

    private static void MapAnalytics(RouteGroupBuilder v1, BackendContext ctx)
    {
        v1.MapPost("/analytics/events", async (HttpContext http) =>
        {
            var body = await ReadObjectAsync(http, ctx);
            var name = RequiredString(body, "name");
            var parameter = OptionalString(body, "parameterName") ?? "";
            var value = OptionalString(body, "value") ?? "";
            // Overlong names are refused, while an overlong value is shortened below so that the
            // event is still recorded.
            if (name.Length is 0 or > 64 || parameter.Length > 64)
            {
                throw ApiErrors.BadJson("'name' has 1 to 64 characters and 'parameterName' at most 64");
            }

            // Of 5000 characters the first 4096 are kept, or 4095 when the last of them, at index
            // 4095, is the first half of a pair.
            if (value.Length > 4096)
            {
                // Never cut a surrogate pair in half: PostgreSQL refuses the broken text and the event would be lost.
                value = value[..(char.IsHighSurrogate(value[4095]) ? 4095 : 4096)];
            }

            string? uid = null;
            // The user is optional: without a header, or with one that RequireUser refuses, the
            // event is stored with a null user id.
            if (http.Request.Headers.Authorization.Count > 0)
            {
                try
                {
                    uid = RequireUser(http, ctx).UserId;
                }
                catch (ApiException)
                {
                    // An error report must not be lost because the session is stale.
                }
            }

            await ctx.Store.AddEventAsync(name, parameter, value, ctx.Clock.GetUtcNow(), uid, http.RequestAborted);
            return Results.NoContent();
        }).RequireRateLimiting("events");
    }

    // ---- operator ----

    private static void MapAdmin(RouteGroupBuilder v1, BackendContext ctx)
    {
        var admin = v1.MapGroup("/admin").RequireRateLimiting("auth");
        // Runs before the handlers of this group, so a new operator route gets the key check by
        // being mapped on this group.
        admin.AddEndpointFilter(async (invocation, next) =>
        {
            RequireAdmin(invocation.HttpContext, ctx);
            return await next(invocation);
        });

        admin.MapGet("/stats", async (HttpContext http) =>
        {
            var t = await ctx.Store.TotalsAsync(http.RequestAborted);
            // Read once, so the three treeCommit figures below come from the same snapshot of the
            // totals.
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
            await RequireCollectionAsync(ctx, collection, http.RequestAborted, strict: false);
            return await DocumentAsync(ctx, collection, id, http.RequestAborted);
        });

        // PUT replaces the fields and PATCH merges into them. Neither calls
        // RequireCollectionAsync, so a write may name a collection that does not exist yet.
        admin.MapPut("/docs/{collection}/{id}", (HttpContext http, string collection, string id) => WriteDocumentAsync(http, ctx, collection, id, merge: false));
        admin.MapPatch("/docs/{collection}/{id}", (HttpContext http, string collection, string id) => WriteDocumentAsync(http, ctx, collection, id, merge: true));

        admin.MapDelete("/docs/{collection}/{id}", async (HttpContext http, string collection, string id) =>
        {
            TypedFields.CheckId(collection, "collection id");
            TypedFields.CheckId(id, "document id");
            // Both ids are checked first, so a malformed one is refused before the store is asked
            // for its collections.
            await RequireCollectionAsync(ctx, collection, http.RequestAborted, strict: false);
            await ctx.Store.DeleteDocumentAsync(collection, id, http.RequestAborted);
            return Results.NoContent();
        });

        admin.MapGet("/events", async (HttpContext http, string? name, int? limit) =>
        {
            // A missing limit means 100. A value outside 1 to 1000 is refused and not moved into
            // the range.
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
            // No request is passed to CreateAccountAsync, so operators are not charged for
            // hashing. The reply names the new user and contains no sign-in code.
            var account = await CreateAccountAsync(ctx, await ReadObjectAsync(http, ctx), http.RequestAborted) ?? throw NameTaken();
            return Json(new JsonObject { ["accountName"] = account.Name, ["userId"] = account.UserId }, 201);
        });
    }

    /// <summary>
    /// Suppose only "News" exists. "News" passes; "news" is refused in both modes with a hint at
    /// "News"; "Sport" is refused when strict and passes otherwise.
    /// </summary>
    private static async Task RequireCollectionAsync(BackendContext ctx, string collection, CancellationToken ct, bool strict = true)
    {
        TypedFields.CheckId(collection, "collection id");
        var known = await ctx.Store.ListCollectionsAsync(ct);
        // Ignores case to find a likely misspelling, while the test below needs an exact match.
        var near = known.FirstOrDefault(c => string.Equals(c, collection, StringComparison.OrdinalIgnoreCase));
        if (!known.Contains(collection, StringComparer.Ordinal) && (strict || near is not null))
        {
            throw new ApiException(404, "unknown_collection",
                $"there is no collection '{collection}'" + (near is null ? "" : $"; did you mean '{near}'?") + $" (collections: {string.Join(", ", known)})");
        }
    }

    /// <summary>
    /// Stores the body's "fields" object and replies with the document as stored. The caller's
    /// merge flag decides whether old fields survive.
    /// </summary>
    private static async Task<IResult> WriteDocumentAsync(HttpContext http, BackendContext ctx, string collection, string id, bool merge)
    {
        TypedFields.CheckId(collection, "collection id");
        TypedFields.CheckId(id, "document id");
        var body = await ReadObjectAsync(http, ctx);
        var fields = TypedFields.Normalise(body["fields"]);
        // The new text is worked out inside the callback from the old text the store supplies, so
        // this method does no separate read that could be out of date by the time of the write.
        var stored = await ctx.Store.PutDocumentAsync(collection, id, old =>
        {
            // A PATCH on a missing document has nothing to merge with and acts like a PUT.
            if (!merge || old is null)
            {
                return fields.ToJsonString(JsonText.Options);
            }

            var combined = JsonNode.Parse(old)!.AsObject();
            foreach (var (name, value) in fields)
            {
                // Merges top-level names only: with a and b stored, a patch of b and c keeps a,
                // replaces b whole and adds c. The clone is needed because a JSON node can have
                // only one parent. A null is stored as null and does not remove the name.
                combined[name] = value?.DeepClone();
            }

            return combined.ToJsonString(JsonText.Options);
        }, ctx.Clock.GetUtcNow(), http.RequestAborted);
        return Json(DocumentJson(id, stored));
    }
}
