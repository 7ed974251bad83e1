/*
 * Keeps the current page of a grid and its page count, and draws them between two arrow buttons.
 * The owner supplies the counts through Set and a callback through Create; an arrow click goes
 * through Turn, which moves the page, rewrites the numbers and then runs the callback so the owner
 * can redraw.
 */
using System.Globalization;
using Marrowick.Engine;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Kit;

/// <summary>
/// The arrows and "1 / N" under a paged grid. Turning plays the button sound, does nothing with one page or none,
/// and wraps past either end.
/// </summary>
internal sealed class Pager
{
    private readonly Action _showPage;

    private Pager(Action showPage)
    {
        _showPage = showPage;
    }

    /// <summary>
    /// Counts from 1, so an owner indexing items must subtract one.
    /// </summary>
    public int pageIndex { get; private set; } = 1;

    public int maxPageIndex { get; private set; } = 1;

    public Text pageNum { get; private set; } = null!;

    public Text maxPageNum { get; private set; } = null!;

    public static Pager Create(Node parent, float y, Action showPage)
    {
        var pager = new Pager(showPage);
        var row = parent.Child("Pager", 0, y, 600, 96);
        DialogParts.IconButton(row, "MoveLeftButton", DialogParts.ARROW_LEFT, -200, 0, 92, pager.ClickMoveLeftButton);
        DialogParts.IconButton(row, "MoveRightButton", DialogParts.ARROW_RIGHT, 200, 0, 92, pager.ClickMoveRightButton);
        DialogParts.Box(row, "PageBox", 0, 0, 220, 72);
        pager.pageNum = DialogParts.Label(row, "PageNum", "1", -36, 0, 70, 52, 32, bold: true);
        pager.pageNum.Alignment = HorizontalAlignment.Right;
        pager.maxPageNum = DialogParts.Label(row, "MaxPageNum", " / 1", 54, 0, 90, 52, 32, bold: true);
        pager.maxPageNum.Alignment = HorizontalAlignment.Left;
        return pager;
    }

    /// <summary>Sets the page and the page count and writes both.</summary>
    public void Set(int page, int max)
    {
        // Values are taken as given, without a range check, and the callback is not run; the owner
        // draws the page itself after calling this.
        pageIndex = page;
        maxPageIndex = max;
        pageNum.Value = pageIndex.ToString(CultureInfo.InvariantCulture);
        maxPageNum.Value = " / " + maxPageIndex.ToString(CultureInfo.InvariantCulture);
    }

    public void ClickMoveRightButton() => Turn(+1);

    public void ClickMoveLeftButton() => Turn(-1);

    private void Turn(int step)
    {
        ShellKit.PlayButtonSe();
        if (maxPageIndex <= 1)
        {
            return;
        }

        int page = pageIndex + step;
        // With 3 pages, right from 3 gives 4 and wraps to 1; left from 1 gives 0 and wraps to 3.
        Set(page > maxPageIndex ? 1 : page < 1 ? maxPageIndex : page, maxPageIndex);
        // Runs after Set, so the callback already reads the new pageIndex.
        _showPage();
    }
}
