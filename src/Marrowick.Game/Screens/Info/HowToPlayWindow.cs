/*
 * Shows the how-to-play entries as a scrolling list and pages through the pictures of the one
 * chosen. HowToPlayWindow.Open fills the list on its first call, giving each row a click action
 * that passes its entry to the shared HowToPlayWindowDetail. The viewer then loads that entry's
 * sprites, starts at the first and moves by changing an index that ShowPage wraps and draws.
 * Create must have run before Open on either window, since it makes the nodes that Open fills.
 */
using System.Numerics;
using Marrowick.Engine.Host;
using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens;

/// <summary>
/// The how-to-play list: one row per entry of the how-to-play table in load order (ascending id; the display order
/// plays no part), each opening the page viewer. The how-to-play screen shows it in place.
/// </summary>
public sealed class HowToPlayWindow : Component
{
    private readonly List<HowToPlayWindowItem> _items = [];
    private ScrollView _scroll = null!;
    /// <summary>
    /// Set by the first Open; later openings reuse the same rows and only show the list and scroll
    /// it back to the top.
    /// </summary>
    private bool _built;

    public HowToPlayWindowDetail Detail { get; private set; } = null!;

    public IReadOnlyList<HowToPlayWindowItem> Items => _items;

    /// <summary>The list in a box of <paramref name="width"/> × <paramref name="height"/> at (x, y) of <paramref name="parent"/>.</summary>
    public static HowToPlayWindow Create(Node parent, HowToPlayWindowDetail detail, float x, float y, float width, float height)
    {
        var node = parent.Child("HowToPlayWindow", x, y, width, height);
        var window = node.Add(new HowToPlayWindow { Detail = detail });
        window._scroll = ScrollView.Create(node.Child("List", 0, 0, width, height));
        // One wheel step moves the list by exactly one row.
        window._scroll.WheelStep = HowToPlayWindowItem.Height;
        return window;
    }

    /// <summary>Builds the rows on the first opening and shows the list.</summary>
    public void Open()
    {
        if (!_built)
        {
            _built = true;
            var entries = HowToPlays.GetInstance().GetAllEntities();
            var box = _scroll.Node.Size;
            // The content is never shorter than the visible box. In a box 800 high, 5 entries need
            // 600 and get 800, while 10 entries get 1200 and scroll.
            _scroll.SetContentHeight(Math.Max(box.Y, entries.Count * HowToPlayWindowItem.Height));
            for (var i = 0; i < entries.Count; i++)
            {
                // Copied to a local for the click closure: the loop variable i is shared by all
                // iterations, so reading entries[i] at click time would use its final value and
                // run past the end.
                var entry = entries[i];
                // The half row places each row by its centre: row 0 at 60, row 1 at 180.
                var item = HowToPlayWindowItem.Create(_scroll.Content, "Item" + i, HowToPlayWindowItem.Height * (i + 0.5f), box.X);
                item.Set(entry.title, DialogParts.WithButtonSe(() => Detail.Open(entry)));
                _items.Add(item);
            }
        }

        Node.Active = true;
        _scroll.ScrollToTop();
    }

    public void ClickCloseButton()
    {
        Node.Active = false;
    }
}

/// <summary>One row of the how-to-play list.</summary>
public sealed class HowToPlayWindowItem : Component
{
    public const float Height = 120f;

    private Action? ClickAction;

    public Text Title { get; private set; } = null!;

    public static HowToPlayWindowItem Create(Node parent, string name, float y, float width)
    {
        // The node is 16 shorter than the row pitch, which leaves a gap between neighbouring rows.
        var node = parent.Child(name, 0, y, width - 20, Height - 16);
        var engine = parent.Engine;
        node.Add(new Image(DialogParts.Frame(engine, "Textures/UI/button_cream")) { Solid = engine is null, Color = Style.Cream });
        var item = node.Add(new HowToPlayWindowItem());
        item.Title = node.AddText("Title", "", 0, -4, width - 100, 60, 30, bold: true);
        item.Title.ShrinkToFit = true;
        item.Title.Wrap = false;
        // The button is wired once to ClickItem, which looks up ClickAction at click time, so Set
        // can replace the action without subscribing again.
        node.Add(new Button()).Clicked += item.ClickItem;
        return item;
    }

    public void Set(string titleText, Action clickAction)
    {
        Title.Value = titleText;
        ClickAction = clickAction;
    }

    public void ClickItem() => ClickAction?.Invoke();
}

/// <summary>The page viewer of one how-to-play entry: its pictures, one at a time, turning round at either end.</summary>
public sealed class HowToPlayWindowDetail : InfoWindow
{
    private const float Width = 660f;
    private const float Height = 1100f;

    /// <summary>
    /// One slot per picture path of the open entry, in table order. A slot may be null; it still
    /// counts as a page, so the numbering matches the entry's paths.
    /// </summary>
    private readonly List<Sprite?> imageSprites = [];
    private int index;

    public Text Title { get; private set; } = null!;

    public Image Image { get; private set; } = null!;

    public Node MovePageButtons { get; private set; } = null!;

    public Text PageNum { get; private set; } = null!;

    public Text PageMaxNum { get; private set; } = null!;

    public int Index => index;

    public static HowToPlayWindowDetail Create(Node parent) => Create(new HowToPlayWindowDetail(), parent, "HowToPlayWindowDetail", Width, Height);

    protected override void BuildContents(Node panel, float width, float height)
    {
        Title = DialogParts.AddTitle(panel, -height / 2 + 14, 560);
        DialogParts.AddCloseButton(panel, width, height, ClickCloseButton, ButtonSound.Handler);
        Image = panel.AddImage("Image", null, 0, -10, 540, 720);
        Image.PreserveAspect = true;
        MovePageButtons = panel.Child("MovePageButtons", 0, 0, width, height);
        var engine = panel.Engine;
        MovePageButtons.AddButton("MoveLeftButton", "", -width / 2 + 50, height / 2 - 90, 88, 88, ClickMoveLeftButton, engine?.BuiltInSprite("Textures/UI/arrow_left"));
        MovePageButtons.AddButton("MoveRightButton", "", width / 2 - 50, height / 2 - 90, 88, 88, ClickMoveRightButton, engine?.BuiltInSprite("Textures/UI/arrow_right"));
        PageNum = panel.AddText("PageNum", "1", -40, height / 2 - 90, 80, 50, 32, bold: true);
        PageNum.Alignment = HorizontalAlignment.Right;
        PageMaxNum = panel.AddText("PageMaxNum", " / 1", 50, height / 2 - 90, 100, 50, 32, bold: true);
        PageMaxNum.Alignment = HorizontalAlignment.Left;
    }

    /// <summary>
    /// Replaces the previous entry's pictures and draws the first page before calling the
    /// parameterless Open, so the window never opens on the old content.
    /// </summary>
    public void Open(HowToPlayEntity data)
    {
        Title.Value = data.title;
        imageSprites.Clear();
        var assets = AssetManager.GetInstance();
        foreach (var path in data.image_paths)
        {
            imageSprites.Add(assets.GetSprite("HowToPlay/" + path));
        }

        // The arrows are of use only from two pictures up; with one or none they are hidden.
        MovePageButtons.Active = imageSprites.Count > 1;
        index = 0;
        PageMaxNum.Value = " / " + imageSprites.Count;
        ShowPage();
        Open();
    }

    public void ClickMoveRightButton() => Clicked(() => Move(+1));

    public void ClickMoveLeftButton() => Clicked(() => Move(-1));

    /// <summary>
    /// May leave index one step outside the list; ShowPage must follow at once to bring it back
    /// into range.
    /// </summary>
    private void Move(int by)
    {
        index += by;
        ShowPage();
    }

    /// <summary>
    /// Wraps index into range, then draws that page. With 3 pictures, moving right from index 2
    /// gives 3, which becomes 0 and shows "1"; moving left from 0 gives -1, which becomes 2 and
    /// shows "3".
    /// </summary>
    private void ShowPage()
    {
        if (imageSprites.Count == 0)
        {
            // An entry without pictures clears the sprite left by the previous entry and reads "0
            // / 0"; returning here also keeps the indexing below from failing on an empty list.
            Image.Sprite = null;
            Image.Node.Active = false;
            PageNum.Value = "0";
            return;
        }

        if (index >= imageSprites.Count)
        {
            index = 0;
        }
        else if (index < 0)
        {
            index = imageSprites.Count - 1;
        }

        Image.Sprite = imageSprites[index];
        // A page whose sprite is null hides the picture but still shows its number, so paging
        // carries on past it.
        Image.Node.Active = Image.Sprite is not null;
        PageNum.Value = (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
