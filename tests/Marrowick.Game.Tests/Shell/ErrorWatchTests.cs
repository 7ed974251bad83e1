/*
 * Checks the way from a failure to the error dialog and back to the boot screen. An error line or
 * an uncaught exception opens one dialog on the current screen and sends its text to analytics;
 * the OK button then unloads the assets and loads the boot scene, or quits when that cannot be
 * done. The fixture's constructor step opens an outside screen, and the tests read the dialog, the
 * sent error events and the count of boots. Scene changes take effect in later frames, so frames
 * are pumped between an action and its check. ErrorBeforeTheWorldTests covers the edges, before
 * the world is complete and after the shell is disposed.
 */
using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Kit;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Marrowick.Game.Tests.Fakes;
using Marrowick.Game.Tests.Fixture;
using Xunit;
using Marrowick.Game.Tests.Kit;
using Marrowick.Game.Tests.Rules;
using Marrowick.Game.Tests.Screens;

namespace Marrowick.Game.Tests.Shell;

public sealed class ErrorWatchTests : IDisposable
{
    private readonly ScreenFixture _f;
    /// <summary>
    /// Counts how often the boot scene is built, so a return that ran twice would show as 2.
    /// </summary>
    private int _boots;

    public ErrorWatchTests() : this(new ScreenFixture())
    {
    }

    private ErrorWatchTests(ScreenFixture f)
    {
        _f = f;
        _f.RegisterScene(SceneNames.BootScene, _ => _boots++);
        // The handler throws, which gives the "click" case its uncaught exception.
        _f.RegisterScene(SceneNames.OutsideScene, s => s.Root.AddButton("Broken", "こわれたボタン", 360, 900, 300, 96, () => throw new InvalidOperationException("ボタンが壊れた")));
        _f.Open(SceneNames.OutsideScene);
    }

    public void Dispose() => _f.Dispose();

    public static TheoryData<string> Failures => ["error line", "task", "click", "worker thread"];

    [Theory]
    [MemberData(nameof(Failures))]
    public void Any_failure_opens_one_answerable_dialog_over_the_overlay_and_its_close_returns_to_the_boot_screen(string failure)
    {
        // Loads one sprite so that the exit has a bundle and a texture to unload, both checked
        // further down.
        var bundle = _f.AddAssetPicture("Goods/Icon/goods_icon_2001");
        AssetManager.GetInstance().GetSprite("Goods/Icon/goods_icon_2001");
        // The click case leaves the overlay off so that the press can reach the button on the
        // screen.
        if (failure != "click")
        {
            _f.Overlay.SetConnecting();
        }

        switch (failure)
        {
            case "error line":
                Log.Error("セーブに失敗しました");
                break;
            case "task":
                _f.Screen!.Run(async () =>
                {
                    // Waiting a frame first makes the exception surface from the running task and
                    // not from the call that starts it.
                    await Wait.NextFrame();
                    throw new InvalidOperationException("非同期の失敗");
                });
                break;
            case "click":
                _f.Host.Click("Broken");
                break;
            case "worker thread":
                // The thread is joined, so the line has been written before the frames below run
                // and the dialog can open from them.
                var worker = new Thread(() => Log.Error("別スレッドの失敗"));
                worker.Start();
                worker.Join();
                break;
        }

        _f.Host.Frames(3);
        _f.SettleWindows();
        Assert.True(_f.Dialog.IsOpen);
        Assert.Equal(ErrorController.ErrorMessage, _f.Dialog.MessageText.Value);
        Assert.Single(_f.ErrorEvents);

        _f.Host.Click("MessageWindow/Panel/OkButton");
        var dialog = _f.Dialog;
        _f.Host.RunUntil(() => !dialog.IsShown, 1);
        // The order of the exit shows here: once the dialog is hidden the old screen still stands
        // under the overlay with its assets already unloaded, and the boot scene follows within
        // the next two frames.
        Assert.Equal(SceneNames.OutsideScene, _f.ScreenName);
        Assert.True(_f.Overlay.IsShown);
        Assert.Empty(AssetManager.GetInstance().AssetDataList);
        Assert.True(bundle.Bundle.IsUnloaded);
        Assert.Equal(["Goods/Icon/goods_icon_2001"], _f.Host.Textures.Unloaded);
        _f.Host.Frames(2);
        Assert.Equal(SceneNames.BootScene, _f.ScreenName);
        Assert.Equal(1, _boots);
    }

    [Fact]
    public void Repeated_errors_keep_one_dialog_and_send_each_text_once_and_errors_during_the_close_change_nothing()
    {
        Log.Error("毎フレームの失敗");
        _f.SettleWindows();
        // Kept from the first opening. It must still be in "shown" after two more errors, since
        // opening the dialog again would restart the animation.
        var opened = _f.Dialog.Window.Animator;
        Log.Error("毎フレームの失敗");
        Log.Error("別の失敗");
        Assert.Equal("shown", opened.CurrentState);
        // The repeated text is sent once, while a new text is sent even though the dialog is
        // already open.
        Assert.Equal(["毎フレームの失敗", "別の失敗"], _f.ErrorEvents);

        _f.Host.Click("MessageWindow/Panel/OkButton");
        // From the click until the boot scene stands, failures are ignored. An error line and a
        // network check, with and without a connection, come during the close, and one more line
        // after it; the event count stays at 2.
        Log.Error("閉じる途中の失敗");
        ErrorController.IsActiveNetwork();
        _f.Network.IsReachable = false;
        ErrorController.IsActiveNetwork();
        var dialog = _f.Dialog;
        _f.Host.RunUntil(() => !dialog.IsShown, 1);
        Log.Error("戻る途中の失敗");
        _f.Host.Frames(3);

        Assert.Equal(SceneNames.BootScene, _f.ScreenName);
        Assert.Equal(1, _boots);
        Assert.False(_f.Dialog.IsShown);
        Assert.Equal(2, _f.ErrorEvents.Count);
    }

    [Fact]
    public void Each_exit_after_a_boot_is_reported_again_and_the_watch_runs_once_however_often_it_is_started()
    {
        // The watch is started again in both rounds, and a second running watch would report
        // twice. The same text is sent in both rounds because a boot lies between them, so two
        // events are right.
        for (int round = 0; round < 2; round++)
        {
            ErrorController.StartWatch();
            Log.Error("同じ失敗");
            _f.SettleWindows();
            _f.Host.Click("MessageWindow/Panel/OkButton");
            _f.SettleWindows();
            _f.Host.Frames(2);
            Assert.Equal(SceneNames.BootScene, _f.ScreenName);
            _f.Load(SceneNames.OutsideScene);
        }

        Assert.Equal(["同じ失敗", "同じ失敗"], _f.ErrorEvents);
        Assert.Equal(2, _boots);
    }

    [Fact]
    public void A_task_failure_nobody_observed_is_an_error_too()
    {
        _f.Shell.Errors.Watch(unobservedTasks: true);
        // The runtime reports an unobserved failure when the dropped task is finalized. The loop
        // therefore forces a collection, waits for the finalizers and runs frames, for up to five
        // tries.
        DropFaultedTask();
        for (int i = 0; i < 5 && !_f.Dialog.IsOpen; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            _f.Host.Frames(2);
        }

        Assert.True(_f.Dialog.IsOpen);
        Assert.Contains(_f.ErrorEvents, e => e.Contains("誰も待たない失敗", StringComparison.Ordinal));
    }

    /// <summary>
    /// Without inlining, the task's reference stays in this method's own frame and is gone on
    /// return, so the collector can take the task while the test is still running.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void DropFaultedTask() => _ = Task.FromException(new InvalidOperationException("誰も待たない失敗"));

    [Fact]
    public void An_exit_open_when_a_change_already_under_way_replaces_its_screen_opens_again_on_the_next()
    {
        _f.RegisterScene(SceneNames.ShopScene);
        // The change is requested first and the error comes before the frames that carry it out.
        // The dialog must reappear on the new screen, while the error is sent just once.
        LoadSceneManager.Load(SceneNames.ShopScene);
        Log.Error("切り替え中の失敗");
        _f.Host.Frames(2);
        Assert.Equal(SceneNames.ShopScene, _f.ScreenName);
        Assert.True(_f.Dialog.IsOpen);
        Assert.Equal(ErrorController.ErrorMessage, _f.Dialog.MessageText.Value);
        Assert.Single(_f.ErrorEvents);

        _f.SettleWindows();
        _f.Host.Click("MessageWindow/Panel/OkButton");
        _f.SettleWindows();
        _f.Host.Frames(2);
        Assert.Equal(SceneNames.BootScene, _f.ScreenName);
        Assert.False(_f.Dialog.IsShown);
    }

    [Fact]
    public void Ordinary_lines_and_warnings_change_nothing()
    {
        Log.Info("キャッシュから読み込み");
        Log.Warning("気をつけて");
        _f.Host.Frames(2);
        Assert.False(_f.Dialog.IsShown);
        Assert.Empty(_f.Analytics.Events);
    }

    [Fact]
    public void The_date_change_resets_the_resident_fairys_satiety_in_memory_and_file_then_opens_its_dialog()
    {
        // Starts from a satiety of 7, so the two zeros below show a real change, one in memory and
        // one read back from the saved file.
        _f.PreparePlayer(d => d.UserStatusData.UpdateHomeCharacterSatiety(7));
        ErrorController.UpdateDate();
        Assert.Equal(0, UserDataManager.GetInstance().GetData().UserStatusData.HomeCharacterSatiety);
        Assert.Equal(0, SaveDataManager.LoadUserData()!.UserStatusData.HomeCharacterSatiety);
        Assert.True(_f.Dialog.IsOpen);
        Assert.Equal(ErrorController.DateUpdatedMessage, _f.Dialog.MessageText.Value);
    }

    [Fact]
    public void Maintenance_switched_on_opens_its_exit_on_the_current_screen()
    {
        _f.Documents.SetServer("UpdateManagements", "1000", CatalogueDocs.UpdateManagement(CatalogueDocs.Epoch, maintenance: true));
        // Init starts listening for the server's document, and the frames let the maintenance flag
        // arrive. The listener is stopped at the end of the test.
        UpdateManagements.GetInstance().Init();
        _f.Host.Frames(3);
        Assert.True(_f.Dialog.IsOpen);
        Assert.Equal(ErrorController.MaintenanceMessage, _f.Dialog.MessageText.Value);
        UpdateManagements.GetInstance().StopListening();
    }

    [Fact]
    public void Unloading_that_fails_quits_without_another_exit()
    {
        _f.AddAssetPicture("Food/food_1001");
        AssetManager.GetInstance().GetSprite("Food/food_1001");
        // Makes the unloading after OK fail. The exit then asks to quit and stays on the old
        // screen, and the new failure is neither sent nor shown.
        _f.Host.Textures.FailUnloads = true;
        Log.Error("失敗");
        _f.SettleWindows();
        _f.Host.Click("MessageWindow/Panel/OkButton");
        _f.SettleWindows();
        _f.Host.Frames(3);

        Assert.True(_f.SystemShell.QuitRequested);
        Assert.Equal(SceneNames.OutsideScene, _f.ScreenName);
        Assert.Equal(0, _boots);
        Assert.False(_f.Dialog.IsShown);
        Assert.Single(_f.ErrorEvents);
    }

    [Fact]
    public void A_boot_screen_that_cannot_be_built_quits_without_a_loop()
    {
        // Takes the place of the counting boot scene from the constructor. Treating this exception
        // like other errors would open a new exit leading to the same broken scene, so the
        // expected end is a quit with one event sent.
        _f.RegisterScene(SceneNames.BootScene, _ => throw new InvalidOperationException("起動画面が壊れた"));
        Log.Error("失敗");
        _f.SettleWindows();
        _f.Host.Click("MessageWindow/Panel/OkButton");
        _f.SettleWindows();
        _f.Host.Frames(5);
        _f.SettleWindows();

        Assert.True(_f.SystemShell.QuitRequested);
        Assert.Single(_f.ErrorEvents);
        Assert.DoesNotContain(_f.Log.Errors, e => e.Contains("起動画面"));
        Assert.False(_f.Dialog.IsOpen);
    }

    [Fact]
    public void Analytics_that_fail_leave_a_warning_and_the_dialog_still_shows()
    {
        using var f = new ScreenFixture();
        var failing = new FailingAnalytics();
        // Builds a second world on the same host and data folder with the analytics swapped, and
        // makes it current before the screen opens and the error is logged.
        var world = new GameWorld(f.World.Host, f.World.Platform with { Analytics = failing }, f.DataFolder);
        GameWorld.Current = world;
        f.RegisterScene(SceneNames.OutsideScene);
        f.Open(SceneNames.OutsideScene);
        Log.Error("失敗");
        Assert.True(f.Dialog.IsOpen);
        // The failed send is logged as a warning; as an error line it would itself be a failure to
        // report.
        Assert.Contains(f.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("送信"));
    }

    private sealed class FailingAnalytics : Platform.IAnalytics
    {
        public void LogEvent(string name, string parameterName, string value) => throw new IOException("analytics down");
    }
}

/// <summary>
/// These tests create their own fixtures, because the constructor of ErrorWatchTests already opens
/// a screen in a finished world.
/// </summary>
public sealed class ErrorBeforeTheWorldTests
{
    [Fact]
    public void An_error_before_the_world_shows_its_dialog_on_the_first_screen_and_sends_nothing()
    {
        using var f = new ScreenFixture(worldReady: false);
        f.RegisterScene(SceneNames.BootScene);
        // There is neither a screen nor a finished world yet. The error has to be kept until the
        // boot screen opens, and its dialog shows there.
        Log.Error("起動前の失敗");
        f.Host.Frames(2);
        f.Open(SceneNames.BootScene);
        Assert.True(f.Dialog.IsOpen);
        Assert.Equal(ErrorController.ErrorMessage, f.Dialog.MessageText.Value);

        f.CompleteWorld();
        // Completing the world does not send the early error afterwards. The world also takes over
        // the shell's existing error watch as its maintenance exit.
        Assert.Empty(f.Analytics.Events);
        Assert.Same(f.Shell.Errors, f.World.MaintenanceExit);
    }

    [Fact]
    public void Quitting_while_a_return_is_pending_runs_nothing_afterwards()
    {
        var f = new ScreenFixture();
        int boots = 0;
        f.RegisterScene(SceneNames.BootScene, _ => boots++);
        f.RegisterScene(SceneNames.OutsideScene);
        f.Open(SceneNames.OutsideScene);
        // Asks for the return but runs no frame, so it is still pending when the shell is
        // disposed. The frames after that must not build the boot scene.
        ErrorController.ReturnTitleScene();
        var host = f.Host;
        f.Shell.Dispose();
        host.Frames(3);
        Assert.Equal(0, boots);
        f.Dispose();
    }
}
