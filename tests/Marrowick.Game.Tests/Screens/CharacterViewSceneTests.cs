/*
 * Drives the character view screen through the screen fixture, from entering an ID to playing a
 * head and a body state on both figures. xUnit builds the class anew for each test, so each one
 * starts with the bundles published, the scene open and its start-up finished. Load then runs one
 * whole request to its end, and Shown turns the screen's log text into lines that the tests
 * compare with the expected messages.
 */
using Marrowick.Engine.Testing;
using Marrowick.Game.Kit;
using Marrowick.Game.Platform;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Marrowick.Game.Tests.Fixture;
using Xunit;
using Marrowick.Game.Tests.Kit;
using Marrowick.Game.Tests.Rules;
using Marrowick.Game.Tests.Shell;

namespace Marrowick.Game.Tests.Screens;

public sealed class CharacterViewSceneTests : IDisposable
{
    /// <summary>
    /// The error watch stays off for this screen, which the first test asserts and which is why
    /// failures are looked for in the logs.
    /// </summary>
    private readonly ScreenFixture _f = new(startWatch: false);
    private readonly CharacterViewScene _scene;

    public CharacterViewSceneTests()
    {
        var parts = new Dictionary<string, byte[]> { ["body"] = FakeTextureLoader.PngHeader(40, 60), ["head"] = FakeTextureLoader.PngHeader(40, 40) };
        _f.PublishBundle("00-Test/Android/character_1001",
            new AssetBundle("character_1001", [], [new BundleModel("character_1001", TestFigures.FairyJson, parts)]));
        // This bundle is on the server but holds no model, so 1002 gets a different refusal from
        // 9999, which is not published at all.
        _f.PublishBundle("00-Test/Android/character_1002", new AssetBundle("character_1002", [], []));
        GameScreens.Register(_f.Shell);
        _scene = (CharacterViewScene)_f.Open(SceneNames.CharacterViewScene);
        // Start-up spans several frames; clicking before IsReady would test a half-opened screen.
        _f.Host.RunUntil(() => _scene.IsReady, 5);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Empty entries are dropped, so an empty log gives an empty list and Shown[^1] is the last
    /// real line.
    /// </summary>
    private IReadOnlyList<string> Shown => _scene.LogText.Value.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Sets the field's value directly instead of typing it, so text that typing would filter, such
    /// as "1x", still reaches the load check.
    /// </summary>
    private void Load(string id)
    {
        _scene.InputField.Value = id;
        _f.Host.Click("LoadButton");
        _f.Host.RunUntil(() => !_scene.IsLoading, 5);
    }

    [Fact]
    public void It_signs_in_when_it_opens_and_leaves_the_error_watch_off()
    {
        Assert.Equal(1, _f.Auth.AnonymousSignInCount);
        Assert.False(_f.Shell.Errors.IsWatching);
    }

    [Fact]
    public void A_loaded_fairy_is_shown_twice_with_its_states_to_choose_and_plays_them_on_both()
    {
        // Playing before anything is loaded must answer with a log line and not touch the missing
        // figures.
        _f.Host.Click("PlayButton");
        Assert.Equal(["キャラクターを読み込んでいません"], Shown);

        _f.Host.Click("InputField");
        // Typing drops the letter, so "10a01" arrives in the field as "1001".
        _f.Host.Type("10a01");
        Assert.Equal("1001", _scene.InputField.Value);
        _f.Host.Click("LoadButton");
        _f.Host.RunUntil(() => !_scene.IsLoading, 5);

        Assert.Equal("ダウンロード完了", Shown[^1]);
        Assert.Contains("character_1001をダウンロードしています…", _f.Log.Messages);
        Assert.Single(_scene.CharacterParent.Children);
        Assert.Single(_scene.MiniCharacterParent.Children);
        Assert.Equal(["Wait_Face", "Face_Smile", "Face_Sleep", "Face_Overlooking", "tutorial"], _scene.HeadAnimationDropdown.Options);
        Assert.Equal(["Wait_Body", "Play_Ball", "Sleep_Bed", "play_video"], _scene.BodyAnimationDropdown.Options);
        // The one load went round the cache and left nothing in it.
        Assert.Single(_f.Bundles.UncachedLoads);
        Assert.Empty(_f.Bundles.Cached);

        // Different indexes for head and body show up swapped lists: 1 is Face_Smile among the
        // heads, 2 is Sleep_Bed among the bodies.
        _scene.HeadAnimationDropdown.Value = 1;
        _scene.BodyAnimationDropdown.Value = 2;
        _f.Host.Click("PlayButton");
        foreach (var controller in new[] { _scene.CharacterAnimationController!, _scene.MiniCharacterAnimationController! })
        {
            Assert.Equal("Face_Smile", controller.GetPlayHeadAnimationName());
            Assert.Equal("Sleep_Bed", controller.GetPlayBodyAnimationName());
        }

        // Loading again replaces the figures instead of adding more.
        Load("1001");
        Assert.Single(_scene.CharacterParent.Children);
    }

    [Theory]
    [InlineData("", "CharacterIDを入力してください")]
    [InlineData("1x", "CharacterIDは数字で入力してください")]
    [InlineData("9999", "指定のキャラクターがサーバにありません：00-Test/Android/character_9999")]
    [InlineData("1002", "ダウンロードエラー：モデルがありません")]
    public void Each_refusal_is_said_on_the_screens_log(string id, string line)
    {
        Load(id);
        Assert.Equal([line], Shown);
        // A refusal leaves no figure behind and stays on the screen's own log instead of raising
        // the dialog.
        Assert.Empty(_scene.CharacterParent.Children);
        Assert.False(_f.Dialog.IsShown);
    }

    [Fact]
    public void A_failed_fetch_is_an_error_line_and_its_text_on_the_screens_log_but_no_exit()
    {
        _f.Bundles.FailLoads = true;
        Load("1001");
        Assert.StartsWith("ダウンロードエラー：", Shown.Single());
        Assert.Single(_f.Log.Errors);
        // A few extra frames give a late dialog the chance to appear before its absence is
        // asserted.
        _f.Host.Frames(3);
        Assert.False(_f.Dialog.IsShown);
        Assert.Empty(_f.Analytics.Events);
    }
}
