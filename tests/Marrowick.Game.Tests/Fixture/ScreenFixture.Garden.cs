using System.Text;
using Marrowick.Engine.Testing;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Platform;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Marrowick.Game.Tests.Player;
using Marrowick.Game.Tests.Kit;
using Marrowick.Game.Tests.Rules;
using Marrowick.Game.Tests.Screens;
using Marrowick.Game.Tests.Shell;

namespace Marrowick.Game.Tests.Fixture;

// Helpers for the garden's screens and windows.
public sealed partial class ScreenFixture
{
    /// <summary>Save files counted as they are written (set by <see cref="CountSaves"/>).</summary>
    public CountingFileSystem? SaveFiles { get; private set; }

    /// <summary>A player who has finished the tutorial, on the garden tests' small catalogue.</summary>
    public UserDataEntity PrepareGarden(Action<UserDataEntity>? edit = null)
    {
        GardenCatalogue.Install();
        return PreparePlayer(data =>
        {
            data.UpdateUserTutorial(new UserTutorialEntity((int)TutorialType.EndTutorial, Converter.ToStringTime(Host.Clock.UtcNow)));
            edit?.Invoke(data);
        });
    }

    /// <summary>What the save file holds now.</summary>
    public UserDataEntity? SavedState() =>
        File.Exists(GameConst.USER_DATA_FILE_PATH)
            ? (UserDataEntity?)SaveGraphSerializer.Deserialize(SaveDataManager.DeAESlize(File.ReadAllBytes(GameConst.USER_DATA_FILE_PATH)))
            : null;

    /// <summary>
    /// The garden screen opened for a prepared player (<paramref name="edit"/>), with the catalogue changed by
    /// <paramref name="catalogue"/>, the garden's pictures and figures loaded and today's date stored; frames run
    /// until its opening has finished (or a dialog stopped it).
    /// </summary>
    public OutsideScene OpenGarden(Action<UserDataEntity>? edit = null, Action? catalogue = null)
    {
        PrepareGarden(edit);
        catalogue?.Invoke();
        AddGardenAssets();
        Preferences.SetInt(GameConst.PLAYER_DATE, GameTime.ToGameDateNumber(Host.Clock.UtcNow));
        Open(SceneNames.OutsideScene);
        var scene = (OutsideScene)Screen!;
        Host.RunUntil(() => scene.isLoaded || Dialog.IsOpen, 10, "the garden's opening");
        SettleWindows();
        return scene;
    }

    /// <summary>A real click, then frames until the windows it opened or closed (and what followed) have settled.</summary>
    public void ClickSettled(string path)
    {
        Host.Click(path);
        SettleWindows();
        Host.Frames(3);
        SettleWindows();
    }

    /// <summary>Counts the save file's writes from now on.</summary>
    public CountingFileSystem CountSaves()
    {
        SaveFiles = new CountingFileSystem();
        World.SaveFiles = SaveFiles;
        return SaveFiles;
    }

    /// <summary>
    /// What the garden draws: a small figure for each fairy, its still, the animated-goods object, the goods' and
    /// biscuits' pictures, and the built-in effect figure.
    /// </summary>
    public void AddGardenAssets()
    {
        BuiltInFiles[AssetManager.EFFECT_PREFAB_PATH] = Encoding.UTF8.GetBytes(TestFigures.EffectJson);
        AddAssetModel(AnimationItem.PREFAB_PATH, TestFigures.AnimationItemJson);
        foreach (var fairy in Characters.GetInstance().GetAllEntities())
        {
            AddAssetModel(fairy.GetPrefabPath(), TestFigures.FairyJson, "body", "head");
            AddAssetPicture(fairy.GetImagePath());
        }

        foreach (var goods in Goods.GetInstance().GetAllEntities())
        {
            AddAssetPictures(goods.GetIconImagePath(), goods.GetAnimationImagePath(), goods.GetAnimationBackImagePath(),
                goods.GetAnimationCenterImagePath(), goods.GetAnimationFrontImagePath());
        }

        foreach (var biscuit in Biscuits.GetInstance().GetAllEntities())
        {
            AddAssetPicture(biscuit.GetImageResourcePath());
        }
    }

    public void AddAssetPictures(params string[] paths)
    {
        foreach (var path in paths)
        {
            AddAssetPicture(path);
        }
    }

    /// <summary>A loaded asset bundle at <paramref name="path"/> holding one model.</summary>
    public void AddAssetModel(string path, string figureJson, params string[] parts)
    {
        var model = new BundleModel(path, figureJson, parts.ToDictionary(p => p, _ => FakeTextureLoader.PngHeader(40, 40)));
        AssetManager.GetInstance().AddAssetData(new AssetData(path, new AssetBundle(path, [], [model])));
    }
}

