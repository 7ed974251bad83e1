/*
 * Checks SoundManager through the fixture's recording audio: the volumes it stores and applies,
 * which music carries on across screen changes, and what a missing clip does. Each test builds its
 * own ScreenFixture before touching SoundManager.GetInstance().
 */
using Marrowick.Engine;
using Marrowick.Game.Core;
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

public sealed class SoundTests
{
    [Fact]
    public void A_first_run_stores_both_volumes_as_one_half()
    {
        using var f = new ScreenFixture();
        // The fallback of -1 tells a stored one half from a value that was never written.
        Assert.Equal(0.5f, f.Preferences.GetFloat(GameConst.PLAYER_BGM_VOLUME, -1));
        Assert.Equal(0.5f, f.Preferences.GetFloat(GameConst.PLAYER_SE_VOLUME, -1));
        Assert.Equal(0.5f, f.Audio.MusicVolume);
        Assert.Equal(0.5f, f.Audio.EffectVolume);
        Assert.NotNull(f.Engine.FindByTag("SoundManager"));
    }

    /// <summary>
    /// Values outside 0 to 1 go to the nearer end, so 1.7 gives 1 and -0.2 gives 0. NaN has no
    /// nearer end and falls back to 0.5, while 0.25 passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0.5f)]
    [InlineData(0.25f, 0.25f)]
    public void Stored_volumes_are_clamped(float stored, float used)
    {
        using var f = new ScreenFixture();
        f.Preferences.SetFloat(GameConst.PLAYER_BGM_VOLUME, stored);
        f.Preferences.SetFloat(GameConst.PLAYER_SE_VOLUME, stored);
        SoundManager.GetInstance().SetBgmVolume();
        SoundManager.GetInstance().SetSeVolume();
        Assert.Equal(used, f.Audio.MusicVolume);
        Assert.Equal(used, f.Audio.EffectVolume);
    }

    [Fact]
    public void Screens_with_the_same_music_keep_it_going_and_the_boot_screen_stops_it()
    {
        using var f = new ScreenFixture();
        foreach (var name in SceneNames.All)
        {
            f.RegisterScene(name, loaded: _ => SoundManager.GetInstance().PlaySceneBgm());
        }

        f.Open(SceneNames.OutsideScene);
        f.Load(SceneNames.TutorialScene);
        f.Load(SceneNames.OutsideScene);
        // Three screen loads but one entry: PlayedMusic grows only when a piece is started, so
        // asking for the one already playing leaves it running.
        Assert.Equal(["Audio/lentbokujo"], f.Audio.PlayedMusic);

        f.Load(SceneNames.BootScene);
        Assert.Null(f.Audio.CurrentMusic);
        Assert.Equal("", SoundManager.GetInstance().PlayingBgmName);
        f.Load(SceneNames.TitleScene);
        f.Load(SceneNames.HomeScene);
        f.Load(SceneNames.ShopScene);
        Assert.Equal(["Audio/lentbokujo", "Audio/guild", "Audio/masyumaro", "Audio/ontama_rpg_itemshop"], f.Audio.PlayedMusic);
    }

    [Fact]
    public void A_missing_clip_is_silence_with_one_warning_per_name()
    {
        using var f = new ScreenFixture();
        // Clips are listed here by full resource path, while PlayBgm and PlaySe take the bare
        // name.
        f.MissingBuiltIns.Add("Audio/nothing_here");
        var sound = SoundManager.GetInstance();
        sound.PlayBgm("guild");
        sound.PlayBgm("nothing_here");
        sound.PlaySe("nothing_here");
        sound.PlaySe("nothing_here");

        // The missing music still ended "guild"; the earlier piece does not play on in its place.
        Assert.Null(f.Audio.CurrentMusic);
        Assert.Empty(f.Audio.PlayedEffects);
        // Three requests, one as music and two as an effect, share a single warning because it is
        // counted by name.
        Assert.Single(f.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("nothing_here"));
        Assert.Empty(f.Log.Errors);
    }
}
