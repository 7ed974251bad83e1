/*
 * Checks sign-in, session storage, token renewal and the JSON tree by driving client services
 * against a test backend. A test makes a temporary folder, starts a backend on it and opens
 * clients on device subfolders. Reopening the same subfolder stands for a restart; a different one
 * stands for another installation. Anonymous and platform sessions live side by side in a client,
 * and several tests depend on which of them authorises a write under UserData. Platform sign-ins
 * go through PlatformCodeAsync, whose code is then exchanged for a session.
 */
using System.Net;
using Marrowick.Game.Platform;
using Xunit;

namespace Marrowick.Services.Tests;

public sealed class RealtimeAndAuthTests
{
    /// <summary>
    /// Assertions below depend on these values: 120 coins and the one goods entry 2001 are read
    /// back from the tree, so a change here must be carried into them.
    /// </summary>
    private const string Mirror = """{"UserStatus":{"coin_quantity":120},"UserGoods":[{"goods_id":"2001","quantity":1}]}""";

    [Fact]
    public async Task Offset_is_server_time_minus_the_midpoint_of_send_and_receive()
    {
        using var temp = new TempFolder();
        // The server runs 90 s ahead; the request takes 200 ms of device time, and the server answers at its midpoint.
        var server = new ManualTime(TestBackend.Start + TimeSpan.FromSeconds(90) + TimeSpan.FromMilliseconds(100));
        await using var backend = await TestBackend.StartAsync(temp, server);
        // With the request sent at Start and received at Start + 200 ms, the midpoint is Start +
        // 100 ms. The server says Start + 90,100 ms, so the offset is 90,100 - 100 = 90,000 ms.
        // Measuring from either end instead gives 90,100 or 89,900, both outside the 50 ms
        // tolerance.
        var clock = new DeviceClock(TestBackend.Start.UtcDateTime) { Step = TimeSpan.FromMilliseconds(200) };
        await using var client = await Installations.OpenAsync(backend, temp.Sub("device"), clock);

        var offset = await client.Realtime.GetServerTimeOffsetAsync();
        Assert.NotNull(offset);
        Assert.InRange(offset.Value, 90_000 - 50, 90_000 + 50);

        // The game reads the same value through the database's own information path.
        await client.Auth.SignInAnonymouslyAsync();
        // Stops the device clock from stepping, so that the two readings compared below are taken
        // at the same device time and can be exactly equal.
        clock.Step = TimeSpan.Zero;
        var viaPath = await client.Realtime.GetJsonAsync(".info/serverTimeOffset");
        Assert.Equal(await client.Realtime.GetServerTimeOffsetAsync(), long.Parse(viaPath!, System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public async Task Anonymous_user_and_its_data_come_back_after_a_client_restart()
    {
        using var temp = new TempFolder();
        await using var backend = await TestBackend.StartAsync(temp);
        var device = temp.Sub("device");
        string uid;
        // The block disposes the first client before the second opens on the same folder, so what
        // comes back can only have come from disk or the backend, not from the first client's
        // memory.
        await using (var first = await Installations.OpenAsync(backend, device))
        {
            var user = await first.Auth.SignInAnonymouslyAsync();
            Assert.True(user.IsAnonymous);
            uid = user.UserId;
            await first.Realtime.SetJsonAsync($"UserData/{uid}", Mirror);
        }

        await using var second = await Installations.OpenAsync(backend, device);
        Assert.Equal(uid, (await second.Auth.SignInAnonymouslyAsync()).UserId);
        // Reads a child of what was written as one document, which shows that the stored value can
        // be addressed by path.
        Assert.Equal(120, System.Text.Json.JsonDocument.Parse((await second.Realtime.GetJsonAsync($"UserData/{uid}/UserStatus"))!).RootElement.GetProperty("coin_quantity").GetInt32());

        // The tokens are kept encrypted, under a key only the owner can read.
        var stored = await File.ReadAllBytesAsync(Path.Combine(device, "sessions.bin"));
        var refreshToken = second.Sessions.Current!.RefreshToken;
        // Latin-1 turns each byte into exactly one character, so a token stored as plain ASCII
        // would show up in this string wherever it sat in the binary file.
        Assert.DoesNotContain(refreshToken, System.Text.Encoding.Latin1.GetString(stored), StringComparison.Ordinal);
        // File.GetUnixFileMode is not supported on Windows. Elsewhere the mode must be exactly
        // owner read and write, with no group or other bits.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(device, "session.key")));
        }
    }

    [Fact]
    public async Task Realtime_reads_and_writes_follow_the_tree()
    {
        using var temp = new TempFolder();
        await using var backend = await TestBackend.StartAsync(temp);
        await using var client = await Installations.OpenAsync(backend, temp.Sub("device"));
        var uid = (await client.Auth.SignInAnonymouslyAsync()).UserId;
        var db = client.Realtime;

        Assert.Null(await db.GetJsonAsync($"UserData/{uid}"));
        await db.SetJsonAsync($"UserData/{uid}", Mirror);
        // Spaces are removed because the comparison is about content, not about how the backend
        // lays out its JSON.
        Assert.Equal("""[{"goods_id":"2001","quantity":1}]""", (await db.GetJsonAsync($"UserData/{uid}/UserGoods"))!.Replace(" ", ""));

        await db.DeleteAsync($"UserData/{uid}");
        Assert.Null(await db.GetJsonAsync($"UserData/{uid}"));

        // Another user's data and everything outside "UserData" stay closed.
        var refused = await Assert.ThrowsAsync<BackendException>(() => db.SetJsonAsync("UserData/someone-else", Mirror));
        Assert.Equal(HttpStatusCode.Forbidden, refused.Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await Assert.ThrowsAsync<BackendException>(() => db.GetJsonAsync("Config"))).Status);
        // ThrowsAsync demands the exact exception type, so a path with a parent segment must fail
        // as a bad argument and not as a BackendException carrying a server status.
        await Assert.ThrowsAsync<ArgumentException>(() => db.GetJsonAsync($"UserData/{uid}/../x"));
    }

    [Fact]
    public async Task Linked_mirror_is_written_with_the_platform_session_while_the_sign_in_is_anonymous()
    {
        using var temp = new TempFolder();
        await using var backend = await TestBackend.StartAsync(temp);
        var deviceA = temp.Sub("device-a");
        string platformUid;
        await using (var a = await Installations.OpenAsync(backend, deviceA))
        {
            await a.Auth.SignInAnonymouslyAsync();
            var code = await PlatformCodeAsync(a, SignInChoice.CreateAccount, "hana_01", "secret-pass");
            var platformUser = await a.Auth.SignInWithCredentialAsync(new PlatformCredential(code));
            Assert.False(platformUser.IsAnonymous);
            Assert.Equal("hana_01", platformUser.DisplayName);
            platformUid = platformUser.UserId;

            // Back to the anonymous sign-in, as every start of the game does.
            var anonymous = await a.Auth.SignInAnonymouslyAsync();
            Assert.NotEqual(platformUid, anonymous.UserId);
            Assert.Equal(anonymous.UserId, a.Auth.CurrentUser!.UserId);
            // The current user is now anonymous and does not own this path. A write to another
            // user's path is refused with Forbidden, so success here means the retained platform
            // session was used.
            await a.Realtime.SetJsonAsync($"UserData/{platformUid}", Mirror);
        }

        // After a restart the platform session is still there for the mirror.
        await using (var restartedA = await Installations.OpenAsync(backend, deviceA))
        {
            await restartedA.Auth.SignInAnonymouslyAsync();
            // Writes the UserStatus child alone. The goods from the earlier full write must
            // survive beside it, which is why the second installation looks for both 500 and 2001.
            await restartedA.Realtime.SetJsonAsync($"UserData/{platformUid}/UserStatus", """{"coin_quantity":500}""");
        }

        // Another installation signing in to the same platform account carries the data over.
        await using var b = await Installations.OpenAsync(backend, temp.Sub("device-b"));
        await b.Auth.SignInAnonymouslyAsync();
        // Signs in to the existing account with a newly issued code; the user id must match the
        // one device A received.
        var codeB = await PlatformCodeAsync(b, SignInChoice.SignIn, "hana_01", "secret-pass");
        Assert.Equal(platformUid, (await b.Auth.SignInWithCredentialAsync(new PlatformCredential(codeB))).UserId);
        var carried = await b.Realtime.GetJsonAsync($"UserData/{platformUid}");
        Assert.Contains("\"coin_quantity\":500", carried!.Replace(" ", ""), StringComparison.Ordinal);
        Assert.Contains("2001", carried, StringComparison.Ordinal);

        // A code is good for one sign-in only.
        await Assert.ThrowsAsync<BackendException>(() => b.Auth.SignInWithCredentialAsync(new PlatformCredential(codeB)));
    }

    [Fact]
    public async Task The_games_player_state_survives_the_mirror_round_trip_to_another_installation()
    {
        using var temp = new TempFolder();
        await using var backend = await TestBackend.StartAsync(temp);
        await using var a = await Installations.OpenAsync(backend, temp.Sub("device-a"));
        var uid = (await a.Auth.SignInWithCredentialAsync(new PlatformCredential(await PlatformCodeAsync(a, SignInChoice.CreateAccount, "kaede", "secret-pass")))).UserId;
        // Makes the anonymous user current again, so the mirror write below has to use the
        // platform session, as it does in the game.
        await a.Auth.SignInAnonymouslyAsync();
        const string at = "2026/12/22 19:00:00";
        // Mixes filled lists, empty lists and empty strings, so the round trip covers values the
        // tree keeps as well as lists it drops.
        var state = new Marrowick.Game.Player.UserDataEntity(
            new Marrowick.Game.Player.UserStatusEntity(1200, 3, at, "1002", 4, at, "1001", 2),
            new Marrowick.Game.Player.UserTutorialEntity(99, at),
            new Marrowick.Game.Player.UserAccountEntity(1, uid, at, "anon" + "20261222190000"),
            [new Marrowick.Game.Player.UserGoodsEntity("2001", 1)],
            [],
            [.. Enumerable.Range(1, 4).Select(n => new Marrowick.Game.Player.UserOutsideAreaEntity(n, "", "", 0, at))],
            [.. Enumerable.Range(1, 4).Select(n => new Marrowick.Game.Player.UserHomeAreaEntity(n, ""))],
            [],
            [],
            [],
            []);

        await a.Realtime.SetJsonAsync($"UserData/{uid}", state.ToJson());

        // Empty lists are not kept by the tree; the game reads them back as empty lists.
        await using var b = await Installations.OpenAsync(backend, temp.Sub("device-b"));
        await b.Auth.SignInWithCredentialAsync(new PlatformCredential(await PlatformCodeAsync(b, SignInChoice.SignIn, "kaede", "secret-pass")));
        var carried = Marrowick.Game.Player.UserDataEntity.FromJson((await b.Realtime.GetJsonAsync($"UserData/{uid}"))!);
        // Comparing the serialised text covers list contents and their order as well as the plain
        // fields. An empty list that came back as null or missing would show up here if it
        // serialised differently.
        Assert.Equal(state.ToJson(), carried.ToJson());
        Assert.Equal(uid, carried.UserAccountData.DataLinkUid);

        // The transfer check reads the account record alone.
        Assert.Contains($"\"data_link_uid\":\"{uid}\"", (await b.Realtime.GetJsonAsync($"UserData/{uid}/UserAccount"))!.Replace(" ", ""), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Expired_access_token_is_renewed_and_the_call_goes_through()
    {
        using var temp = new TempFolder();
        await using var backend = await TestBackend.StartAsync(temp);
        await using var client = await Installations.OpenAsync(backend, temp.Sub("device"));
        var uid = (await client.Auth.SignInAnonymouslyAsync()).UserId;
        var before = client.Sessions.Current!.AccessToken;

        // Moves the backend's clock instead of waiting. The next write has to succeed without the
        // test signing in again.
        backend.Time.Advance(TimeSpan.FromMinutes(20));
        await client.Realtime.SetJsonAsync($"UserData/{uid}", Mirror);

        // A changed token proves the renewal took place, and the unchanged user id proves that it
        // continued the session instead of creating a new anonymous user.
        Assert.NotEqual(before, client.Sessions.Current!.AccessToken);
        Assert.Equal(uid, client.Auth.CurrentUser!.UserId);
    }

    [Fact]
    public async Task Sign_out_forgets_the_anonymous_user_but_keeps_platform_sessions()
    {
        using var temp = new TempFolder();
        await using var backend = await TestBackend.StartAsync(temp);
        await using var client = await Installations.OpenAsync(backend, temp.Sub("device"));
        var code = await PlatformCodeAsync(client, SignInChoice.CreateAccount, "sora", "secret-pass");
        var platformUid = (await client.Auth.SignInWithCredentialAsync(new PlatformCredential(code))).UserId;
        var anonymous = await client.Auth.SignInAnonymouslyAsync();

        client.Auth.SignOut();

        Assert.Null(client.Auth.CurrentUser);
        // A new id shows that the old anonymous session was dropped, not merely hidden while
        // CurrentUser was null.
        Assert.NotEqual(anonymous.UserId, (await client.Auth.SignInAnonymouslyAsync()).UserId);
        // Neither the sign-out nor the new anonymous sign-in may remove the platform session,
        // which this write needs.
        await client.Realtime.SetJsonAsync($"UserData/{platformUid}", Mirror);
    }

    /// <summary>
    /// Creates an account or signs in to one, depending on the choice, and returns the server auth
    /// code for a PlatformCredential. Call it again for another sign-in, since a code works once. A
    /// refusal fails the test with the platform's own error text, so the returned code is read only
    /// after success.
    /// </summary>
    internal static async Task<string> PlatformCodeAsync(ClientServices client, SignInChoice choice, string name, string password)
    {
        var result = await client.GamesPlatform.SendAsync(new SignInRequest(choice, name, password), CancellationToken.None);
        Assert.True(result.Succeeded, result.Error);
        return result.ServerAuthCode!;
    }
}
