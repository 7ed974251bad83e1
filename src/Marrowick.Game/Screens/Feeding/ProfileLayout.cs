using Marrowick.Engine.Host;
using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Kit;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens;

/// <summary>The parts the profile window and the album page share, so both read alike.</summary>
internal static class ProfileLayout
{
    public const string TEXT_BOX_SPRITE = "Textures/UI/text_box";
    public const float PANEL_WIDTH = 660;

    /// <summary>The soft brown of captions.</summary>
    public static readonly Color CaptionColor = new(0.55f, 0.42f, 0.38f);

    public static Sprite? Box(GameEngine? engine) => DialogParts.Frame(engine, TEXT_BOX_SPRITE);

    public static void PlayButtonSe() => SoundManager.GetInstance().PlaySe(SoundManager.ButtonSe);

    /// <summary>The fairy's still on a white round box.</summary>
    public static Image Picture(Node panel, float x, float y, float size)
    {
        var frame = panel.AddImage("CharacterFrame", Box(panel.Engine), x, y, size, size);
        var picture = frame.Node.AddImage("CharacterImage", null, 0, 0, size - 28, size - 28);
        picture.PreserveAspect = true;
        return picture;
    }

    /// <summary>Visit count, hearts and percentage, stacked in <paramref name="info"/> from its top.</summary>
    public static (Text Visits, Image[] Hearts, Text Percent) Counts(Node info)
    {
        var top = -info.Size.Y / 2;
        Caption(info, "VisitLabel", "来てくれた回数", 0, top + 20, info.Size.X);
        var visits = info.AddText("VisitCountText", "0回", 0, top + 60, info.Size.X, 44, 32, bold: true);
        Caption(info, "FriendshipLabel", "親愛度", 0, top + 108, info.Size.X);
        var hearts = FriendshipHearts.BuildHearts(info, info.Engine!, 0, top + 150, 54, 6);
        var percent = info.AddText("FriendshipText", "0.0%", 0, top + 196, info.Size.X, 40, 28, bold: true);
        return (visits, hearts, percent);
    }

    /// <summary>The personality, wrapped in a box of up to four lines.</summary>
    public static Text Personality(Node panel, float y, float height = 170)
    {
        var box = panel.AddImage("PersonalityBox", Box(panel.Engine), 0, y, 600, height);
        var text = box.Node.AddText("PersonalityText", "", 0, 0, 532, height - 40, 26);
        text.Alignment = HorizontalAlignment.Left;
        text.ShrinkToFit = true;
        text.LineSpacing = 1.1f;
        return text;
    }

    /// <summary>Favourite food, hated food and favourite goods, one captioned line each.</summary>
    public static (Text Favorite, Text Hated, Text Goods) Preferences(Node panel, float y)
    {
        var box = panel.AddImage("PreferenceBox", Box(panel.Engine), 0, y, 600, 234).Node;
        return (Line(box, "FavoriteFood", "好きな食べ物", -70), Line(box, "HatedFood", "苦手な食べ物", -4), Line(box, "FavoriteGoods", "好きなグッズ", 66));
    }

    public static Text Caption(Node parent, string name, string text, float x, float y, float width)
    {
        var caption = parent.AddText(name, text, x, y, width, 36, 22);
        caption.Color = CaptionColor;
        caption.Wrap = false;
        caption.ShrinkToFit = true;
        return caption;
    }

    private static Text Line(Node box, string name, string label, float y)
    {
        Caption(box, name + "Label", label, -196, y, 168).Alignment = HorizontalAlignment.Left;
        var value = box.AddText(name + "Text", "", 86, y, 392, 62, 26, bold: true);
        value.Alignment = HorizontalAlignment.Left;
        value.ShrinkToFit = true;
        return value;
    }
}

/// <summary>
/// What the profile window and the album page show alike, laid out from the top of a panel: the title, the still,
/// visits and hearts beside it (with room below for the satiety), the personality and the three preference lines.
/// </summary>
internal sealed class ProfileView
{
    public ProfileView(Node panel, float panelHeight)
    {
        TitleText = DialogParts.AddTitle(panel, -panelHeight / 2 + 14);
        var top = -panelHeight / 2 + 90;
        CharacterImage = ProfileLayout.Picture(panel, -160, top + 140, 250);
        Info = panel.Child("Info", 150, top + 140, 320, 280);
        (VisitCountText, FriendshipHearts, FriendshipText) = ProfileLayout.Counts(Info);
        PersonalityText = ProfileLayout.Personality(panel, top + 390);
        (FavoriteFoodText, HatedFoodText, FavoriteGoodsText) = ProfileLayout.Preferences(panel, top + 604);
        Bottom = top + 604 + 117;
    }

    public Text TitleText { get; }

    public Image CharacterImage { get; }

    /// <summary>The column beside the still; the profile puts its satiety at its foot.</summary>
    public Node Info { get; }

    public Text VisitCountText { get; }

    public Image[] FriendshipHearts { get; }

    public Text FriendshipText { get; }

    public Text PersonalityText { get; }

    public Text FavoriteFoodText { get; }

    public Text HatedFoodText { get; }

    public Text FavoriteGoodsText { get; }

    /// <summary>Where the preference lines end, from the panel's centre.</summary>
    public float Bottom { get; }

    /// <summary>Fills everything from the catalogue record and the album entry (either may be missing).</summary>
    public void Fill(CharacterEntity? character, UserAlbumCharacterEntity? entry)
    {
        TitleText.Value = CharacterProfileText.Name(character);
        CharacterImage.Sprite = character is null ? null : AssetManager.GetInstance().GetSprite(character.GetImagePath());
        VisitCountText.Value = CharacterProfileText.VisitCount(entry);
        Screens.FriendshipHearts.SetFriendshipHeart(FriendshipHearts, FriendshipText, CharacterProfileText.FriendshipValue(entry));
        PersonalityText.Value = CharacterProfileText.Personality(character);
        FavoriteFoodText.Value = CharacterProfileText.FavoriteFood(character, entry);
        HatedFoodText.Value = CharacterProfileText.HatedFood(character, entry);
        FavoriteGoodsText.Value = CharacterProfileText.FavoriteGoods(character, entry);
    }
}
