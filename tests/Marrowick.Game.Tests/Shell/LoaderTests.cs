/*
 * Checks how LoadSceneManager.Load swaps one screen for another: the frame spent behind the
 * overlay, the refusal while offline, competing requests within one frame, and failures. The
 * constructor registers each name in SceneNames.All with a builder that only counts its runs, then
 * opens OutsideScene, so every test starts from that screen. Tests call LoadSceneManager.Load
 * directly and step frames by hand when the state in between matters, and go through the fixture's
 * Load when only the outcome does.
 */
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Marrowick.Game.Tests.Fixture;
using Xunit;
using Marrowick.Game.Tests.Kit;
using Marrowick.Game.Tests.Rules;
using Marrowick.Game.Tests.Screens;

namespace Marrowick.Game.Tests.Shell;

public sealed class LoaderTests : IDisposable
{
    private readonly ScreenFixture _f = new();
    /// <summary>
    /// Builds per screen name. A name without a key was never built, which is how the tests prove
    /// that a request was dropped rather than loaded and replaced.
    /// </summary>
    private readonly Dictionary<string, int> _builds = [];

    public LoaderTests()
    {
        foreach (var name in SceneNames.All)
        {
            _f.RegisterScene(name, _ => _builds[name] = _builds.GetValueOrDefault(name) + 1);
        }

        _f.Open(SceneNames.OutsideScene);
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_change_waits_a_frame_behind_the_overlay()
    {
        var outside = _f.Screen;
        LoadSceneManager.Load(SceneNames.ShopScene);
        Assert.Same(outside, _f.Screen);
        Assert.True(_f.Overlay.IsShown);
        Assert.True(_f.Overlay.NowLoadingText.Node.Active);
        Assert.False(_f.Overlay.ConnectingText.Node.Active);
        _f.Host.Frame();
        Assert.Equal(SceneNames.ShopScene, _f.ScreenName);
        Assert.False(_f.Overlay.IsShown);
    }

    [Fact]
    public void Offline_a_screen_change_only_opens_the_network_exit_but_the_boot_screen_still_loads()
    {
        _f.Network.IsReachable = false;
        LoadSceneManager.Load(SceneNames.ShopScene);
        _f.Host.Frames(3);
        Assert.Equal(SceneNames.OutsideScene, _f.ScreenName);
        Assert.True(_f.Dialog.IsOpen);
        Assert.Equal(ErrorController.NetworkErrorMessage, _f.Dialog.MessageText.Value);
        Assert.False(_f.Overlay.IsShown);
        Assert.False(_builds.ContainsKey(SceneNames.ShopScene));

        // The network is still unreachable here, so this load succeeds only because the boot
        // screen is exempt from the check.
        _f.Load(SceneNames.BootScene);
        Assert.Equal(SceneNames.BootScene, _f.ScreenName);
    }

    [Fact]
    public void A_loaded_action_runs_once_after_the_screen_has_loaded_and_a_refused_one_never()
    {
        var seen = new List<string?>();
        // The entry is composed when the action runs, so "ShopScene:1" shows that the new screen
        // was already current and had loaded exactly once. The plain load after it would add a
        // second entry if the action were kept.
        _f.Load(SceneNames.ShopScene, () => seen.Add(_f.ScreenName + ":" + ((TestScene)_f.Screen!).LoadedCount));
        _f.Load(SceneNames.GachaScene);
        Assert.Equal(["ShopScene:1"], seen);

        _f.Network.IsReachable = false;
        LoadSceneManager.Load(SceneNames.HomeScene, () => seen.Add("refused"));
        // Going back online and closing the dialog lets the next load succeed, which gives a
        // wrongly remembered "refused" action its chance to run.
        _f.Network.IsReachable = true;
        _f.Dialog.Close();
        _f.SettleWindows();
        _f.Load(SceneNames.AlbumScene);
        Assert.Equal(["ShopScene:1"], seen);
    }

    [Fact]
    public void Two_requests_in_a_frame_make_one_change_unless_the_second_is_the_boot_screen()
    {
        LoadSceneManager.Load(SceneNames.ShopScene);
        LoadSceneManager.Load(SceneNames.GachaScene);
        _f.Host.Frames(2);
        Assert.Equal(SceneNames.ShopScene, _f.ScreenName);
        Assert.False(_builds.ContainsKey(SceneNames.GachaScene));
        Assert.Contains(_f.Log.Messages, m => m.Contains(SceneNames.GachaScene));

        // The same race with the boot screen second: now the later request wins, and HomeScene is
        // dropped before it is built.
        LoadSceneManager.Load(SceneNames.HomeScene);
        LoadSceneManager.Load(SceneNames.BootScene);
        _f.Host.Frames(2);
        Assert.Equal(SceneNames.BootScene, _f.ScreenName);
        Assert.False(_builds.ContainsKey(SceneNames.HomeScene));
    }

    [Fact]
    public void An_unregistered_screen_is_an_error_exit_not_a_crash()
    {
        // Relies on CharacterViewScene being absent from SceneNames.All; otherwise the constructor
        // would have registered it.
        LoadSceneManager.Load(SceneNames.CharacterViewScene);
        _f.Host.Frames(2);
        Assert.Equal(SceneNames.OutsideScene, _f.ScreenName);
        Assert.Single(_f.Log.Errors);
        Assert.True(_f.Dialog.IsOpen);
        Assert.Equal(ErrorController.ErrorMessage, _f.Dialog.MessageText.Value);
    }

    [Fact]
    public void A_screen_whose_build_throws_still_shows_the_error_dialog()
    {
        _f.RegisterScene(SceneNames.HomeScene, _ => throw new InvalidOperationException("壊れた画面"));
        LoadSceneManager.Load(SceneNames.HomeScene);
        _f.Host.Frames(2);
        _f.SettleWindows();
        // Unlike an unregistered name, a throwing build has already replaced the old screen, so
        // the dialog stands over HomeScene and its OK button leads to the boot screen.
        Assert.Equal(SceneNames.HomeScene, _f.ScreenName);
        Assert.True(_f.Dialog.IsOpen);
        _f.Host.Click("MessageWindow/Panel/OkButton");
        _f.SettleWindows();
        _f.Host.Frames(2);
        Assert.Equal(SceneNames.BootScene, _f.ScreenName);
    }
}
