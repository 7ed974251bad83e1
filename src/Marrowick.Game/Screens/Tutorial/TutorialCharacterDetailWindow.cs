/*
 * Shows the tutorial fairy's profile with fixed contents in two stages, after the visit and after
 * the meal. Init must come first, because it takes the fairy and the goods category from the
 * catalogue that the later texts use. SetAfterVisitCharacterData and SetAfterFoodCharacterData
 * then each raise the friendship total and rewrite the texts through Fill. Open only sets the
 * picture and shows the window, so the contents must be filled beforehand.
 */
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
/// The tutorial's profile of its fairy: the profile window's texts and hearts with fixed contents, first as after
/// the visit, then as after the meal. It reads and stores nothing of the player's.
/// </summary>
public sealed class TutorialCharacterDetailWindow
{
    public const int ONE_HEAT_FRIENDSHIP = FriendshipHearts.ONE_HEAT_FRIENDSHIP;
    public const float Width = ProfileLayout.PANEL_WIDTH, Height = 960f;
    public const string FoodButtonText = "ごはんをあげる";

    private readonly Window _window;
    private readonly Text titleText;
    private readonly Image characterImage;
    private readonly Text visitCountText;
    private readonly Image[] friendshipHearts;
    private readonly Text friendshipText;
    private readonly Text satietyText;
    private readonly Text personalityText;
    private readonly Text favoriteFoodText;
    private readonly Text hatedFoodText;
    private readonly Text favoriteGoodsText;
    /// <summary>
    /// Null before Init, or when the catalogue lacks the fairy; the texts then use fallbacks
    /// instead of failing.
    /// </summary>
    private CharacterEntity? character;
    private string goodsCategoryId = "";

    public TutorialCharacterDetailWindow(Node parent, Action clickFoodButton)
    {
        _window = DialogParts.CreateWindow(parent, "TutorialCharacterDetailWindow", Width, Height);
        var panel = _window.Panel;
        titleText = DialogParts.AddTitle(panel, -Height / 2 + 14);
        CloseButton = DialogParts.AddCloseButton(panel, Width, Height, ClickCloseButton);
        // Offsets count from the panel's centre, with negative values above it. Height 960 makes
        // top -390, so the picture sits at -265, the personality at -40, the preferences at 166,
        // the satiety row at 316 and the food button at 404.
        var top = -Height / 2 + 90;
        characterImage = ProfileLayout.Picture(panel, -160, top + 125, 250);
        var info = panel.Child("Info", 150, top + 125, 320, 250);
        (visitCountText, friendshipHearts, friendshipText) = ProfileLayout.Counts(info);
        personalityText = ProfileLayout.Personality(panel, top + 350, 150);
        (favoriteFoodText, hatedFoodText, favoriteGoodsText) = ProfileLayout.Preferences(panel, top + 556);
        ProfileLayout.Caption(panel, "SatietyLabel", "おなか", -120, top + 706, 160);
        satietyText = panel.AddText("SatietyText", "", 60, top + 706, 200, 40, 28, bold: true);
        FoodButton = DialogParts.AddButton(panel, "FoodButton", DialogParts.OkButtonPath, 0, Height / 2 - 76, clickFoodButton);
        FoodButton.Label()!.Value = FoodButtonText;
    }

    public Button FoodButton { get; }

    public Button CloseButton { get; }

    public Node FoodButtonNode => FoodButton.Node;

    public bool IsShown => _window.IsShown;

    public bool IsOpen => _window.IsOpen;

    /// <summary>
    /// Starts at 0 and is changed only by the two SetAfter methods: 5 after the visit, then 15
    /// after the meal.
    /// </summary>
    public int tutorialCharaFriendship { get; private set; }

    public int TutorialCharacterFriendship => tutorialCharaFriendship;

    public string TitleValue => titleText.Value;

    /// <summary>Takes the tutorial fairy and the tutorial goods' category from the catalogue.</summary>
    public void Init()
    {
        character = Characters.GetInstance().GetEntity(GameConst.TUTORIAL_CHARACTER_ID);
        // A missing fairy is logged and not thrown, so the window still opens with unknown or
        // blank texts.
        if (character is null)
        {
            Log.Error("チュートリアルのようせいが存在しません：" + GameConst.TUTORIAL_CHARACTER_ID);
        }

        goodsCategoryId = Goods.GetInstance().GetEntity(GameConst.TUTORIAL_GOODS_ID)?.goods_category_id ?? "";
    }

    /// <summary>As after the first visit: one visit, +5, nothing eaten, foods unknown.</summary>
    public void SetAfterVisitCharacterData()
    {
        // Adds to the total and does not set it, so call this once per tutorial run; a second call
        // would show 10.
        tutorialCharaFriendship += 5;
        Fill(0, CharacterProfileText.UNKNOWN_TEXT);
    }

    /// <summary>As after the first meal: +10 more, one portion eaten, the favourite food known.</summary>
    public void SetAfterFoodCharacterData()
    {
        tutorialCharaFriendship += 10;
        // A missing fairy and a missing food entry both end in the unknown text on the next line.
        var favorite = character is null ? null : Foods.GetInstance().GetEntity(character.favorite_food_id);
        Fill(1, favorite?.name ?? CharacterProfileText.UNKNOWN_TEXT);
    }

    public void Open(Sprite? tutorialCharaImage)
    {
        // The picture is set before opening, so the window does not appear with an earlier one.
        characterImage.Sprite = tutorialCharaImage;
        _window.Open();
    }

    public void Close()
    {
        // Makes Close harmless on a window that is not open; lessons call it without checking
        // first.
        if (_window.IsOpen)
        {
            _window.Close(CloseAction);
        }
    }

    /// <summary>The end of the close animation: the window is hidden by then.</summary>
    public void CloseAction()
    {
    }

    public void ClickCloseButton()
    {
        // Checked before the sound, so a press on a window that is not open stays silent.
        if (!_window.IsOpen)
        {
            return;
        }

        SoundManager.GetInstance().PlaySe(SoundManager.ButtonSe);
        Close();
    }

    private void Fill(int satiety, string favoriteFood)
    {
        // Rewrites each text on every call, so nothing from the earlier stage remains. The visit
        // count is fixed at 1 for both stages, and only satiety, friendship and the favourite food
        // differ.
        titleText.Value = character?.name ?? CharacterProfileText.UNKNOWN_TEXT;
        visitCountText.Value = "1" + CharacterProfileText.VISIT_COUNT_SUFFIX;
        FriendshipHearts.SetFriendshipHeart(friendshipHearts, friendshipText, tutorialCharaFriendship);
        satietyText.Value = satiety + " / " + GameConst.OUTSIDE_CHARACTER_MAX_SATIETY;
        personalityText.Value = DialogParts.LineBreaks(character?.personality ?? "");
        favoriteFoodText.Value = favoriteFood;
        // Stays unknown even after the meal, since the tutorial feeds the fairy only once.
        hatedFoodText.Value = CharacterProfileText.UNKNOWN_TEXT;
        favoriteGoodsText.Value = FavoriteGoods();
    }

    /// <summary>Each favourite category: its name when it is the tutorial goods' one, else "???".</summary>
    private string FavoriteGoods()
    {
        if (character is null)
        {
            return "";
        }

        var names = new List<string>();
        foreach (var id in character.favorite_goods_category_ids)
        {
            // Skipped so that an empty id adds neither an unknown entry nor a stray separator.
            if (id.Length == 0)
            {
                continue;
            }

            // Keeps one entry per category in catalogue order. With favourites A and B and
            // tutorial goods in B, the text is the unknown mark, the separator, then B's name.
            names.Add(id == goodsCategoryId
                ? GoodsCategories.GetInstance().GetEntity(id)?.name ?? CharacterProfileText.UNKNOWN_TEXT
                : CharacterProfileText.UNKNOWN_TEXT);
        }

        return string.Join(CharacterProfileText.GOODS_CATEGORY_SEPARATOR, names);
    }
}
