using Marrowick.Engine.Host;
using Marrowick.Engine.Testing;
using Marrowick.Game;
using Marrowick.Game.Core;
using Marrowick.Game.Player;
using Xunit;

namespace Marrowick.Services.Tests;

/// <summary>
/// Linking and transferring as the settings and title windows do, on a game thread over the real client services:
/// one installation links, another brings the data in, and the first then finds it was carried away.
/// </summary>
[Collection(GameWorldCollection.Name)]
public sealed class AccountsOverServicesTests
{
    private static readonly DateTime DeviceNow = new(2026, 12, 22, 3, 0, 0, DateTimeKind.Utc);

    [Fact]
    public async Task A_link_on_one_installation_is_transferred_in_on_another_and_the_first_is_offered_only_the_reset()
    {
        using var temp = new TempFolder();
        await using var backend = await TestBackend.StartAsync(temp);
        var a = temp.Sub("a");
        var b = temp.Sub("b");

        // Installation A links its data to a new games-platform account.
        string platformUid;
        await using (var services = await Open(backend, a, SignInChoice.CreateAccount))
        {
            platformUid = await OnGameThread(services, a, DeviceNow, async () =>
            {
                Assert.True(await ServerAuth.AuthAnonymously());
                UserDataManager.GetInstance().Init();
                await TimeService.GetInstance().Init();
                UserDataManager.GetInstance().GetData().UserStatusData.AddCoin(1234);
                var notice = await DataLinkFlow.DataLinkAndroid();
                Assert.Equal(AccountTexts.LinkDoneMessage, notice!.Message);
                return ServerAuth.LoginUser!.UserId;
            });
        }

        // Nobody else may write that mirror: the rules are per user.
        await using (var stranger = await Open(backend, temp.Sub("c"), SignInChoice.Cancel))
        {
            await stranger.Auth.SignInAnonymouslyAsync();
            var refused = await Assert.ThrowsAsync<BackendException>(() => stranger.Realtime.SetJsonAsync("UserData/" + platformUid, "{}"));
            Assert.True(refused.Status is System.Net.HttpStatusCode.Forbidden or System.Net.HttpStatusCode.Unauthorized, refused.Message);
        }

        // Installation B, a fresh start an hour later, signs in with the same account and brings the data in.
        await using (var services = await Open(backend, b, SignInChoice.SignIn))
        {
            await OnGameThread(services, b, DeviceNow.AddHours(1), async () =>
            {
                Assert.True(await ServerAuth.AuthAnonymously());
                UserDataManager.GetInstance().Init();
                await TimeService.GetInstance().Init();
                var notice = await DataLinkFlow.TransferIn();
                Assert.Equal(AccountTexts.TransferDoneMessage, notice.Message);
                Assert.Equal(1234, UserDataManager.GetInstance().GetData().UserStatusData.CoinQuantity);
                Assert.Equal(platformUid, UserDataManager.GetInstance().GetData().UserAccountData.DataLinkUid);
                return 0;
            });
        }

        // A starts again: its data has moved on, so the title offers only the reset.
        await using (var services = await Open(backend, a, SignInChoice.Cancel))
        {
            var moved = await OnGameThread(services, a, DeviceNow.AddHours(2), async () =>
            {
                Assert.True(await ServerAuth.AuthAnonymously());
                UserDataManager.GetInstance().Init();
                await TimeService.GetInstance().Init();
                Assert.False(DataLinkFlow.NeedsPlatformSignIn());
                return await UserDataManager.GetInstance().IsAfterDataTransfer();
            });
            Assert.True(moved);
        }
    }

    private static Task<ClientServices> Open(TestBackend backend, string folder, SignInChoice choice) =>
        ClientServices.CreateAsync(new ClientOptions
        {
            DataFolder = folder,
            ServerUrl = backend.BaseAddress,
            DeviceClock = new DeviceClock(DeviceNow),
            UseClipboard = false,
            SignInPrompt = () => new ScriptedPrompt(new SignInRequest(choice, "hana_01", "secret-pass")),
        });

    private static async Task<T> OnGameThread<T>(ClientServices services, string folder, DateTime now, Func<Task<T>> work)
    {
        using var game = new GameThread();
        var host = new GameHostServices(new ManualClock(now), new ScriptedRandom(), new MemoryPreferences(), new FakeDeviceInfo(), new FakeNetwork(), new RecordingShell());
        return await await game.RunAsync(() =>
        {
            GameWorld.Current = new GameWorld(host, services.Platform, folder);
            return work();
        });
    }

    /// <summary>The platform's sign-in window answered once with a fixed choice, then closed.</summary>
    private sealed class ScriptedPrompt(SignInRequest request) : ISignInPrompt
    {
        private bool _asked;

        public Task<SignInRequest> NextAsync(CancellationToken ct)
        {
            var answer = _asked ? new SignInRequest(SignInChoice.Cancel, "", "") : request;
            _asked = true;
            return Task.FromResult(answer);
        }

        public void ShowError(string message) => throw new InvalidOperationException("the platform refused: " + message);

        public void SetBusy(bool busy)
        {
        }

        public void SetAccountName(string accountName)
        {
        }

        public void Close()
        {
        }
    }
}
