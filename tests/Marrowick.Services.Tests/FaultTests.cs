/*
 * Checks how the client services behave when their backend is stopped, silent, restarted or
 * replaced by an empty one: calls must end in a definite exception or work again. Each test signs
 * in anonymously first, because the writes go under that user's id. Temporary folders hold the
 * backend's data and a device folder, and opening another client on the same device folder plays
 * the next start on that device.
 */
using Xunit;

namespace Marrowick.Services.Tests;

public sealed class FaultTests
{
    private const string State = """{"UserStatus":{"coin_quantity":10}}""";

    [Fact]
    public async Task Save_against_a_stopped_backend_fails_instead_of_hanging()
    {
        using var temp = new TempFolder();
        await using var backend = await TestBackend.StartAsync(temp);
        await using var client = await Installations.OpenAsync(backend, temp.Sub("device"));
        var uid = (await client.Auth.SignInAnonymouslyAsync()).UserId;
        // Stopped only after the sign-in, which needs a live backend.
        await backend.StopAsync();

        var save = client.Realtime.SetJsonAsync($"UserData/{uid}", State);
        // ThrowsAsync accepts the exact type only. A hanging save would end in WaitAsync's
        // TimeoutException after 10 seconds and so fail the test.
        await Assert.ThrowsAsync<HttpRequestException>(() => save.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public async Task Backend_that_never_answers_fails_the_call_at_the_time_limit()
    {
        using var temp = new TempFolder();
        await using var backend = await TestBackend.StartAsync(temp);
        var device = temp.Sub("device");
        // The inner scope disposes this client before another opens the folder; what stays behind
        // is the stored anonymous session.
        await using (var client = await Installations.OpenAsync(backend, device))
        {
            await client.Auth.SignInAnonymouslyAsync();
        }

        using var silent = new SilentServer();
        await using var stuck = await Marrowick.Services.ClientServices.CreateAsync(new ClientOptions
        {
            DataFolder = device,
            ServerUrl = silent.Address,
            RequestTimeout = TimeSpan.FromMilliseconds(300),
            UseClipboard = false,
            SignInPrompt = () => null,
            PromotionalClip = () => null,
        });

        // No sign-in has run on this client: the uid comes from the session kept in the device
        // folder.
        var uid = stuck.Sessions.Anonymous!.Uid;
        // The 300 ms request limit must strike well before the 10 second guard, whose plain
        // TimeoutException would not match.
        await Assert.ThrowsAsync<BackendTimeoutException>(() => stuck.Realtime.SetJsonAsync($"UserData/{uid}", State).WaitAsync(TimeSpan.FromSeconds(10)));
        await Assert.ThrowsAsync<BackendTimeoutException>(() => stuck.Auth.SignInAnonymouslyAsync().WaitAsync(TimeSpan.FromSeconds(10)));
        await Assert.ThrowsAsync<BackendTimeoutException>(() => stuck.Realtime.GetServerTimeOffsetAsync().WaitAsync(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public async Task Clients_work_again_after_the_backend_restarts()
    {
        using var temp = new TempFolder();
        await using var backend = await TestBackend.StartAsync(temp);
        var device = temp.Sub("device");
        await using var running = await Installations.OpenAsync(backend, device);
        var uid = (await running.Auth.SignInAnonymouslyAsync()).UserId;
        await running.Realtime.SetJsonAsync($"UserData/{uid}", State);

        await backend.StopAsync();
        await backend.RestartAsync();

        // The client that stayed up carries on, and so does one started afresh on the same data folder.
        await running.Realtime.SetJsonAsync($"UserData/{uid}/UserStatus/coin_quantity", "20");
        await using var restarted = await Installations.OpenAsync(backend, device);
        Assert.Equal(uid, (await restarted.Auth.SignInAnonymouslyAsync()).UserId);
        // Reads 20, written after the restart, and not the 10 from State.
        Assert.Equal("20", await restarted.Realtime.GetJsonAsync($"UserData/{uid}/UserStatus/coin_quantity"));
    }

    [Fact]
    public async Task A_backend_that_lost_its_data_gives_a_new_anonymous_user_instead_of_an_error()
    {
        using var temp = new TempFolder();
        var device = temp.Sub("device");
        string oldUid;
        // Client and backend are both gone at the end of this block, but the device folder lives
        // on in temp.
        await using (var old = await TestBackend.StartAsync(temp))
        {
            await using var client = await Installations.OpenAsync(old, device);
            oldUid = (await client.Auth.SignInAnonymouslyAsync()).UserId;
        }

        using var otherTemp = new TempFolder();
        // Started on another folder, this backend does not know the user that the device still
        // remembers.
        await using var fresh = await TestBackend.StartAsync(otherTemp);
        await using var again = await Installations.OpenAsync(fresh, device);
        var user = await again.Auth.SignInAnonymouslyAsync();
        Assert.NotEqual(oldUid, user.UserId);
        await again.Realtime.SetJsonAsync($"UserData/{user.UserId}", State);
    }
}
