/*
 * Shows one fairy's album page in a dialog window that is built once and refilled at each opening.
 * Open stores the fairy and its album entry, fills the profile view and then starts the window;
 * Close hands the window a callback for its end. The string setAnimeTrigger ties the two together:
 * it names the last movement asked for, so a repeated request is dropped, and it goes back to
 * empty once the window has closed. A second, simpler window enlarges a single picture and keeps
 * no such state.
 */
using Marrowick.Engine.Host;
using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Kit;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens;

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
    private readonly ProfileView _view;
    private readonly Image _bestShotImage;
    private CharacterEntity? character;
    private UserAlbumCharacterEntity? userAlbumCharacter;
    private string setAnimeTrigger = "";

    public AlbumDetailWindow(Node parent)
    {
        _window = DialogParts.CreateWindow(parent, "AlbumDetailWindow", ProfileLayout.PANEL_WIDTH, Height);
        var panel = _window.Panel;
        _view = new ProfileView(panel, Height);
        DialogParts.AddCloseButton(panel, ProfileLayout.PANEL_WIDTH, Height, ClickCloseButton);

        // The frame fills what the profile leaves free, with 8 units spare above and below. If the
        // profile ended at 300, the centre would be (300 + 506) / 2 = 403 and the height 190, so
        // the frame would span 308 to 498.
        var bestShot = panel.AddImage("BestShot", ProfileLayout.Box(panel.Engine), 0, (_view.Bottom + Height / 2 - 24) / 2, 600, Height / 2 - 24 - _view.Bottom - 16);
        ProfileLayout.Caption(bestShot.Node, "BestShotLabel", "ベストショット", 0, -58, 300);
        _bestShotImage = bestShot.Node.AddImage("BestShotImage", null, 0, 16, 540, 110);
        _bestShotImage.PreserveAspect = true;
        ProfileLayout.Caption(bestShot.Node, "BestShotEmptyText", "まだありません", 0, 16, 300);
        bestShot.Node.Add(new Button()).Clicked += ClickBestShot;
        // Covers a window that closes without going through Close. The trigger would otherwise
        // stay at "open", and the next Open would fill the page but never show it.
        _window.Closed += ResetTriggers;
    }

    public Window Window => _window;

    public bool IsOpen() => _window.IsOpen;

    public void Open(CharacterEntity setCharacter, UserAlbumCharacterEntity setUserAlbumCharacter)
    {
        character = setCharacter;
        userAlbumCharacter = setUserAlbumCharacter;
        // Runs even when the page is already open, so a second Open swaps the fairy without
        // starting the window again.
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
        // Close drops a repeat by itself; the check is made here as well because the sound comes
        // before that call.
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
        _view.Fill(character, userAlbumCharacter);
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
        DialogParts.AddCloseButton(_window.Panel, ProfileLayout.PANEL_WIDTH, 760, ClickCloseButton);
    }

    public void Open(Sprite? sprite)
    {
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
