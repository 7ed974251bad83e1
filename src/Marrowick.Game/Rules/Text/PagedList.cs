namespace Marrowick.Game.Rules;

/// <summary>
/// A list cut into pages of a fixed size, shown one page at a time from page 1; turning wraps from the last
/// page to the first and back. An empty list has no pages ("1 / 0"), and turning it does nothing.
/// </summary>
public sealed class PagedList<T>
{
    private readonly List<T[]> _pages = [];

    public PagedList(IReadOnlyList<T> items, int pageSize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pageSize, 1);
        for (var start = 0; start < items.Count; start += pageSize)
        {
            var page = new T[Math.Min(pageSize, items.Count - start)];
            for (var i = 0; i < page.Length; i++)
            {
                page[i] = items[start + i];
            }

            _pages.Add(page);
        }
    }

    /// <summary>The page shown, from 1.</summary>
    public int PageIndex { get; private set; } = 1;

    /// <summary>The number of pages; 0 for an empty list.</summary>
    public int MaxPageIndex => _pages.Count;

    public IReadOnlyList<IReadOnlyList<T>> Pages => _pages;

    public IReadOnlyList<T> CurrentPage => _pages.Count == 0 ? [] : _pages[PageIndex - 1];

    public string PageText => PageIndex + " / " + MaxPageIndex;

    public void MoveRight()
    {
        if (_pages.Count > 0)
        {
            PageIndex = PageIndex >= _pages.Count ? 1 : PageIndex + 1;
        }
    }

    public void MoveLeft()
    {
        if (_pages.Count > 0)
        {
            PageIndex = PageIndex <= 1 ? _pages.Count : PageIndex - 1;
        }
    }
}
