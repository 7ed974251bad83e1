using Marrowick.Engine.Host;
using Marrowick.Engine;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;

namespace Marrowick.Game.Shell;

/// <summary>
/// The one sound manager of the run: each screen's music and every button's sound effect, with the two volumes kept
/// in stored preferences. Lives on a persistent node tagged "SoundManager"; reach it with <see cref="GetInstance"/>.
/// </summary>
public sealed class SoundManager
{
    /// <summary>The sound every button plays before it acts.</summary>
    public const string ButtonSe = "se_maoudamashii_system10";

    public const string AudioPrefix = "Audio/";
    public const float DefaultVolume = 0.5f;

    private readonly GameShell _shell;
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _paths = new(StringComparer.Ordinal);

    internal SoundManager(GameShell shell)
    {
        _shell = shell;
        Node = new Node("SoundManager") { Tag = "SoundManager" };
        shell.Engine.MakePersistent(Node);
        SetSeVolume();
        SetBgmVolume();
    }

    public static SoundManager GetInstance() => GameShell.Current.Sound;

    /// <summary>The persistent node the manager lives on.</summary>
    public Node Node { get; }

    /// <summary>The music playing now; empty when none.</summary>
    public string PlayingBgmName { get; private set; } = "";

    private IAudioOutput Audio => _shell.Engine.Services.Audio;

    /// <summary>The stored music volume becomes the music channel's (a missing key is stored as 0.5 first).</summary>
    public void SetBgmVolume() => Audio.MusicVolume = StoredVolume(GameConst.PLAYER_BGM_VOLUME);

    public void SetSeVolume() => Audio.EffectVolume = StoredVolume(GameConst.PLAYER_SE_VOLUME);

    /// <summary>Plays the effect once; effects may overlap. A missing clip plays nothing.</summary>
    public void PlaySe(string seName)
    {
        if (Clip(seName) is { } clip)
        {
            Audio.PlayEffect(clip);
        }
    }

    /// <summary>Starts the music unless it is the one already playing, which goes on uninterrupted.</summary>
    public void PlayBgm(string bgmName)
    {
        if (bgmName == PlayingBgmName)
        {
            return;
        }

        PlayingBgmName = bgmName;
        if (Clip(bgmName) is { } clip)
        {
            Audio.PlayMusic(clip);
        }
        else
        {
            Audio.StopMusic();
        }
    }

    /// <summary>The active screen's music; the boot screen stops it.</summary>
    public void PlaySceneBgm()
    {
        var bgm = SceneBgm(_shell.Engine.Scenes.CurrentName);
        if (bgm is null)
        {
            Audio.StopMusic();
            PlayingBgmName = "";
            return;
        }

        PlayBgm(bgm);
    }

    /// <summary>
    /// Looks up every screen's music in the background, so that a screen change's frame never opens and checks a
    /// track's file itself.
    /// </summary>
    public void PrepareMusic()
    {
        string[] screens = [SceneNames.TitleScene, SceneNames.OutsideScene, SceneNames.HomeScene, SceneNames.GachaScene];
        var paths = screens.Select(SceneBgm).OfType<string>().Select(n => AudioPrefix + n).ToList();
        FireAndForget.Run(() => _shell.Engine.PrepareBuiltInSounds(paths, _shell.Engine.Lifetime), "music look-up");
    }

    /// <summary>The music of a screen, or null for none.</summary>
    public static string? SceneBgm(string? sceneName) => sceneName switch
    {
        SceneNames.BootScene => null,
        SceneNames.TitleScene => "guild",
        SceneNames.TutorialScene or SceneNames.OutsideScene => "lentbokujo",
        SceneNames.HomeScene => "masyumaro",
        _ => "ontama_rpg_itemshop",
    };

    private float StoredVolume(string key)
    {
        var preferences = _shell.Engine.Services.Preferences;
        if (!preferences.HasKey(key))
        {
            preferences.SetFloat(key, DefaultVolume);
        }

        float volume = preferences.GetFloat(key, DefaultVolume);
        return float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : DefaultVolume;
    }

    private SoundHandle? Clip(string name)
    {
        if (!_paths.TryGetValue(name, out var path))
        {
            path = AudioPrefix + name;
            _paths[name] = path;
        }

        var clip = _shell.Engine.FindBuiltInSound(path);
        if (clip is null && _warned.Add(name))
        {
            Log.Warning($"音声がありません：{path}");
        }

        return clip;
    }
}
