/*
 * Runs the realtime tree under `v1/rtdb/` and the public time route against a real server, through
 * the HTTP helpers of TestBackend. The theories run once for each available storage engine, and
 * every test starts a backend of its own, so no data passes from one test to the next. A test
 * signs in, writes below `UserData/{userId}` with PutAsync, then reads back with ReadAsync or
 * AssertValueAsync to see what was really stored. Steps within a test build on the tree left by
 * the earlier ones, so their order matters. Refusals are checked by both status and error code,
 * followed by a read that shows nothing was changed.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Marrowick.Backend.Tests;

public sealed class RealtimeTests
{
    /// <summary>
    /// The access test runs each of these with every token case; it picks out PUT by comparison,
    /// because only that one is sent with a body.
    /// </summary>
    private static readonly HttpMethod[] Methods = [HttpMethod.Get, HttpMethod.Put, HttpMethod.Delete];

    /// <summary>
    /// Gives the raw body and does not look at the status. A path with no value answers with the
    /// text `null`, which callers compare as a string; a refusal would show up as an unexpected
    /// body.
    /// </summary>
    private static async Task<string> ReadAsync(TestBackend b, Session s, string path) =>
        (await b.SendAsync(HttpMethod.Get, "v1/rtdb/" + path, s.AccessToken)).Body;

    /// <summary>Compares JSON values; member order is not part of a value.</summary>
    private static async Task AssertValueAsync(string expected, TestBackend b, Session s, string path)
    {
        // Parsing the text `null` gives a C# null, and DeepEquals accepts two nulls as equal, so
        // an expected `null` works here too. Array order still counts.
        var actual = await ReadAsync(b, s, path);
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(expected), JsonNode.Parse(actual)), $"{path}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// Requires 204, so a refused setup write fails here and not at a later read. The path goes
    /// into the address as given; a caller that needs escapes must write them itself.
    /// </summary>
    private static Task PutAsync(TestBackend b, Session s, string path, string json) =>
        b.ExpectAsync(HttpStatusCode.NoContent, HttpMethod.Put, "v1/rtdb/" + path, s.AccessToken, json);

    [Theory]
    [MemberData(nameof(TestBackend.Engines), MemberType = typeof(TestBackend))]
    public async Task UserDataIsOnlyReachableWithTheOwnersToken(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine);
        var owner = await b.SignInAnonymouslyAsync();
        var other = await b.SignInAnonymouslyAsync();
        var path = $"v1/rtdb/UserData/{owner.UserId}/UserStatus";
        await PutAsync(b, owner, $"UserData/{owner.UserId}/UserStatus", """{"coin_quantity":10}""");

        // Swaps the last four characters and leaves the rest of the token intact. A token that
        // already ends in AAAA gets BBBB, otherwise the replacement could give back the same valid
        // token.
        var forged = owner.AccessToken[..^4] + (owner.AccessToken.EndsWith("AAAA", StringComparison.Ordinal) ? "BBBB" : "AAAA");
        // A missing or unreadable token is 401, while a genuine token of another user is 403: the
        // caller is known but does not own the path.
        var cases = new (string? Token, HttpStatusCode Status, string Code)[]
        {
            (null, HttpStatusCode.Unauthorized, "missing_token"),
            (other.AccessToken, HttpStatusCode.Forbidden, "forbidden"),
            (forged, HttpStatusCode.Unauthorized, "invalid_token"),
            ("not.a.token", HttpStatusCode.Unauthorized, "invalid_token"),
        };
        foreach (var (token, status, code) in cases)
        {
            foreach (var method in Methods)
            {
                // 999 differs from the stored 10, so a PUT that slipped through, like a DELETE,
                // would be seen by the owner's read after the loop.
                var body = await b.ExpectAsync(status, method, path, token, method == HttpMethod.Put ? """{"coin_quantity":999}""" : null);
                Assert.Equal(code, TestBackend.Code(body));
            }
        }

        // Nothing above changed the value; the owner still reads it.
        await AssertValueAsync("""{"coin_quantity":10}""", b, owner, $"UserData/{owner.UserId}/UserStatus");

        // An expired token is refused the same way.
        b.Clock.Advance(TimeSpan.FromMinutes(16));
        // The server runs on the manual clock, so a token issued at 10:00 is now used at 10:16.
        // Its signature is still good, which is why the code is `token_expired` and not
        // `invalid_token`.
        foreach (var method in Methods)
        {
            var body = await b.ExpectAsync(HttpStatusCode.Unauthorized, method, path, owner.AccessToken, method == HttpMethod.Put ? "1" : null);
            Assert.Equal("token_expired", TestBackend.Code(body));
        }

        // Everything outside the caller's own subtree is closed, even with a valid token.
        var fresh = await b.SignInAnonymouslyAsync();
        // The session used here was opened after the clock moved, as the earlier tokens are too
        // old by now. `Other/{userId}` shows that having one's own id in the path is not enough;
        // it must stand below `UserData`.
        foreach (var closed in new[] { "v1/rtdb/", "v1/rtdb/UserData", "v1/rtdb/Other/" + fresh.UserId, "v1/rtdb/.info/serverTimeOffset" })
        {
            var (status, _) = await b.SendAsync(HttpMethod.Get, closed, fresh.AccessToken);
            // Both statuses count as closed: the test does not fix whether a path is turned down
            // as malformed (400) or as not the caller's (403).
            Assert.True(status is HttpStatusCode.Forbidden or HttpStatusCode.BadRequest, $"{closed}: {status}");
            (status, _) = await b.SendAsync(HttpMethod.Put, closed, fresh.AccessToken, "1");
            Assert.True(status is HttpStatusCode.Forbidden or HttpStatusCode.BadRequest, $"{closed}: {status}");
        }
    }

    [Theory]
    [MemberData(nameof(TestBackend.Engines), MemberType = typeof(TestBackend))]
    public async Task WritesFollowTheTreeSemantics(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine);
        var s = await b.SignInAnonymouslyAsync();
        var root = "UserData/" + s.UserId;

        // One write at the user's root fills several branches at once; the reads below then
        // address parts of it by their own paths, down to single array elements.
        await PutAsync(b, s, root, """
            {"UserStatus":{"coin_quantity":10,"name":"はな"},
             "UserGoods":[{"goods_id":"1001","count":2},{"goods_id":"1002","count":1}],
             "UserPresents":[],"UserTutorial":{}}
            """);
        // Empty containers are not kept; arrays come back as arrays in order.
        await AssertValueAsync("""{"UserGoods":[{"goods_id":"1001","count":2},{"goods_id":"1002","count":1}],"UserStatus":{"coin_quantity":10,"name":"はな"}}""", b, s, root);
        // A primitive is answered as bare JSON, so the exact text can be compared.
        Assert.Equal("10", await ReadAsync(b, s, root + "/UserStatus/coin_quantity"));
        await AssertValueAsync("""{"goods_id":"1002","count":1}""", b, s, root + "/UserGoods/1");
        // Three ways to have no value, all answered with `null` and not an error: a container that
        // was written empty, an index past the end of a two-element array, and a path that goes on
        // below a string.
        Assert.Equal("null", await ReadAsync(b, s, root + "/UserPresents"));
        Assert.Equal("null", await ReadAsync(b, s, root + "/UserGoods/7"));
        Assert.Equal("null", await ReadAsync(b, s, root + "/UserStatus/name/deeper"));

        // A write at a sub-path changes only that part, also inside arrays.
        await PutAsync(b, s, root + "/UserStatus/coin_quantity", "25");
        await AssertValueAsync("""{"coin_quantity":25,"name":"はな"}""", b, s, root + "/UserStatus");
        await PutAsync(b, s, root + "/UserGoods/1/count", "4");
        // The array has indexes 0 and 1, so writing index 3 leaves a gap at 2, which reads back as
        // null to keep the later element in its place.
        await PutAsync(b, s, root + "/UserGoods/3", """{"goods_id":"1004"}""");
        await AssertValueAsync("""[{"goods_id":"1001","count":2},{"goods_id":"1002","count":4},null,{"goods_id":"1004"}]""", b, s, root + "/UserGoods");
        await b.ExpectAsync(HttpStatusCode.NoContent, HttpMethod.Delete, "v1/rtdb/" + root + "/UserGoods/3", s.AccessToken);
        // Deleting index 3 also takes away the gap at 2, since nothing follows it any more.
        // Deleting index 0 does not shift the rest: index 1 stays where it was, behind a leading
        // null.
        await b.ExpectAsync(HttpStatusCode.NoContent, HttpMethod.Delete, "v1/rtdb/" + root + "/UserGoods/0", s.AccessToken);
        await AssertValueAsync("""[null,{"goods_id":"1002","count":4}]""", b, s, root + "/UserGoods");

        // Replacing a value removes everything that was below it.
        await PutAsync(b, s, root + "/UserStatus", """{"fairy_coin":1}""");
        await AssertValueAsync("""{"fairy_coin":1}""", b, s, root + "/UserStatus");

        // Writing below a primitive turns it into an object.
        await PutAsync(b, s, root + "/UserStatus/fairy_coin/inner", "true");
        await AssertValueAsync("""{"fairy_coin":{"inner":true}}""", b, s, root + "/UserStatus");

        // Null and empty values delete; a parent left empty is gone too.
        await PutAsync(b, s, root + "/UserStatus/fairy_coin", "null");
        // `fairy_coin` was the only member left, so `UserStatus` disappears with it.
        Assert.Equal("null", await ReadAsync(b, s, root + "/UserStatus"));
        // The list holds only a null and the element at index 1. Emptying that element leaves no
        // value in it, so the list goes, and with it the root, whose other branches are already
        // gone.
        await PutAsync(b, s, root + "/UserGoods/1", "{}");
        Assert.Equal("null", await ReadAsync(b, s, root + "/UserGoods"));
        Assert.Equal("null", await ReadAsync(b, s, root));

        // Values written at separate sub-paths read back as one object; a write above them replaces them all.
        await PutAsync(b, s, root + "/x/a", "1");
        await PutAsync(b, s, root + "/y", """["s"]""");
        await AssertValueAsync("""{"x":{"a":1},"y":["s"]}""", b, s, root);
        // Neither `x` nor `y` is named in this write, so both must vanish. The null inside the
        // array survives because 3 comes after it.
        await PutAsync(b, s, root, """{"a":{"b":[1,null,3]}}""");
        await AssertValueAsync("""{"a":{"b":[1,null,3]}}""", b, s, root);

        // Delete, then read: no value; deleting nothing is fine.
        await b.ExpectAsync(HttpStatusCode.NoContent, HttpMethod.Delete, "v1/rtdb/" + root + "/a", s.AccessToken);
        Assert.Equal("null", await ReadAsync(b, s, root));
        // The same delete a second time: the first one already removed the root's only member, and
        // the answer is still 204.
        await b.ExpectAsync(HttpStatusCode.NoContent, HttpMethod.Delete, "v1/rtdb/" + root + "/a", s.AccessToken);
    }

    [Theory]
    [MemberData(nameof(TestBackend.Engines), MemberType = typeof(TestBackend))]
    public async Task BadBodiesAreRefusedAndStoreNothing(string engine)
    {
        // The limit is lowered to 65,536 bytes so that a modest body can cross it; the big one
        // below is 71,688.
        await using var b = await TestBackend.StartAsync(engine, o => o with { MaxBodyBytes = 64 * 1024 });
        var s = await b.SignInAnonymouslyAsync();
        var root = "UserData/" + s.UserId;
        // These two values are what the closing read expects to find untouched. `list` also has to
        // be a real array for the far-index case to reach the padding rule.
        await PutAsync(b, s, root + "/keep", "1");
        await PutAsync(b, s, root + "/list", "[1]");

        var big = "{\"x\":\"" + new string('a', 70 * 1024) + "\"}";
        var deep = new StringBuilder();
        // Path segments count towards the depth: three of them plus 31 nested objects make 34,
        // above the 32 that the last write of this test shows to be allowed.
        for (var i = 0; i < 31; i++)
        {
            deep.Append("{\"k\":");
        }

        var deepJson = deep + "1" + new string('}', 31);
        // Each case has a path of its own, so a value stored by mistake would appear under a
        // recognisable name. `%24` is an escaped dollar sign, refused in the path just as the dot
        // is refused in a member name, and `1 2` is two JSON values where one is allowed.
        var cases = new (string Path, string Body, HttpStatusCode Status, string Code)[]
        {
            (root + "/big", big, HttpStatusCode.RequestEntityTooLarge, "payload_too_large"),
            (root + "/deep", deepJson, HttpStatusCode.BadRequest, "too_deep"),
            (root + "/broken", """{"a":""", HttpStatusCode.BadRequest, "invalid_json"),
            (root + "/twice", "1 2", HttpStatusCode.BadRequest, "invalid_json"),
            (root + "/badkey", """{"a.b":1}""", HttpStatusCode.BadRequest, "invalid_path"),
            (root + "/a%24b", "1", HttpStatusCode.BadRequest, "invalid_path"),
            // Half a surrogate pair would only fail later, when the value is written out.
            (root + "/lone", "\"\\ud800\"", HttpStatusCode.BadRequest, "invalid_json"),
            (root + "/lonekey", "{\"\\udc00\":1}", HttpStatusCode.BadRequest, "invalid_json"),
            // Padding an array up to a far index would build a huge value from a tiny request.
            (root + "/list/100000", "1", HttpStatusCode.BadRequest, "invalid_path"),
        };
        foreach (var (path, body, status, code) in cases)
        {
            var answer = await b.ExpectAsync(status, HttpMethod.Put, "v1/rtdb/" + path, s.AccessToken, body);
            Assert.Equal(code, TestBackend.Code(answer));
        }

        // Comparing the whole root covers all the refused paths in one read, including the list
        // that must not have grown.
        await AssertValueAsync("""{"keep":1,"list":[1]}""", b, s, root);

        // Exactly at the depth limit (three path segments and 29 levels) is accepted.
        var fits = new StringBuilder();
        // 3 segments + 29 objects = 32, so one more level in either place would be too deep.
        for (var i = 0; i < 29; i++)
        {
            fits.Append("{\"k\":");
        }

        await PutAsync(b, s, root + "/deep", fits + "1" + new string('}', 29));
    }

    [Theory]
    [MemberData(nameof(TestBackend.Engines), MemberType = typeof(TestBackend))]
    public async Task OneUsersDataCannotGrowPastItsCap(string engine)
    {
        // With a cap of 50,000 characters, two chunks of about 20,000 fit and a third does not,
        // which leaves room for whatever small overhead is counted besides the text.
        await using var b = await TestBackend.StartAsync(engine, o => o with { MaxUserDataChars = 50_000 });
        var s = await b.SignInAnonymouslyAsync();
        var other = await b.SignInAnonymouslyAsync();
        var root = "UserData/" + s.UserId;
        // A complete JSON string, quotes included, so it can be sent as a body of its own or
        // placed inside an object.
        var chunk = "\"" + new string('a', 20_000) + "\"";
        await PutAsync(b, s, root + "/UserStatus", "{\"a\":" + chunk + "}");
        await PutAsync(b, s, root + "/UserStatus/b", chunk);

        // Past the cap both as a row of its own and as a change inside a stored value; neither is kept.
        foreach (var path in new[] { root + "/UserGoods", root + "/UserStatus/c" })
        {
            // About 40,000 characters are held already, so this chunk would bring the total to
            // about 60,000. The first refusal must leave the total as it was for the second to be
            // a fair check.
            var refused = await b.ExpectAsync(HttpStatusCode.RequestEntityTooLarge, HttpMethod.Put, "v1/rtdb/" + path, s.AccessToken, chunk);
            Assert.Equal("payload_too_large", TestBackend.Code(refused));
            Assert.Equal("null", await ReadAsync(b, s, path));
        }

        // Each user has a cap of their own, and replacing a value frees what it held.
        await PutAsync(b, other, "UserData/" + other.UserId + "/UserGoods", chunk);
        // Swaps the two stored chunks for one. If the old ones still counted, this write or the
        // next would pass 50,000 and be refused.
        await PutAsync(b, s, root, "{\"UserGoods\":" + chunk + "}");
        await PutAsync(b, s, root + "/UserStatus", chunk);
    }

    [Fact]
    public async Task ServerTimeIsPublicAndFollowsTheServerClock()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var body = await b.ExpectAsync(HttpStatusCode.OK, HttpMethod.Get, "v1/time");
        // Exact equality is possible because the manual clock stands still between the request and
        // this line. No token was sent with the request.
        Assert.Equal(b.Clock.GetUtcNow().ToUnixTimeMilliseconds(), body["serverTime"]!.GetValue<long>());
    }
}
