using Marrowick.Engine.Figures;
using Marrowick.Engine.Host;
using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens.Tutorial;

/// <summary>
/// The pictures and figures the tutorial shows, shipped with the game instead of downloaded, so the tutorial runs
/// before the first asset download. A missing one is an error line naming it (the error watch takes the player to
/// the title) rather than a blank stage.
/// </summary>
public sealed class TutorialAssetData
{
    public const string CharacterPath = "Prefabs/Tutorial/character_" + GameConst.TUTORIAL_CHARACTER_ID;
    public const string CharacterImagePath = "Textures/Tutorial/character_image_" + GameConst.TUTORIAL_CHARACTER_ID;
    public const string BiscuitPath = "Textures/Tutorial/biscuit_" + GameConst.TUTORIAL_BISCUIT_ID;
    public const string FoodPath = "Textures/Tutorial/food_" + GameConst.TUTORIAL_FOOD_ID;
    public const string GoodsIconPath = "Textures/Tutorial/goods_icon_" + GameConst.TUTORIAL_GOODS_ID;
    public const string GoodsAnimePath = "Textures/Tutorial/goods_anime_" + GameConst.TUTORIAL_GOODS_ID;
    public const string HowToPlayFolder = "Textures/Tutorial/HowToPlay/";
    public const string HowToPlayCoinPath = HowToPlayFolder + "howtoplay_coin";

    /// <summary>The how-to-play entry whose pages the tutorial's review shows.</summary>
    public const string BasicHowToPlayId = "1001";

    private readonly GameEngine _engine;

    private TutorialAssetData(GameEngine engine, List<Sprite?> howToPlayBasic)
    {
        _engine = engine;
        tutorialCharaImage = Picture(CharacterImagePath);
        tutorialBiscuit = Picture(BiscuitPath);
        tutorialFood = Picture(FoodPath);
        tutorialGoodsIcon = Picture(GoodsIconPath);
        tutorialGoodsAnime = Picture(GoodsAnimePath);
        this.howToPlayBasic = howToPlayBasic;
        howToPlayCoin = [Picture(HowToPlayCoinPath)];
    }

    public Sprite? tutorialCharaImage { get; }

    public Sprite? tutorialBiscuit { get; }

    public Sprite? tutorialFood { get; }

    public Sprite? tutorialGoodsIcon { get; }

    public Sprite? tutorialGoodsAnime { get; }

    /// <summary>The basic how-to-play pages, as many as the catalogue entry has pictures.</summary>
    public IReadOnlyList<Sprite?> howToPlayBasic { get; }

    public IReadOnlyList<Sprite?> howToPlayCoin { get; }

    /// <summary>Loads the set; the page pictures follow the catalogue's basic how-to-play entry.</summary>
    public static TutorialAssetData Load(GameEngine engine)
    {
        var pages = new List<Sprite?>();
        if (HowToPlays.GetInstance().GetEntity(BasicHowToPlayId) is not { } entry)
        {
            Log.Error("チュートリアルの遊び方が存在しません：" + BasicHowToPlayId);
        }
        else
        {
            foreach (var imagePath in entry.image_paths)
            {
                if (imagePath.Length > 0)
                {
                    pages.Add(engine.BuiltInSprite(HowToPlayFolder + imagePath));
                }
            }
        }

        return new TutorialAssetData(engine, pages);
    }

    /// <summary>A new copy of the tutorial fairy's figure, or null after an error line naming it.</summary>
    public Figure? CreateTutorialCharacter()
    {
        var figure = _engine.BuiltInFigure(CharacterPath);
        if (figure is null)
        {
            Log.Error("組み込みモデルがありません: " + CharacterPath);
        }

        return figure;
    }

    private Sprite? Picture(string path) => _engine.BuiltInSprite(path);
}
