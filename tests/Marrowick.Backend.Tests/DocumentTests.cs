/*
 * Checks the document store through HTTP: signed-in clients read and listen, while writes go
 * through the admin routes with an admin key. Values travel as typed fields, an object naming the
 * type around each value, and the tests compare that form exactly. Listener tests open an
 * EventStream, read the first snapshot as the starting state, then make changes and expect one
 * snapshot for each. The order of opening, reading and changing is what lets a test say which
 * change a snapshot belongs to.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;

namespace Marrowick.Backend.Tests;

public sealed class DocumentTests
{
    [Theory]
    [MemberData(nameof(TestBackend.Engines), MemberType = typeof(TestBackend))]
    public async Task SeededCatalogueIsServedInAscendingIdWithTypedFields(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine);
        var s = await b.SignInAnonymouslyAsync();

        var list = await b.ExpectAsync(HttpStatusCode.OK, HttpMethod.Get, "v1/docs/Characters", s.AccessToken);
        var documents = list["documents"]!.AsArray();
        Assert.Equal(["1001", "1002", "1010"], documents.Select(d => d!["id"]!.GetValue<string>()));
        // Integers are carried as text whichever way they were written.
        Assert.Equal("""{"name":{"stringValue":"はな"},"weight":{"integerValue":"5"},"rate":{"doubleValue":0.25}}""", documents[0]!["fields"]!.ToJsonString(JsonText.Options));

        var update = await b.ExpectAsync(HttpStatusCode.OK, HttpMethod.Get, "v1/docs/UpdateManagements/1000", s.AccessToken);
        Assert.True(update["exists"]!.GetValue<bool>());
        Assert.Equal("2026-03-01T10:00:00.0000000Z", update["fields"]!["goods_updated_at"]!["timestampValue"]!.GetValue<string>());

        // A missing document is an answer, not an error: the status is 200 and exists is false. An
        // unknown collection likewise gives an empty list.
        var missing = await b.ExpectAsync(HttpStatusCode.OK, HttpMethod.Get, "v1/docs/Characters/9999", s.AccessToken);
        Assert.False(missing["exists"]!.GetValue<bool>());
        Assert.Empty((await b.ExpectAsync(HttpStatusCode.OK, HttpMethod.Get, "v1/docs/Nothing", s.AccessToken))["documents"]!.AsArray());

        // Reading needs a signed-in client.
        await b.ExpectAsync(HttpStatusCode.Unauthorized, HttpMethod.Get, "v1/docs/Characters");
    }

    [Theory]
    [MemberData(nameof(TestBackend.Engines), MemberType = typeof(TestBackend))]
    public async Task OperatorWritesRoundTripTypedFieldsAndAreGuarded(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine);
        var path = "v1/admin/docs/News/2001";
        // The start time 19:00 at +09:00 must come back as 10:00 UTC. The integer is one past 2^53
        // in size, which a double cannot hold: it would come back ending in 992 instead of 993.
        var written = await b.ExpectAsync(HttpStatusCode.OK, HttpMethod.Put, path, json: """
            {"fields":{"title":{"stringValue":"おしらせ"},"start_at":{"timestampValue":"2026-03-01T19:00:00+09:00"},
                       "n":{"integerValue":"-9007199254740993"},"on":{"booleanValue":true},"gone":{"nullValue":null}}}
            """, admin: true);
        // A timestamp stays a timestamp, moved to UTC.
        Assert.Equal("2026-03-01T10:00:00.0000000Z", written["fields"]!["start_at"]!["timestampValue"]!.GetValue<string>());
        Assert.Equal("-9007199254740993", written["fields"]!["n"]!["integerValue"]!.GetValue<string>());

        // A patch merges by field: only "on" is replaced, and the title written before must
        // survive.
        var patched = await b.ExpectAsync(HttpStatusCode.OK, HttpMethod.Patch, path, json: """{"fields":{"on":{"booleanValue":false}}}""", admin: true);
        Assert.False(patched["fields"]!["on"]!["booleanValue"]!.GetValue<bool>());
        Assert.Equal("おしらせ", patched["fields"]!["title"]!["stringValue"]!.GetValue<string>());

        // Each body breaks one rule: a value without a type, a number given as a string value, a
        // fraction as an integer, a time without an offset, a type that is not accepted, and two
        // types for one value.
        foreach (var bad in new[]
        {
            """{"fields":{"x":"plain"}}""",
            """{"fields":{"x":{"stringValue":1}}}""",
            """{"fields":{"x":{"integerValue":"1.5"}}}""",
            """{"fields":{"x":{"timestampValue":"2026-03-01T10:00:00"}}}""",
            """{"fields":{"x":{"mapValue":{}}}}""",
            """{"fields":{"x":{"stringValue":"a","integerValue":"1"}}}""",
        })
        {
            var refused = await b.ExpectAsync(HttpStatusCode.BadRequest, HttpMethod.Put, path, json: bad, admin: true);
            Assert.Equal("invalid_field", TestBackend.Code(refused));
        }

        // The body is valid here, so the 400 can only be due to the dot in the id.
        await b.ExpectAsync(HttpStatusCode.BadRequest, HttpMethod.Put, "v1/admin/docs/News/a.b", json: """{"fields":{}}""", admin: true);
        // The same route without a key, and below with a wrong one, must answer 401.
        var (status, _) = await b.SendAsync(HttpMethod.Put, path, json: """{"fields":{}}""");
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        using (var wrong = b.Request(HttpMethod.Delete, path))
        {
            wrong.Headers.Add("X-Admin-Key", "guess");
            using var response = await b.Http.SendAsync(wrong);
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        }

        await b.ExpectAsync(HttpStatusCode.NoContent, HttpMethod.Delete, path, admin: true);
        // Reading after the delete still gives 200, now with exists false.
        Assert.False((await b.ExpectAsync(HttpStatusCode.OK, HttpMethod.Get, path, admin: true))["exists"]!.GetValue<bool>());
    }

    [Theory]
    [MemberData(nameof(TestBackend.Engines), MemberType = typeof(TestBackend))]
    public async Task ListenerSendsSnapshotsChangesDeletesAndStartsOverAfterARestart(string engine)
    {
        // The short interval lets a heartbeat arrive well within the reader's ten-second limit.
        await using var b = await TestBackend.StartAsync(engine, o => o with { HeartbeatInterval = TimeSpan.FromMilliseconds(200) });
        var s = await b.SignInAnonymouslyAsync();
        const string doc = "v1/admin/docs/UpdateManagements/1000";

        await using (var events = await EventStream.OpenAsync(b, s, "v1/listen/UpdateManagements/1000"))
        {
            var first = await events.NextSnapshotAsync();
            Assert.False(first["fields"]!["is_maintenance"]!["booleanValue"]!.GetValue<bool>());

            await b.ExpectAsync(HttpStatusCode.OK, HttpMethod.Patch, doc, json: """{"fields":{"is_maintenance":{"booleanValue":true}}}""", admin: true);
            var changed = await events.NextSnapshotAsync();
            Assert.True(changed["fields"]!["is_maintenance"]!["booleanValue"]!.GetValue<bool>());
            // The patch named only is_maintenance, so finding app_version here shows that a
            // snapshot carries the whole document, not just the change.
            Assert.Equal("1.0.0", changed["fields"]!["app_version"]!["stringValue"]!.GetValue<string>());

            await b.ExpectAsync(HttpStatusCode.NoContent, HttpMethod.Delete, doc, admin: true);
            Assert.False((await events.NextSnapshotAsync())["exists"]!.GetValue<bool>());
            // A heartbeat may already have been counted while the snapshots were read; only if
            // none was does the test wait for the next event.
            Assert.True(events.Heartbeats > 0 || await events.WaitHeartbeatAsync());

            // The server goes away: the stream ends rather than hanging.
            await b.RestartAsync();
            // The old stream is read to its end only after the restart, since until then it would
            // just go on giving heartbeats.
            Assert.True(await events.EndsAsync());
        }

        // A client that reconnects to the restarted server gets the current state first.
        await b.ExpectAsync(HttpStatusCode.OK, HttpMethod.Put, doc, json: """{"fields":{"app_version":{"stringValue":"1.1.0"}}}""", admin: true);
        // The document was deleted and then written again before this stream opens, so the first
        // snapshot must show the new version without any further change.
        await using var again = await EventStream.OpenAsync(b, s, "v1/listen/UpdateManagements/1000");
        Assert.Equal("1.1.0", (await again.NextSnapshotAsync())["fields"]!["app_version"]!["stringValue"]!.GetValue<string>());
    }

    [Theory]
    [MemberData(nameof(TestBackend.Engines), MemberType = typeof(TestBackend))]
    public async Task RacingChangesGiveOneSnapshotEachAndTheLastIsTheStoredState(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine);
        var s = await b.SignInAnonymouslyAsync();
        await using var events = await EventStream.OpenAsync(b, s, "v1/listen/UpdateManagements/1000");
        // Takes the starting snapshot off the stream, so that the ten read below belong to the ten
        // changes.
        await events.NextSnapshotAsync();

        await Task.WhenAll(Enumerable.Range(0, 10).Select(i => b.ExpectAsync(HttpStatusCode.OK, HttpMethod.Patch, "v1/admin/docs/UpdateManagements/1000",
            json: "{\"fields\":{\"app_version\":{\"stringValue\":\"1.0." + i + "\"}}}", admin: true)));
        // Read once all patches have answered, so this is the final state, whichever of the ten
        // came last.
        var stored = await b.ExpectAsync(HttpStatusCode.OK, HttpMethod.Get, "v1/admin/docs/UpdateManagements/1000", admin: true);

        JsonObject last = [];
        for (var i = 0; i < 10; i++)
        {
            // Exactly ten snapshots must come: if changes were merged into fewer, a read would run
            // into the time limit. Only the last one is kept for the comparison.
            last = await events.NextSnapshotAsync();
        }

        Assert.Equal(stored["fields"]!["app_version"]!.ToJsonString(), last["fields"]!["app_version"]!.ToJsonString());
    }

    [Fact]
    public async Task AListenerThatHangsUpIsForgottenAndLaterChangesStillGoThrough()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var s = await b.SignInAnonymouslyAsync();
        var hub = b.Server.Context.Hub;
        await using (var gone = await EventStream.OpenAsync(b, s, "v1/listen/UpdateManagements/1000"))
        {
            // Reading a snapshot first makes sure the listener is registered before it is counted.
            await gone.NextSnapshotAsync();
            Assert.Equal(1, hub.ListenerCount);
        }

        // The server notices the closed connection by itself; waiting is bounded, not a timing assumption.
        using (var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10)))
        {
            // When the limit runs out the delay throws, so a listener that is never removed fails
            // the test instead of hanging it.
            while (hub.ListenerCount > 0)
            {
                await Task.Delay(20, limit.Token);
            }
        }

        // A change with nobody listening must still succeed after the listener has gone.
        await b.ExpectAsync(HttpStatusCode.OK, HttpMethod.Patch, "v1/admin/docs/UpdateManagements/1000", json: """{"fields":{"app_version":{"stringValue":"2.0.0"}}}""", admin: true);
    }

    [Fact]
    public async Task ListenerNeedsAToken()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        await b.ExpectAsync(HttpStatusCode.Unauthorized, HttpMethod.Get, "v1/listen/UpdateManagements/1000");
    }

    /// <summary>A minimal reader of the listener's server-sent events.</summary>
    private sealed class EventStream : IAsyncDisposable
    {
        /// <summary>
        /// The response is kept beside the reader because both must be disposed to let go of the
        /// connection.
        /// </summary>
        private readonly HttpResponseMessage response;
        private readonly StreamReader reader;

        private EventStream(HttpResponseMessage response, StreamReader reader)
        {
            this.response = response;
            this.reader = reader;
        }

        /// <summary>
        /// Counts only the heartbeats that NextSnapshotAsync skips; one taken by WaitHeartbeatAsync
        /// or EndsAsync is not added.
        /// </summary>
        public int Heartbeats { get; private set; }

        /// <summary>
        /// Opens the stream and returns as soon as the headers are in, since the body does not end
        /// by itself. A refusal or another content type fails here, before any event is read. The
        /// caller disposes the result.
        /// </summary>
        public static async Task<EventStream> OpenAsync(TestBackend b, Session s, string path)
        {
            var request = b.Request(HttpMethod.Get, path, s.AccessToken);
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
            var response = await b.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal("text/event-stream", response.Content.Headers.ContentType?.MediaType);
            return new EventStream(response, new StreamReader(await response.Content.ReadAsStreamAsync()));
        }

        /// <summary>The next event as (name, data); null at the end of the stream.</summary>
        private async Task<(string Name, string Data)?> NextAsync()
        {
            // Both are gathered line by line until a blank line ends the event. The lines "event:
            // snapshot", "data: {}" and a blank one give ("snapshot", "{}"). A second data line
            // would replace the first, not extend it.
            string? name = null, data = null;
            // The limit is new for each call, so every event may take ten seconds; running out
            // throws a cancellation, which is not the same as the null for an ended stream.
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            while (await reader.ReadLineAsync(limit.Token) is { } line)
            {
                if (line.Length == 0)
                {
                    // A blank line before both parts have been seen ends nothing and is passed
                    // over.
                    if (name is not null && data is not null)
                    {
                        return (name, data);
                    }

                    continue;
                }

                if (line.StartsWith("event: ", StringComparison.Ordinal))
                {
                    name = line[7..];
                }
                else if (line.StartsWith("data: ", StringComparison.Ordinal))
                {
                    data = line[6..];
                }
            }

            return null;
        }

        public async Task<JsonObject> NextSnapshotAsync()
        {
            // The pattern fails to match on null, so an ended stream leaves the loop and becomes a
            // test failure.
            while (await NextAsync() is var (name, data))
            {
                if (name == "heartbeat")
                {
                    Heartbeats++;
                    continue;
                }

                // Any event other than a heartbeat or a snapshot fails the test instead of being
                // skipped.
                Assert.Equal("snapshot", name);
                return JsonNode.Parse(data)!.AsObject();
            }

            throw new Xunit.Sdk.XunitException("the stream ended");
        }

        /// <summary>
        /// Takes one event off the stream whatever it is, so a snapshot arriving first would be
        /// lost and give false.
        /// </summary>
        public async Task<bool> WaitHeartbeatAsync() => await NextAsync() is ("heartbeat", _);

        /// <summary>
        /// Discards what is left and reports the end. A server going away may close the stream
        /// properly or cut it, so a null and the two exceptions count alike. If the stream stays
        /// open and silent, the cancellation from NextAsync escapes and fails the test.
        /// </summary>
        public async Task<bool> EndsAsync()
        {
            try
            {
                while (await NextAsync() is not null)
                {
                }

                return true;
            }
            catch (IOException)
            {
                return true;
            }
            catch (HttpRequestException)
            {
                return true;
            }
        }

        /// <summary>
        /// Disposing the response with its body unfinished drops the connection, which is the
        /// hang-up the server has to notice.
        /// </summary>
        public ValueTask DisposeAsync()
        {
            reader.Dispose();
            response.Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
