/*
 * Shows either the how-to-play pages or the single coin picture in one window, by keeping just one
 * of two sibling nodes active. OpenHowToPlay copies the pages and starts at the first; the arrow
 * handlers move pageIndex, and ShowPage derives the picture and the visible buttons from it. The
 * close button only calls the action given to the constructor, so the owner decides when to call
 * Close.
 */
using Marrowick.Engine.Host;
using Marrowick.Engine;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens.Tutorial;

/// <summary>
/// The tutorial's page viewer: the basic how-to-play pages with left, right and (on the last page) close buttons,
/// or the coin explanation on its own.
/// </summary>
public sealed class TutorialHowToPlayWindow
{
    public const float Width = 660f, Height = 960f;
    public const string ArrowLeftPath = "Textures/UI/arrow_left";
    public const string ArrowRightPath = "Textures/UI/arrow_right";

    private readonly Window _window;
    private readonly Node howToPlay;
    private readonly Image howToPlayImage;
    private readonly Node coinExplain;
    private readonly Image coinExplainImage;
    /// <summary>
    /// The viewer's own copy of the pages, refilled by each OpenHowToPlay.
    /// </summary>
    private readonly List<Sprite?> howToPlaySpriteList = [];

    public TutorialHowToPlayWindow(Node parent, Action clickClose)
    {
        _window = DialogParts.CreateWindow(parent, "TutorialHowToPlayWindow", Width, Height);
        var panel = _window.Panel;
        var title = DialogParts.AddTitle(panel, -Height / 2 + 40);
        title.Value = "遊び方";
        howToPlay = panel.Child("HowToPlay");
        howToPlayImage = howToPlay.AddImage("HowToPlayImage", null, 0, -10, 540, 720);
        howToPlayImage.PreserveAspect = true;
        var engine = parent.Engine;
        // Both arrows hang under howToPlay, so they vanish with it in the coin view. The close
        // button hangs on the panel because both views use it.
        MoveLeftButton = howToPlay.AddButton("MoveLeftButton", "", -Width / 2 + 56, -10, 88, 88, ClickMoveLeftButton, engine?.BuiltInSprite(ArrowLeftPath));
        MoveRightButton = howToPlay.AddButton("MoveRightButton", "", Width / 2 - 56, -10, 88, 88, ClickMoveRightButton, engine?.BuiltInSprite(ArrowRightPath));
        CloseButton = DialogParts.AddButton(panel, "CloseButton", DialogParts.CancelButtonPath, 0, Height / 2 - 80, clickClose);
        CloseButton.Label()!.Value = "閉じる";
        coinExplain = panel.Child("CoinExplain");
        coinExplainImage = coinExplain.AddImage("CoinExplainImage", null, 0, -10, 540, 720);
        coinExplainImage.PreserveAspect = true;
    }

    public Button MoveLeftButton { get; }

    public Button MoveRightButton { get; }

    public Button CloseButton { get; }

    /// <summary>
    /// Stays between 0 and the last page, or at 0 when there are no pages; the arrow handlers keep
    /// it there.
    /// </summary>
    public int pageIndex { get; private set; }

    public int PageCount => howToPlaySpriteList.Count;

    public bool IsShown => _window.IsShown;

    public Sprite? ShownPage => howToPlayImage.Sprite;

    /// <summary>The basic pages, from the first.</summary>
    public void OpenHowToPlay(IReadOnlyList<Sprite?> sprites)
    {
        howToPlaySpriteList.Clear();
        howToPlaySpriteList.AddRange(sprites);
        // Reset before ShowPage, because an index left from a longer set could run past the end of
        // the new list.
        pageIndex = 0;
        ShowPage();
        howToPlay.Active = true;
        coinExplain.Active = false;
        _window.Open();
    }

    /// <summary>The coin explanation's picture (the first of the given ones).</summary>
    public void OpenCoinExplain(IReadOnlyList<Sprite?> sprites)
    {
        // An empty list clears the picture, so one from an earlier opening does not linger.
        coinExplainImage.Sprite = sprites.Count > 0 ? sprites[0] : null;
        howToPlay.Active = false;
        coinExplain.Active = true;
        // Needed because ShowPage hides this button on all but the last page; without it the coin
        // view could open with no way out.
        CloseButton.Node.Active = true;
        _window.Open();
    }

    /// <summary>
    /// Shows the window with whatever view and page were set last.
    /// </summary>
    public void Open() => _window.Open();

    public void Close()
    {
        if (_window.IsOpen)
        {
            _window.Close();
        }
    }

    public void ClickMoveLeftButton()
    {
        // At the first page, or when the window is not open, the press is ignored without a sound.
        if (pageIndex <= 0 || !_window.IsOpen)
        {
            return;
        }

        SoundManager.GetInstance().PlaySe(SoundManager.ButtonSe);
        pageIndex--;
        ShowPage();
    }

    public void ClickMoveRightButton()
    {
        // With no pages the limit is -1, so index 0 already stops here and cannot move.
        if (pageIndex >= howToPlaySpriteList.Count - 1 || !_window.IsOpen)
        {
            return;
        }

        SoundManager.GetInstance().PlaySe(SoundManager.ButtonSe);
        pageIndex++;
        ShowPage();
    }

    private void ShowPage()
    {
        var count = howToPlaySpriteList.Count;
        // A null sprite in the list still counts as a page and shows no picture.
        howToPlayImage.Sprite = count > 0 ? howToPlaySpriteList[pageIndex] : null;
        MoveLeftButton.Node.Active = pageIndex > 0;
        MoveRightButton.Node.Active = pageIndex < count - 1;
        // With 3 pages, index 0 shows the right arrow, index 1 both arrows, and index 2 the left
        // arrow and close. With one page or none only close shows, so the player can still leave.
        CloseButton.Node.Active = pageIndex >= count - 1;
    }
}
