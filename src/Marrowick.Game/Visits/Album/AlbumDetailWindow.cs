/*
 * Builds two dialogs from shared layout helpers: the album detail page of one character, and a
 * plain window that shows a single sprite. The detail page creates its controls once in the
 * constructor, and each Open refills them from the two entities it is given. A string field
 * records which animation was last requested, so repeated calls to Open or Close don't start it
 * again. The sprite window keeps no such state and passes its calls straight to its Window.
 */
using Marrowick.Engine;
using Marrowick.Engine.Host;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Player;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Visits;

/// <summary>
/// The album page of a fairy: the profile's texts without satiety or buttons, and a best-shot frame that stays
/// empty. A close while the page is closing is ignored without a sound.
/// </summary>
public sealed class AlbumDetailWindow
{
    public const string OPEN_TRIGGER = "open";
    public const string CLOSE_TRIGGER = "close";
    public const float Height = 1060;

    private readonly Window _window;
    private readonly Text _titleText;
    private readonly Image _characterImage;
    private readonly Text _visitCountText;
    private readonly Image[] _friendshipHearts;
    private readonly Text _friendshipText;
    private readonly Text _personalityText;
    private readonly Text _favoriteFoodText;
    private readonly Text _hatedFoodText;
    private readonly Text _favoriteGoodsText;
    private readonly Image _bestShotImage;
    private CharacterEntity? character;
    private UserAlbumCharacterEntity? userAlbumCharacter;
    /// <summary>
    /// Last animation requested: OPEN_TRIGGER, CLOSE_TRIGGER, or empty once a close has finished.
    /// Open and Close test this field, not the window's own IsOpen.
    /// </summary>
    private string setAnimeTrigger = "";

    public AlbumDetailWindow(Node parent)
    {
        _window = DialogParts.CreateWindow(parent, "AlbumDetailWindow", ProfileLayout.PANEL_WIDTH, Height);
        var panel = _window.Panel;
        _titleText = DialogParts.AddTitle(panel, -Height / 2 + 14);
        DialogParts.AddCloseButton(panel, ProfileLayout.PANEL_WIDTH, Height, ClickCloseButton);
        // Offsets count from the panel's centre, with negative values towards the title. With
        // Height 1060 this gives -440, so the picture and info sit at -315, the personality at -80
        // and the preferences at 134, while the best-shot frame is placed from the other end at
        // 412. Changing Height therefore moves the two groups apart or together.
        var top = -Height / 2 + 90;
        _characterImage = ProfileLayout.Picture(panel, -160, top + 125, 250);
        var info = panel.Child("Info", 150, top + 125, 320, 250);
        (_visitCountText, _friendshipHearts, _friendshipText) = ProfileLayout.Counts(info);
        _personalityText = ProfileLayout.Personality(panel, top + 360);
        (_favoriteFoodText, _hatedFoodText, _favoriteGoodsText) = ProfileLayout.Preferences(panel, top + 574);

        var bestShot = panel.AddImage("BestShot", ProfileLayout.Box(panel.Engine), 0, Height / 2 - 118, 600, 176);
        ProfileLayout.Caption(bestShot.Node, "BestShotLabel", "ベストショット", 0, -58, 300);
        _bestShotImage = bestShot.Node.AddImage("BestShotImage", null, 0, 16, 540, 110);
        _bestShotImage.PreserveAspect = true;
        ProfileLayout.Caption(bestShot.Node, "BestShotEmptyText", "まだありません", 0, 16, 300);
        bestShot.Node.Add(new Button()).Clicked += ClickBestShot;
        // Also covers a close that does not come through Close(). Without it the field would stay
        // at "open", and the next Open would refill the texts but not show the window.
        _window.Closed += ResetTriggers;
    }

    public Window Window => _window;

    public bool IsOpen() => _window.IsOpen;

    public void Open(CharacterEntity setCharacter, UserAlbumCharacterEntity setUserAlbumCharacter)
    {
        character = setCharacter;
        userAlbumCharacter = setUserAlbumCharacter;
        // Runs before the trigger test, so calling Open on a page already open swaps in the new
        // character without replaying the animation.
        SetCharacterData();
        if (setAnimeTrigger != OPEN_TRIGGER)
        {
            setAnimeTrigger = OPEN_TRIGGER;
            _window.Open();
        }
    }

    public void Close()
    {
        if (setAnimeTrigger != CLOSE_TRIGGER)
        {
            setAnimeTrigger = CLOSE_TRIGGER;
            _window.Close(CloseAction);
        }
    }

    /// <summary>The end of the closing animation: both triggers are forgotten.</summary>
    public void CloseAction() => ResetTriggers();

    public void ClickCloseButton()
    {
        // Close() has the same test, but it would come after the sound, so a second tap has to be
        // stopped here.
        if (setAnimeTrigger == CLOSE_TRIGGER)
        {
            return;
        }

        ProfileLayout.PlayButtonSe();
        Close();
    }

    /// <summary>No best shot is ever taken: a tap on its frame does nothing.</summary>
    public void ClickBestShot()
    {
    }

    private void ResetTriggers() => setAnimeTrigger = "";

    private void SetCharacterData()
    {
        _titleText.Value = CharacterProfileText.Name(character);
        // Without a character the sprite is cleared, so no earlier picture remains.
        _characterImage.Sprite = character is null ? null : AssetManager.GetInstance().GetSprite(character.GetImagePath());
        _visitCountText.Value = CharacterProfileText.VisitCount(userAlbumCharacter);
        FriendshipHearts.SetFriendshipHeart(_friendshipHearts, _friendshipText, CharacterProfileText.FriendshipValue(userAlbumCharacter));
        _personalityText.Value = CharacterProfileText.Personality(character);
        _favoriteFoodText.Value = CharacterProfileText.FavoriteFood(character, userAlbumCharacter);
        _hatedFoodText.Value = CharacterProfileText.HatedFood(character, userAlbumCharacter);
        _favoriteGoodsText.Value = CharacterProfileText.FavoriteGoods(character, userAlbumCharacter);
        _bestShotImage.Sprite = null;
    }
}

/// <summary>A best shot shown large. Nothing in the game opens it yet.</summary>
public sealed class BestShotWindow
{
    private readonly Window _window;
    private readonly Image _image;

    public BestShotWindow(Node parent)
    {
        _window = DialogParts.CreateWindow(parent, "BestShotWindow", ProfileLayout.PANEL_WIDTH, 760);
        _image = _window.Panel.AddImage("BestShotImage", null, 0, 20, 600, 600);
        _image.PreserveAspect = true;
        // The 760 here must match the height given to CreateWindow, since the button is placed
        // from the panel's size.
        DialogParts.AddCloseButton(_window.Panel, ProfileLayout.PANEL_WIDTH, 760, ClickCloseButton);
    }

    public void Open(Sprite? sprite)
    {
        // Replaces the previous picture on each call; null leaves the frame empty.
        _image.Sprite = sprite;
        _window.Open();
    }

    public void Close() => _window.Close();

    public void ClickCloseButton()
    {
        ProfileLayout.PlayButtonSe();
        Close();
    }
}
