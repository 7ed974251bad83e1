/*
 * Drives the sign-in window and the promotional clip window by clicks, typed text and frames, and
 * measures their layout. WithHost starts a backend and a client, hands them to the test with a
 * headless host, and tears everything down afterwards. A test starts an asynchronous call, keeps
 * its task, and uses PumpUntil or Await to draw frames until the task or a window text shows the
 * result. The layout test needs no backend and creates its host directly.
 */
using System.Diagnostics;
using Marrowick.Engine;
using Marrowick.Engine.Testing;
using Marrowick.Game.Platform;
using Xunit;

namespace Marrowick.Services.Tests;

/// <summary>
/// The platform's own windows, drawn with the engine on a headless host, against a real backend. The host makes
/// this thread the game thread, so these tests never await while it runs: they pump frames until tasks end.
/// </summary>
public sealed class PlatformWindowTests
{
    [Fact]
    public void Sign_in_window_refuses_with_reasons_creates_an_account_and_cancels() => WithHost((host, client) =>
    {
        // The task stays pending for as long as the window is open, so it is kept and checked
        // later; the frame after it lets the window appear.
        var signIn = client.GamesPlatform.AuthenticateLocalPlayerAsync();
        host.Frame();
        Assert.True(host.IsActive(SignInWindow.WindowName));

        // Checked before anything is sent.
        host.Click("CreateAccountButton");
        Assert.Equal(PlatformAccountRules.NameRule, host.TextOf("ErrorText"));

        host.Click("AccountNameField");
        host.Type("はなhana_01");
        // The two kana are dropped while typing and only the characters the field accepts remain.
        Assert.Equal("hana_01", host.TextOf("AccountNameField"));
        host.Click("PasswordField");
        host.Type("secret-pass");
        host.Click("SignInButton");
        PumpUntil(host, () => host.TextOf("ErrorText") == "このアカウントは登録されていません");
        // A refusal leaves the window open and the call pending, so the player can try again with
        // what is already typed.
        Assert.False(signIn.IsCompleted);

        host.Click("CreateAccountButton");
        PumpUntil(host, () => signIn.IsCompleted);
        var created = signIn.GetAwaiter().GetResult();
        Assert.True(created.Succeeded);
        Assert.Equal("hana_01", created.PlayerName);
        Assert.False(host.IsActive(SignInWindow.WindowName));
        Assert.True(client.GamesPlatform.IsAuthenticated);
        // Kept to compare with the user of the third sign-in.
        var platformUid = Await(host, client.Auth.SignInWithCredentialAsync(new PlatformCredential(created.ServerAuthCode!))).UserId;

        // Again: a taken name and a wrong password are told apart, then the player gives up.
        var again = client.GamesPlatform.AuthenticateLocalPlayerAsync();
        host.Frame();
        host.Click("AccountNameField");
        // Seven backspaces remove the filled-in "hana_01", which is seven characters long. The
        // capitals then show that a name differing only in case counts as taken.
        host.Type(new string('\b', 7) + "HANA_01");
        host.Click("PasswordField");
        host.Type("wrong-pass");
        host.Click("CreateAccountButton");
        PumpUntil(host, () => host.TextOf("ErrorText") == "このアカウント名はすでに使われています");
        host.Click("SignInButton");
        PumpUntil(host, () => host.TextOf("ErrorText") == "パスワードが違います");
        host.Click("CancelButton");
        PumpUntil(host, () => again.IsCompleted);
        var cancelled = again.GetAwaiter().GetResult();
        Assert.False(cancelled.Succeeded);
        Assert.Equal(GamesPlatform.CancelledMessage, cancelled.Error);
        Assert.False(host.IsActive(SignInWindow.WindowName));

        // Next time the name is filled in; the right password, submitted with Enter, gives the same platform user.
        var third = client.GamesPlatform.AuthenticateLocalPlayerAsync();
        host.Frame();
        // The name is the one that signed in, not the "HANA_01" typed in the cancelled attempt.
        Assert.Equal("hana_01", host.TextOf("AccountNameField"));
        Assert.Equal("", host.TextOf("PasswordField"));
        // No field is clicked first, so this works only if the password field already has the
        // focus when the name is filled in.
        host.Type("secret-pass\n");
        PumpUntil(host, () => third.IsCompleted);
        var code = third.GetAwaiter().GetResult().ServerAuthCode!;
        Assert.Equal(platformUid, Await(host, client.Auth.SignInWithCredentialAsync(new PlatformCredential(code))).UserId);
    });

    [Fact]
    public void Promotional_clip_counts_down_and_rewards_only_a_viewer_who_stays_to_the_end() => WithHost((host, client, backend) =>
    {        var video = client.RewardedVideo;
        // Records the callbacks in order; the later checks compare the whole list, so an extra or
        // misplaced event fails them.
        var events = new List<string>();
        video.Loaded += () => events.Add("loaded");
        video.FailedToLoad += reason => events.Add("failed");
        video.UserEarnedReward += () => events.Add("reward");
        video.Closed += () => events.Add("closed");
        video.Initialize();

        video.Load("test-unit");
        PumpUntil(host, () => video.IsLoaded);
        Assert.Equal(["loaded"], events);

        // Closed half-way: no reward.
        video.Show();
        host.Frame();
        // Showing uses up the loaded clip, which is why each further showing is preceded by
        // another Load.
        Assert.False(video.IsLoaded);
        Assert.StartsWith("あと15秒", host.TextOf("CountdownText"), StringComparison.Ordinal);
        // 15 - 7.5 leaves 7.5 seconds, which the countdown shows as 8.
        host.Advance(7.5);
        Assert.StartsWith("あと8秒", host.TextOf("CountdownText"), StringComparison.Ordinal);
        host.Click("CloseButton");
        Assert.Equal(["loaded", "closed"], events);
        Assert.False(host.IsActive(PromotionalClipWindow.WindowName));

        // Watched to the end: the reward, then the close.
        video.Load("test-unit");
        PumpUntil(host, () => video.IsLoaded);
        video.Show();
        // Just past the 15 seconds; the reward is recorded before the close button is clicked.
        host.Advance(15.1);
        Assert.Equal("報酬を獲得しました！", host.TextOf("CountdownText"));
        host.Click("CloseButton");
        Assert.Equal(["loaded", "closed", "loaded", "reward", "closed"], events);

        // No backend, no clip.
        Await(host, backend.StopAsync());
        video.Load("test-unit");
        // Five events are already in the list, so the sixth is the outcome of this load.
        PumpUntil(host, () => events.Count == 6);
        Assert.Equal("failed", events[^1]);
        Assert.False(video.IsLoaded);
    });

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_window_text_fits_its_box(bool withGamePictures)
    {
        // With the game's frame pictures, and with the plain panels used when a build lacks them.
        using var host = withGamePictures
            ? new HeadlessHost(builtIns: new DelegateResources(Marrowick.Content.ContentPackage.LoadBuiltIn))
            : new HeadlessHost();
        // Opened straight on the engine without a client, since only the layout is measured here.
        var window = SignInWindow.Open(host.Engine);
        string[] errors =
        [
            PlatformAccountRules.NameRule, PlatformAccountRules.PasswordRule, "失敗が続いたため、しばらくしてからお試しください",
            "アクセスが集中しています。しばらくしてからお試しください", "サーバーに接続できませんでした。\n通信環境をご確認ください。",
        ];
        foreach (var error in errors)
        {
            window.ShowError(error);
            host.Frame();
            AssertTextsFit(host, SignInWindow.WindowName);
        }

        window.Close();
        var clip = PromotionalClipWindow.Create(host.Engine);
        clip.Play(RewardedVideo.ClipLength, _ => { });
        host.Frame(); // frames fit their texts in the update before the first draw
        // Seconds 0 to 16 cover each countdown text as well as the reward text that replaces it
        // after the end.
        for (var second = 0; second <= 16; second++)
        {
            AssertTextsFit(host, PromotionalClipWindow.WindowName);
            host.Advance(1);
        }

        // Without the game's pictures the kit reports each missing frame picture, and nothing else.
        Assert.All(host.LogsAt(LogLevel.Error), e => Assert.StartsWith("組み込み画像がありません", e.Message, StringComparison.Ordinal));
        // Assert.All passes on an empty list, so this line is what demands at least one report
        // without the pictures and none with them.
        Assert.Equal(withGamePictures, !host.LogsAt(LogLevel.Error).Any());
    }

    private static void AssertTextsFit(HeadlessHost host, string window)
    {
        // The panel's parts sit inside it and apart from each other.
        var panel = host.Get(window + "/Panel");
        // The Fill node is left out because it would overlap the other parts; hidden parts do not
        // count.
        var parts = panel.Children.Where(n => n.Name != "Fill" && n.ActiveInHierarchy).ToList();
        // Position is a node's centre and Y grows downwards. A part at Y -80 with height 40 spans
        // -100 to -60, which just fits a panel 200 high.
        static (float Top, float Bottom, float Left, float Right) Box(Node n) =>
            (n.Position.Y - (n.Size.Y / 2), n.Position.Y + (n.Size.Y / 2), n.Position.X - (n.Size.X / 2), n.Position.X + (n.Size.X / 2));
        foreach (var part in parts)
        {
            var b = Box(part);
            // The kit's title ribbon and × sit over the frame's edge on purpose.
            Assert.True(part.Name is "TitleRibbon" or "CloseButton"
                || (b.Top >= -panel.Size.Y / 2 && b.Bottom <= panel.Size.Y / 2 && b.Left >= -panel.Size.X / 2 && b.Right <= panel.Size.X / 2), $"{part.Path} leaves its panel");
            foreach (var other in parts.Where(o => o != part))
            {
                var o = Box(other);
                // The comparisons are strict, so parts that merely touch along an edge pass.
                Assert.False(b.Top < o.Bottom && o.Top < b.Bottom && b.Left < o.Right && o.Left < b.Right, $"{part.Path} overlaps {other.Name}");
            }
        }

        foreach (var node in host.Get(window).SelfAndDescendants().Where(n => n.ActiveInHierarchy))
        {
            if (node.Get<Text>() is { } text && text.Value.Length > 0)
            {
                // Half a unit of slack is allowed in both directions.
                Assert.True(text.TextWidth <= node.Size.X + 0.5f, $"'{text.Value}' is {text.TextWidth} wide in a {node.Size.X} box ({node.Path})");
                Assert.True(text.TextHeight <= node.Size.Y + 0.5f, $"'{text.Value}' is {text.TextHeight} tall in a {node.Size.Y} box ({node.Path})");
            }
        }
    }

    private static void WithHost(Action<HeadlessHost, ClientServices> test) => WithHost((host, client, _) => test(host, client));

    /// <summary>
    /// The backend and client start before the host exists, so blocking on them here holds up no
    /// frames. The host is disposed when the try block ends, then the client, the backend and last
    /// the folder, also when the test throws.
    /// </summary>
    private static void WithHost(Action<HeadlessHost, ClientServices, TestBackend> test)
    {
        using var temp = new TempFolder();
        var backend = TestBackend.StartAsync(temp).GetAwaiter().GetResult();
        var client = OpenAsync(backend, temp.Sub("device")).GetAwaiter().GetResult();
        try
        {
            using var host = new HeadlessHost();
            test(host, client, backend);
        }
        finally
        {
            client.DisposeAsync().AsTask().GetAwaiter().GetResult();
            backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Blocking on the task directly would stop the frames it may depend on. GetResult comes after
    /// completion, so it does not block, and it rethrows a failure as its own exception instead of
    /// an AggregateException.
    /// </summary>
    private static T Await<T>(HeadlessHost host, Task<T> task)
    {
        PumpUntil(host, () => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    private static void Await(HeadlessHost host, Task task)
    {
        PumpUntil(host, () => task.IsCompleted);
        task.GetAwaiter().GetResult();
    }

    private static Task<ClientServices> OpenAsync(TestBackend backend, string device) =>
        ClientServices.CreateAsync(new ClientOptions
        {
            DataFolder = device,
            ServerUrl = backend.BaseAddress,
            DeviceClock = new DeviceClock(Installations.DeviceStart),
            RequestTimeout = TimeSpan.FromSeconds(30),
            UseClipboard = false,
            // The clip's loading pause is the platform's; these tests do not wait for it.
            Delay = (_, _) => Task.CompletedTask,
        });

    /// <summary>Runs frames while network replies arrive in the background.</summary>
    private static void PumpUntil(HeadlessHost host, Func<bool> condition)
    {
        // The limit is real time, not game time, and is twice the client's 30-second request
        // timeout. The condition is tested before the first frame, so one that already holds draws
        // none.
        var limit = Stopwatch.StartNew();
        while (!condition())
        {
            if (limit.Elapsed > TimeSpan.FromSeconds(60))
            {
                throw new TimeoutException("the window did not reach the expected state");
            }

            host.Frame();
            // Gives background threads time to deliver replies between frames.
            Thread.Sleep(1);
        }
    }
}
