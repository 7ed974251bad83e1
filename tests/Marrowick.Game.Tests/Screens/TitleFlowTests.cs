/*
 * Plays the start of the game from boot to the tutorial or the garden, covering the terms,
 * downloads, maintenance, account transfer, a change of date and failures. A test builds a
 * ScreenFixture, bare for a first start or through Returning for a known player, adjusts the
 * fakes, calls BootToTitle and then clicks. What is set before BootToTitle shapes the opening;
 * what is set after it affects only the running title or the tap. Game managers are reached
 * through GetInstance and saves go to a file, so a test works on one fixture at a time and
 * disposes it when done.
 */
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Platform;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Marrowick.Game.Tests.Fakes;
using Marrowick.Game.Tests.Fixture;
using Xunit;
using Marrowick.Game.Tests.Kit;
using Marrowick.Game.Tests.Rules;
using Marrowick.Game.Tests.Shell;

namespace Marrowick.Game.Tests.Screens;

/// <summary>Boot and title, through real clicks, over the fakes.</summary>
public sealed class TitleFlowTests
{
    /// <summary>
    /// Ten days before the fixture's clock. It dates the seeded catalogue, so a later date marks a
    /// table as changed.
    /// </summary>
    private static readonly DateTime Earlier = ScreenFixture.DefaultStart.AddDays(-10);

    /// <summary>A returning player who finished the tutorial, with an asset record and cache from the last start.</summary>
    private static ScreenFixture Returning(Action<ScreenFixture>? more = null)
    {
        var f = new ScreenFixture();
        f.RegisterStartUp();
        f.SeedCatalogue(Earlier);
        f.FillCache();
        f.Publish(("Character/Image/character_image_1001", 3000), ("Food/food_1001", 2000));
        f.PreparePlayer(d => d.UserTutorialData!.Update(TutorialType.EndTutorial));
        // The player's stamp is one day newer than the catalogue, so no table counts as changed
        // until a test gives one a later date.
        f.Preferences.SetString(GameConst.PLAYER_UPDATED_AT_KEY, Converter.ToTickDateString(Earlier.AddDays(1)));
        // Runs last, so a test's changes land on top of the finished player and can replace what
        // was set up above.
        more?.Invoke(f);
        return f;
    }

    /// <summary>
    /// Puts the player in the state of having no download left. The files are fetched and loaded
    /// once, then the bundles are unloaded so that the start under test has to load them again from
    /// the cache. The recorded requests are cleared too, which lets a test count only those made
    /// later.
    /// </summary>
    private static void DownloadEverything(ScreenFixture f)
    {
        f.Host.Run(async () =>
        {
            await AssetManager.GetInstance().CheckDownloadFile();
            AssetManager.GetInstance().LoadAllAssetBundle();
        });
        // LoadAllAssetBundle returns before the loading is done, so unloading has to wait until
        // isDownloading turns false.
        f.Pump(() => !AssetManager.GetInstance().isDownloading, "the load");
        AssetManager.GetInstance().UnloadAssetBundles();
        f.FileStorage.Requests.Clear();
    }

    [Fact]
    public void A_first_start_asks_for_the_agreement_by_itself_loads_everything_from_the_server_and_goes_to_the_tutorial()
    {
        using var f = new ScreenFixture();
        f.RegisterStartUp();
        f.SeedCatalogue();
        f.BootToTitle();

        Assert.True(f.Title.AgreeTermsWindow.IsOpen);
        // Until the terms are accepted there is no tap area, so the agreement cannot be passed by.
        Assert.False(f.Title.TouchObject.Active);
        f.Host.Click("AgreeTermsWindow/Panel/TermsButton");
        f.SettleWindows();
        Assert.Equal("規約", f.Host.TextOf("ContentText"));
        f.Host.Click("ScrollWindow/Panel/CloseButton");
        f.SettleWindows();

        f.Host.Click("AgreeTermsWindow/Panel/AgreeButton");
        f.Host.RunUntil(() => f.ScreenName == SceneNames.TutorialScene, 10, "the tutorial");
        Assert.Equal(TutorialType.Prologue, UserDataManager.GetInstance().GetUserTutorialType());
        // With nothing stored yet, a read answered by the cache would mean an empty table, so each
        // read must name the server as its source.
        Assert.All(f.Documents.Reads, r => Assert.Equal(ReadSource.Server, r.Source));
        Assert.Contains(f.Documents.Reads, r => r.Collection == "HowToPlays");
        Assert.True(f.Preferences.HasKey(GameConst.PLAYER_UPDATED_AT_KEY));
        // The tutorial is reached without asking the file storage for anything, so a first start
        // waits for no download.
        Assert.Empty(f.FileStorage.Requests);
        Assert.Empty(f.Log.Errors);
    }

    [Fact]
    public void A_returning_player_with_nothing_to_download_reads_only_changed_tables_resolves_no_address_and_enters_the_garden()
    {
        using var f = Returning(DownloadEverything);
        // Goods alone is dated one day before the clock, while the player's stamp is nine days
        // before it. Every other table keeps the older date and must not be read from the server.
        f.Documents.SetServer("Goods", "2023", CatalogueDocs.Goods());
        f.Documents.SetServer(UpdateManagements.COLLECTION, UpdateManagements.DOCUMENT_ID,
            CatalogueDocs.UpdateManagement(Earlier).With(("goods_updated_at", ScreenFixture.DefaultStart.AddDays(-1))));
        f.BootToTitle();
        Assert.True(f.Title.TouchObject.Active);
        // Reads made during boot are dropped, so the list below shows only what the tap caused.
        f.Documents.Reads.Clear();

        f.Host.Click("TouchObject");
        f.Pump(() => f.ScreenName == SceneNames.OutsideScene, "the garden");
        Assert.Equal([("Goods", ReadSource.Server)], f.Documents.Reads.Where(r => r.Source == ReadSource.Server).Select(r => (r.Collection, r.Source)));
        // The manifest is the one file requested: comparing it with the cache is enough to see
        // that no bundle is needed, so no bundle's address is looked up.
        Assert.Equal([AssetManifest.PLATFORM_FOLDER + AssetManifest.MANIFEST_FILE], f.FileStorage.Requests);
        // The two bundles published by Returning are loaded, although neither was requested again.
        Assert.Equal(2, AssetManager.GetInstance().AssetDataList.Count);
        Assert.Empty(f.Log.Errors);
    }

    [Fact]
    public void A_declined_download_is_asked_again_at_the_next_tap_without_reading_the_catalogue_and_OK_shows_the_progress()
    {
        // A megabyte is counted as 1048576 bytes, so this bundle makes the dialog say 5.00MB. The
        // few thousand bytes of the food bundle are lost in the two decimals.
        using var f = Returning(x => x.Publish(("Character/Image/character_image_1001", 5L * 1048576)));
        f.BootToTitle();
        f.Host.Click("TouchObject");
        f.SettleWindows();
        Assert.Equal(TitleScene.DownloadTitle, f.Dialog.TitleText.Value);
        Assert.Equal("データのダウンロードを行います。\n\nファイルサイズ：5.00MB\n\nWi-Fi環境でのダウンロードをおすすめします。", f.Dialog.MessageText.Value);
        f.Host.Click("MessageWindow/Panel/CancelButton");
        f.SettleWindows();
        // Taken after the refusal; the second tap must ask again without adding a single document
        // read to this count.
        var reads = f.Documents.Reads.Count;

        f.Host.Click("TouchObject");
        f.SettleWindows();
        Assert.True(f.Dialog.IsOpen);
        Assert.Equal(reads, f.Documents.Reads.Count);
        // Slows the fetch down so that the download window stays up long enough to be seen.
        AssetManager.GetInstance().FetchDelay = TimeSpan.FromMilliseconds(300);
        f.Host.Click("MessageWindow/Panel/OkButton");
        f.Host.RunUntil(() => f.Title.DownloadWindow.IsActive, 5, "the download window");
        Assert.True(f.Overlay.IsShown);
        f.Pump(() => f.ScreenName == SceneNames.OutsideScene, "the garden");
        Assert.Empty(f.Log.Errors);
    }

    [Fact]
    public void After_a_transfer_away_a_tap_offers_only_the_reset_which_leaves_a_first_start_with_no_preference_but_the_volumes()
    {
        using var f = Returning(x =>
        {
            // The device holds a save linked to "platform-1", while the server's copy says the
            // data was transferred two days after the link. That difference is what makes this
            // device the one left behind.
            var data = UserDataManager.GetInstance().GetData();
            data.UserAccountData.UpdateDataTransfer(AuthAccountType.GooglePlayGames, "platform-1", Earlier);
            SaveDataManager.SaveUserData(data);
            x.Auth.HeldSessions.Add("platform-1");
            // The copy is made through JSON so that marking it as transferred does not touch the
            // save on this device.
            var moved = UserDataEntity.FromJson(data.ToJson());
            moved.UserAccountData.UpdateDataTransferrdAt(Earlier.AddDays(2));
            x.Realtime.Set("UserData/platform-1", moved.ToJson());
            // A preference that the reset has to remove; without it the check on the remaining
            // keys would prove less.
            x.Preferences.SetInt(GameConst.READ_NEWS_KEY_PREFIX + "1", 1);
        });
        f.BootToTitle();
        Assert.True(f.Title.IsAfterDataTransfer);
        f.Host.Click("TouchObject");
        f.SettleWindows();
        Assert.True(f.Host.IsActive("DataTransferWindow/Panel/DataResetConfirm"));
        Assert.Equal(AccountTexts.ResetMessage, f.Host.TextOf("DataResetMessage"));

        f.Host.Click("DataResetButton");
        f.SettleWindows();
        Assert.Equal(TutorialType.FirstBoot, UserDataManager.GetInstance().GetUserTutorialType());
        Assert.Equal(AuthAccountType.NoAuth, UserDataManager.GetInstance().GetUserAuthAccountType());
        // The keys are sorted before comparing, because the order in which the preferences hold
        // them does not matter.
        Assert.Equal([GameConst.PLAYER_BGM_VOLUME, GameConst.PLAYER_SE_VOLUME], f.Preferences.Values.Keys.Order());
        Assert.Equal(0.5f, f.Preferences.GetFloat(GameConst.PLAYER_BGM_VOLUME));

        // The next tap has to behave like a first start, which shows that the reset reached the
        // title already on screen and not only the save.
        f.Host.Click("TouchObject");
        f.SettleWindows();
        Assert.True(f.Title.AgreeTermsWindow.IsOpen);
    }

    [Fact]
    public void A_game_date_changed_on_the_title_gets_one_reset_just_before_the_garden_and_none_there()
    {
        using var f = Returning(x =>
        {
            DownloadEverything(x);
            // The last played date is set to yesterday and the satiety to 7, so a daily reset is
            // due and leaves a visible trace when it brings the satiety to 0.
            x.Preferences.SetInt(GameConst.PLAYER_DATE, GameTime.ToGameDateNumber(ScreenFixture.DefaultStart.AddDays(-1)));
            var data = UserDataManager.GetInstance().GetData();
            data.UserStatusData.UpdateHomeCharacterSatiety(7);
            SaveDataManager.SaveUserData(data);
        });
        f.BootToTitle();
        f.Host.Click("TouchObject");
        f.Pump(() => f.ScreenName == SceneNames.OutsideScene, "the garden");
        // Read back from the saved data, not from the manager, so the reset must have been stored
        // as well.
        Assert.Equal(0, SaveDataManager.LoadUserData()!.UserStatusData.HomeCharacterSatiety);
        // One log line means one reset: a second one on entering the garden would write the line
        // again.
        Assert.Single(f.Log.Messages, m => m.StartsWith("次の日になりました：", StringComparison.Ordinal));
        Assert.False(TimeService.GetInstance().IsDateUpdated());
    }

    [Fact]
    public void Maintenance_at_start_shows_the_exit_over_the_window_and_after_the_boot_the_window_again_never_the_tap_area()
    {
        using var f = Returning();
        // Set after Returning, whose seeding would otherwise overwrite it, and before the boot, so
        // the title meets maintenance at once.
        f.Documents.SetServer(UpdateManagements.COLLECTION, UpdateManagements.DOCUMENT_ID, CatalogueDocs.UpdateManagement(Earlier, maintenance: true));
        f.BootToTitle();
        Assert.True(f.Title.MaintenanceWindow.IsOpen);
        Assert.Equal("ただいまメンテナンス中です", f.Host.TextOf("MaintenanceWindow/Panel/MessageText"));
        Assert.Equal(ErrorController.MaintenanceMessage, f.Dialog.MessageText.Value);
        Assert.False(f.Title.TouchObject.Active);

        // The exit's dialog is above the blocking window and takes the click.
        f.Host.Click("MessageWindow/Panel/OkButton");
        // Confirming the exit leads through the boot screen and back to the title. Both are
        // awaited in turn, because the title is already showing when the click is made and waiting
        // for it alone would end at once.
        f.Host.RunUntil(() => f.ScreenName == SceneNames.BootScene, 5, "the boot screen");
        f.Host.RunUntil(() => f.ScreenName == SceneNames.TitleScene, 10, "the title again");
        f.Host.Advance(0.5);
        Assert.True(f.Title.MaintenanceWindow.IsOpen);
        Assert.False(f.Title.TouchObject.Active);
        // With the exit's dialog gone the window's own button can be reached, and during
        // maintenance it opens the social page.
        f.Host.Click("MaintenanceWindow/Panel/OkButton");
        Assert.Equal([f.World.Settings.SocialPageUrl], f.SystemShell.OpenedUrls);

        // Maintenance lifted onto a newer version: the window now asks for the update, still with no way on.
        f.Documents.SetServer(UpdateManagements.COLLECTION, UpdateManagements.DOCUMENT_ID, CatalogueDocs.UpdateManagement(Earlier, appVersion: "9.0.0"));
        // Nothing is clicked here: the title listens to the document, so a change on the server
        // reaches the open window by itself.
        f.Host.Advance(0.5);
        Assert.True(f.Title.MaintenanceWindow.IsShown);
        Assert.Equal(MaintenanceWindow.UpdateMessage, f.Host.TextOf("MaintenanceWindow/Panel/MessageText"));
        Assert.False(f.Title.TouchObject.Active);

        // And with a good version: the window closes and the checks run again.
        f.Documents.SetServer(UpdateManagements.COLLECTION, UpdateManagements.DOCUMENT_ID, CatalogueDocs.UpdateManagement(Earlier));
        f.Host.Advance(0.5);
        Assert.False(f.Title.MaintenanceWindow.IsShown);
        Assert.True(f.Title.TouchObject.Active);
    }

    [Fact]
    public void App_version_1_0_9_against_1_0_10_is_too_old_and_the_button_opens_the_store()
    {
        // The parts are compared as numbers, 9 against 10. Compared as text, "1.0.9" would come
        // after "1.0.10" and pass as the newer one.
        using var f = Returning(x => x.Host.DeviceInfo.AppVersion = "1.0.9");
        f.Documents.SetServer(UpdateManagements.COLLECTION, UpdateManagements.DOCUMENT_ID, CatalogueDocs.UpdateManagement(Earlier, appVersion: "1.0.10"));
        f.BootToTitle();
        Assert.Equal(MaintenanceWindow.UpdateMessage, f.Host.TextOf("MaintenanceWindow/Panel/MessageText"));
        f.Host.Click("MaintenanceWindow/Panel/OkButton");
        Assert.Equal([f.World.Settings.AndroidAppDownloadUrl], f.SystemShell.OpenedUrls);
        Assert.False(f.Title.TouchObject.Active);
    }

    [Fact]
    public void A_linked_player_sees_the_tap_area_only_once_the_transfer_check_answered_and_the_first_tap_starts()
    {
        // Holds back the answer to the transfer check until SetResult, so the test can look at the
        // title while the check is still open.
        var answer = new TaskCompletionSource();
        using var f = Returning(x =>
        {
            var data = UserDataManager.GetInstance().GetData();
            data.UserAccountData.UpdateDataTransfer(AuthAccountType.GooglePlayGames, "platform-1", Earlier);
            SaveDataManager.SaveUserData(data);
            x.Auth.HeldSessions.Add("platform-1");
            // The server's copy equals the local one and carries no transfer date, so once it is
            // read the player may go on.
            x.Realtime.Set("UserData/platform-1", data.ToJson());
            x.Realtime.HoldReads = answer.Task;
        });
        DownloadEverything(f);
        f.BootToTitle();
        f.Host.Advance(0.5);
        // Half a second has passed with the check unanswered. A tap area shown now would let a
        // player start on data that may have moved to another device.
        Assert.False(f.Title.TouchObject.Active);

        answer.SetResult();
        f.Host.RunUntil(() => f.Title.TouchObject.Active, 5, "the tap area");
        Assert.False(f.Title.IsAfterDataTransfer);
        f.Host.Click("TouchObject");
        f.Host.RunUntil(() => f.ScreenName == SceneNames.OutsideScene, 10, "the garden");
    }

    [Fact]
    public void Taps_before_the_document_do_nothing_and_its_arrival_shows_the_tap_area()
    {
        using var f = Returning();
        // The listener is registered but gets no document until Notify is called below, which
        // stands for a slow server.
        f.Documents.DeliverOnListen = false;
        f.BootToTitle();
        // Called directly because the tap area is hidden and a real click would have nothing to
        // hit.
        f.Title.TapToStart();
        f.Host.Advance(0.5);
        Assert.False(f.Title.TouchObject.Active);
        Assert.False(f.Dialog.IsShown);
        // The absence of a Characters read shows that the early tap did not start loading the
        // catalogue.
        Assert.DoesNotContain(f.Documents.Reads, r => r.Collection == "Characters");

        f.Documents.Notify(UpdateManagements.COLLECTION, UpdateManagements.DOCUMENT_ID);
        f.Host.Advance(0.2);
        Assert.True(f.Title.TouchObject.Active);
    }

    [Fact]
    public void Declining_the_terms_quits_and_keeps_the_first_start()
    {
        using var f = new ScreenFixture();
        f.RegisterStartUp();
        f.SeedCatalogue();
        f.BootToTitle();
        f.Host.Click("AgreeTermsWindow/Panel/NoAgreeButton");
        Assert.True(f.SystemShell.QuitRequested);
        // Refusing must leave the saved state at the first boot, so that the terms are asked again
        // next time.
        Assert.Equal(TutorialType.FirstBoot, SaveDataManager.LoadUserData()!.UserTutorialData!.TutorialType);
    }

    [Fact]
    public void Services_that_do_not_answer_or_a_refused_sign_in_end_the_opening_with_one_error_and_no_state_is_saved()
    {
        // Both failures must end alike, so they share one body. The fixture is declared inside the
        // loop and is disposed before the next round builds its own.
        foreach (var unready in new[] { true, false })
        {
            using var f = new ScreenFixture();
            f.RegisterStartUp();
            f.SeedCatalogue();
            if (unready)
            {
                f.Connection.Unready = "サーバーに接続できませんでした。";
            }
            else
            {
                f.Auth.SignInFailure = new IOException("refused");
            }

            f.BootToTitle();
            Assert.Single(f.Log.Errors);
            Assert.Equal(ErrorController.ErrorMessage, f.Dialog.MessageText.Value);
            // No save file and no listener: the opening stops before either step, so a failed
            // start leaves nothing half done behind.
            Assert.False(File.Exists(GameConst.USER_DATA_FILE_PATH));
            Assert.Equal(0, f.Documents.ListenCount);
        }
    }

    [Fact]
    public void A_failing_server_read_leaves_UpdatedAt_as_it_was()
    {
        using var f = Returning(DownloadEverything);
        var before = f.Preferences.GetString(GameConst.PLAYER_UPDATED_AT_KEY);
        // Dates the tables eight days after the player's stamp, so the tap has to read them from
        // the server and meets the failure set for Foods.
        f.Documents.SetServer(UpdateManagements.COLLECTION, UpdateManagements.DOCUMENT_ID, CatalogueDocs.UpdateManagement(ScreenFixture.DefaultStart.AddDays(-1)));
        f.BootToTitle();
        // Added after the boot, so the title opens normally and only the tap runs into it.
        f.Documents.FailingReads.Add(("Foods", ReadSource.Server));
        f.Host.Click("TouchObject");
        f.Host.Advance(1);
        Assert.Equal(ErrorController.ErrorMessage, f.Dialog.MessageText.Value);
        // The stamp may move only once the tables have been read. If it moved here, the next start
        // would take the unread tables for current and keep the old data.
        Assert.Equal(before, f.Preferences.GetString(GameConst.PLAYER_UPDATED_AT_KEY));
        Assert.Equal(SceneNames.TitleScene, f.ScreenName);
    }

    [Fact]
    public void Leaving_with_the_network_lost_shows_the_network_dialog_once()
    {
        using var f = Returning(DownloadEverything);
        f.BootToTitle();
        f.Host.Click("TouchObject");
        // The connection goes after the tap, so the start is already under way when the loss has
        // to be noticed.
        f.Network.IsReachable = false;

        // The bundles load off the game thread: wait on the wall clock, not a second of engine time.
        f.Pump(() => f.Dialog.IsOpen, "the network dialog");
        // One more second gives a repeated dialog or a late change of screen time to show itself.
        f.Host.Advance(1);
        Assert.Equal(ErrorController.NetworkErrorMessage, f.Dialog.MessageText.Value);
        Assert.Equal(SceneNames.TitleScene, f.ScreenName);
    }

    [Fact]
    public void The_menu_offers_news_contact_and_social_only_and_the_transfer_button_opens_its_panel()
    {
        using var f = Returning();
        f.BootToTitle();
        f.Host.Click("MenuButton");
        f.SettleWindows();
        // Find returns null only when the node is missing, so the album button is not merely
        // hidden in the title's menu.
        Assert.Null(f.Host.Find("MenuWindow/Panel/AlbumButton"));
        f.Host.Click("MenuWindow/Panel/NewsButton");
        f.SettleWindows();
        Assert.True(f.Title.NewsWindow.IsOpen);
        f.Host.Click("NewsWindow/Panel/CloseButton");
        f.SettleWindows();
        f.Host.Click("MenuWindow/Panel/CloseButton");
        f.SettleWindows();

        f.Host.Click("DataTransferButton");
        f.SettleWindows();
        Assert.Equal(AccountTexts.TransferMessage, f.Host.TextOf("DataTransferMessage"));
        Assert.All(f.Audio.PlayedEffects, e => Assert.EndsWith(SoundManager.ButtonSe, e, StringComparison.Ordinal));
        // One sound for each of the five clicks above: menu, news, two closes and transfer. A
        // click added to this test raises the number.
        Assert.Equal(5, f.Audio.PlayedEffects.Count);
    }

    [Fact]
    public void A_linked_state_whose_platform_sign_in_is_gone_asks_for_it_before_play_and_then_starts()
    {
        using var f = Returning(x =>
        {
            DownloadEverything(x);
            var data = UserDataManager.GetInstance().GetData();
            data.UserAccountData.UpdateDataTransfer(AuthAccountType.GooglePlayGames, "platform-code-1", Earlier);
            SaveDataManager.SaveUserData(data);
            // The save is linked and the server has its copy, but unlike in the other linked tests
            // no session is put in HeldSessions, so the platform sign-in counts as lost.
            x.Realtime.Set("UserData/platform-code-1", data.ToJson());
        });
        f.BootToTitle();
        Assert.False(f.Title.IsAfterDataTransfer);
        f.Host.Click("TouchObject");
        f.SettleWindows();
        Assert.Equal(AccountTexts.SignInNeededMessage, f.Dialog.MessageText.Value);
        // The question comes before any catalogue table is read, so the player has to sign in
        // before loading begins.
        Assert.DoesNotContain(f.Documents.Reads, r => r.Collection == "Characters");

        f.Host.Click("MessageWindow/Panel/OkButton");
        f.Pump(() => f.ScreenName == SceneNames.OutsideScene, "the garden");
        // OK signs in once and carries straight on to the garden, with no second tap needed.
        Assert.Equal(1, f.GamesPlatform.AuthenticateCount);
        Assert.Empty(f.Log.Errors);
    }
}
