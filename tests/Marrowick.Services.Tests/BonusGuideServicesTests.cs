/*
 * Plays the bonus guide from its appearance to the paid reward, with real client services talking
 * to an embedded backend and a headless host in place of a device. WithBackend starts and stops
 * the services around the test body. Inside it, the guide's art, the game world, the shell and the
 * sign-in must be ready before the scene loads. Work that finishes on real time is awaited by
 * pumping host frames, while the clip is passed by advancing the host's clock.
 */
using System.Diagnostics;
using System.Text;
using Marrowick.Content.Art;
using Marrowick.Engine.Testing;
using Marrowick.Engine;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Marrowick.Game;
using Xunit;

namespace Marrowick.Services.Tests;

/// <summary>The bonus guide over the real rewarded video, its promotional clip and an embedded backend.</summary>
[Collection(GameWorldCollection.Name)]
public sealed class BonusGuideServicesTests
{
    private const string SceneName = "BonusGuideScene";

    [Fact]
    public void Watching_the_whole_clip_from_the_guide_credits_300_coins_and_saves_them() => WithBackend((temp, client) =>
    {
        using var host = new HeadlessHost(startUtc: Installations.DeviceStart);
        var guide = ArtLibrary.RenderFigure(AssetManager.DOCTER_PREFAB_PATH);
        // The guide's figure is rendered here and stored under its prefab path, with each part's
        // picture beneath it, so that the guide finds its art among the host's resources.
        host.Resources.Files[AssetManager.DOCTER_PREFAB_PATH] = Encoding.UTF8.GetBytes(guide.FigureJson);
        foreach (var (name, png) in guide.Parts)
        {
            host.Resources.Files[AssetManager.DOCTER_PREFAB_PATH + "/" + name] = png;
        }

        var world = new GameWorld(
            new GameHostServices(host.Clock, host.Random, host.Services.Preferences, host.DeviceInfo, host.Network, host.Shell),
            client.Platform,
            temp.Sub("game"));
        GameWorld.Current = world;
        using var shell = new GameShell(host.Engine, Task.FromResult(world));
        Await(host, client.Auth.SignInAnonymouslyAsync());
        UserDataManager.GetInstance().Init();
        // Puts the guide's appearance two hours in the past, so it is already due when the scene
        // starts.
        host.Services.Preferences.SetString(GameConst.PLAYER_BONUS_CHARA_APPEAR_AT, Converter.ToTickDateString(Installations.DeviceStart.AddHours(-2)));

        // Assigned by the build callback when the scene is built, so it must not be used before
        // the scene has loaded.
        BonusCharacter bonus = null!;
        host.Register(SceneName, () => new GuideScene(scene => bonus = BonusCharacter.Create(scene, scene.Root, scene.Root, 452, 560)));
        host.Load(SceneName);
        bonus.Start();
        PumpUntil(host, () => bonus.IsActive);

        host.Click("BonusCharacter/TouchArea");
        host.Advance(0.3);
        host.Click("BonusMessageWindow/Panel/OkButton");
        host.Frame();
        Assert.True(host.IsActive(PromotionalClipWindow.WindowName));
        // The guide steps aside while the clip window is up.
        Assert.False(bonus.IsActive);
        host.Advance(15.1);
        host.Click(PromotionalClipWindow.WindowName + "/Panel/CloseButton");
        PumpUntil(host, () => bonus.MessageWindow.IsOpen);

        Assert.Equal(BonusCharacter.REWARD_MESSAGE, bonus.MessageWindow.MessageText.Value);
        Assert.Equal(BonusCharacter.REWARD_COIN, UserStatus.GetInstance().GetEntity().CoinQuantity);
        // Reads the save file back, so a reward credited only in memory would fail here.
        Assert.Equal(BonusCharacter.REWARD_COIN, SaveDataManager.LoadUserData()!.UserStatusData.CoinQuantity);
        // The literal 300 pins the amount; the lines above compare with REWARD_COIN and would
        // follow a change of that constant.
        Assert.Equal("300", Header.Find()!.coinQuantity.Value);
        Assert.False(host.IsActive("BonusCharacter"));
    });

    /// <summary>
    /// Blocks on the asynchronous setup so that the test body stays on one thread. Delays asked of
    /// the client complete at once, and the client is disposed before the backend it talks to, even
    /// when the test throws.
    /// </summary>
    private static void WithBackend(Action<TempFolder, ClientServices> test)
    {
        using var temp = new TempFolder();
        var backend = TestBackend.StartAsync(temp).GetAwaiter().GetResult();
        var client = ClientServices.CreateAsync(new ClientOptions
        {
            DataFolder = temp.Sub("device"),
            ServerUrl = backend.BaseAddress,
            DeviceClock = new DeviceClock(Installations.DeviceStart),
            RequestTimeout = TimeSpan.FromSeconds(30),
            UseClipboard = false,
            Delay = (_, _) => Task.CompletedTask,
        }).GetAwaiter().GetResult();
        try
        {
            test(temp, client);
        }
        finally
        {
            client.DisposeAsync().AsTask().GetAwaiter().GetResult();
            backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Keeps frames running until the task ends, so work that needs the game loop can go on;
    /// GetResult then rethrows a failure as its own exception.
    /// </summary>
    private static T Await<T>(HeadlessHost host, Task<T> task)
    {
        PumpUntil(host, () => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The condition is tested before the first frame, so one that already holds runs none. The
    /// limit is 60 seconds of real time, and the short sleep leaves room for network and file work
    /// between frames.
    /// </summary>
    private static void PumpUntil(HeadlessHost host, Func<bool> condition)
    {
        var limit = Stopwatch.StartNew();
        while (!condition())
        {
            if (limit.Elapsed > TimeSpan.FromSeconds(60))
            {
                throw new TimeoutException("the guide did not reach the expected state");
            }

            host.Frame();
            Thread.Sleep(1);
        }
    }

    private sealed class GuideScene(Action<GuideScene> build) : GameScene
    {
        /// <summary>
        /// The header comes first, since the test later looks it up to read the coins shown.
        /// </summary>
        protected override void BuildScene()
        {
            Header.Create(Root);
            build(this);
        }
    }
}
