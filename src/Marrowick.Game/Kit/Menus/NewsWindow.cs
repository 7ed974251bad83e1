/*
 * Shows the running news as a scrolling list that swaps places with a detail page in the same
 * panel, and remembers which items were read in the host's preferences. Opening builds the rows
 * from the cached list the first time, then shows the list page from its top. A row's click runs
 * NewsItem.ClickItem, which stores the read key, and then the callback from BuildRows, which fills
 * the detail page. NewsItem.ReadKey joins the two classes: rows write under it, and IsNoReadNews
 * looks it up without needing any rows.
 */
using System.Numerics;
using Marrowick.Engine.Host;
using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Kit;

/// <summary>
/// The news: a list of the news running now (newest first) with read marks, and a detail page. The shown list and
/// its rows are made on first use and kept for the window's life.
/// </summary>
public sealed class NewsWindow : InfoWindow
{
    public const string Title = "お知らせ";
    public const string EmptyText = "現在お知らせはありません";

    private const float Width = 660f;
    private const float Height = 1080f;
    private const float ListHeight = 760f;

    /// <summary>
    /// Null until GetNewsList first runs. After that the same list is used, so an item that starts
    /// or ends later neither appears nor drops out.
    /// </summary>
    private List<NewsEntity>? newsList;
    private readonly List<NewsItem> newsListItems = [];
    private Action? closeWindowAction;
    private ScrollView _listScroll = null!;
    private ScrollView _detailScroll = null!;
    private Node _emptyText = null!;
    private bool _rowsBuilt;

    public Node NewsListContent { get; private set; } = null!;

    public Node NewsDetailContent { get; private set; } = null!;

    public NewsItem NewsDetailTitle { get; private set; } = null!;

    public Text NewsDetailText { get; private set; } = null!;

    public IReadOnlyList<NewsItem> NewsListItems => newsListItems;

    public static NewsWindow Create(Node parent) => Create(new NewsWindow(), parent, "NewsWindow", Width, Height);

    /// <summary>
    /// Positions count from the panel's centre with y growing downwards: at a height of 1080 the
    /// title sits at -526 and the bottom buttons at 454.
    /// </summary>
    protected override void BuildContents(Node panel, float width, float height)
    {
        DialogParts.AddTitle(panel, -height / 2 + 14).Value = Title;
        DialogParts.AddCloseButton(panel, width, height, ClickCloseButton);

        NewsListContent = panel.Child("NewsListContent", 0, 0, width, height);
        var list = NewsListContent.Child("List", 0, -30, NewsItem.Width, ListHeight);
        _listScroll = ScrollView.Create(list);
        // One wheel step moves the list by exactly one row.
        _listScroll.WheelStep = NewsItem.Height;
        _emptyText = NewsListContent.AddText("EmptyText", EmptyText, 0, -60, 560, 80, 28).Node;
        AddWideButton(NewsListContent, "AllReadButton", DialogParts.OkButtonPath, "すべて既読", 0, height / 2 - 86, 300, ClickAllReadButton);

        NewsDetailContent = panel.Child("NewsDetailContent", 0, 0, width, height);
        // The two pages overlap in the panel, so one has to be hidden; ShowNewsList and
        // ShowNewsDetail keep it that way.
        NewsDetailContent.Active = false;
        // The heading reuses the row layout without a button. It is filled through SetDetailTitle
        // alone, so its new label stays hidden.
        NewsDetailTitle = NewsItem.Create(NewsDetailContent, "NewsDetailTitle", 0, -height / 2 + 170, clickable: false);
        var detail = NewsDetailContent.Child("Detail", 0, 60, NewsItem.Width, ListHeight - 150);
        _detailScroll = ScrollView.Create(detail);
        NewsDetailText = AddBodyText(_detailScroll.Content, "NewsDetailText", 0, 5, NewsItem.Width - 40, 10, 26);
        var back = DialogParts.AddButton(NewsDetailContent, "BackButton", DialogParts.CancelButtonPath, 0, height / 2 - 86, ClickBackButton);
        back.Label()!.Value = "戻る";
    }

    /// <summary>The news running now by server time (start inclusive, end exclusive), newest first; ties keep load order.</summary>
    public static List<NewsEntity> ShownNews(IEnumerable<NewsEntity> news, DateTime serverTime) =>
        news.Where(n => n.start_at <= serverTime && serverTime < n.end_at).OrderByDescending(n => n.start_at).ToList();

    /// <summary>The shown news, computed once for the window's life.</summary>
    public IReadOnlyList<NewsEntity> GetNewsList() =>
        newsList ??= ShownNews(News.GetInstance().GetAllEntities(), TimeService.GetInstance().GetServerTime());

    /// <summary>Opens on the list page; <paramref name="closeWindowAction"/> runs after the close.</summary>
    public void Open(Action? closeWindowAction)
    {
        this.closeWindowAction = closeWindowAction;
        if (!_rowsBuilt)
        {
            _rowsBuilt = true;
            BuildRows();
        }

        // The last visit may have ended on the detail page, so the list page is put back before
        // the window shows.
        ShowNewsList();
        _listScroll.ScrollToTop();
        Open();
    }

    /// <summary>True when at least one shown news item is unread.</summary>
    public bool IsNoReadNews()
    {
        var prefs = GameWorld.Current.Host.Preferences;
        foreach (var news in GetNewsList())
        {
            // Only the key's presence counts, not the value stored under it. With no running news
            // the loop is skipped and the answer is false.
            if (!prefs.HasKey(NewsItem.ReadKey(news)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Leaves the scroll position alone, so going back from a detail page returns to the same place
    /// in the list.
    /// </summary>
    public void ShowNewsList()
    {
        NewsDetailContent.Active = false;
        NewsListContent.Active = true;
    }

    public void ShowNewsDetail(NewsEntity news)
    {
        NewsListContent.Active = false;
        NewsDetailTitle.SetDetailTitle(news);
        NewsDetailText.Value = DialogParts.LineBreaks(news.message);
        var width = NewsDetailText.Node.Size.X;
        // The box is made very tall for the moment so that the wrapped text can be measured
        // without its old height getting in the way; the width stays, since wrapping depends on
        // it.
        NewsDetailText.Node.Size = new Vector2(width, 10000);
        // Never shorter than the view. With a view 610 high, a text of 800 gives 824, while a text
        // of 100 gives 610.
        var height = Math.Max(NewsDetailText.TextHeight + 24, _detailScroll.Node.Size.Y);
        NewsDetailText.Node.Size = new Vector2(width, height);
        // A position is the node's centre, so half the height puts the text's top edge at the
        // content's top: 824 gives 412.
        NewsDetailText.Node.Position = new Vector2(0, height / 2);
        _detailScroll.SetContentHeight(height);
        _detailScroll.ScrollToTop();
        NewsDetailContent.Active = true;
    }

    public void ClickBackButton() => Clicked(ShowNewsList);

    /// <summary>
    /// Works through the built rows, so only news in the shown list is marked. Rows already read
    /// are passed over by HideNewLabel.
    /// </summary>
    public void ClickAllReadButton() => Clicked(() =>
    {
        foreach (var item in newsListItems)
        {
            item.HideNewLabel();
        }
    });

    public override void CloseAction()
    {
        var action = closeWindowAction;
        // Cleared before the call, so that an action which opens this window again with a new
        // action does not have that one wiped afterwards.
        closeWindowAction = null;
        action?.Invoke();
    }

    private void BuildRows()
    {
        var content = _listScroll.Content;
        content.RemoveAllChildren();
        newsListItems.Clear();
        var news = GetNewsList();
        _emptyText.Active = news.Count == 0;
        // At least the height of the list area: 6 rows need 696 and get 760, while 7 rows need 812
        // and scroll.
        _listScroll.SetContentHeight(Math.Max(news.Count * NewsItem.Height, ListHeight));
        for (var i = 0; i < news.Count; i++)
        {
            // A local per pass, so each row's click keeps its own news; the loop variable is
            // shared by all passes and would have moved on by the time of a click.
            var entity = news[i];
            // Rows are placed by their centres, hence the half: row 0 is at 58 and row 1 at 174.
            var item = NewsItem.Create(content, "Item" + i, 0, NewsItem.Height * (i + 0.5f), clickable: true);
            item.SetListItem(entity, () => Clicked(() => ShowNewsDetail(entity)));
            newsListItems.Add(item);
        }
    }
}

/// <summary>One row of the news list (and the detail page's heading).</summary>
public sealed class NewsItem : Component
{
    public const float Width = 600f;
    public const float Height = 116f;

    /// <summary>
    /// The order matters only in that categoryLabels is filled in the same order; SetCategoryLabel
    /// pairs the two by index.
    /// </summary>
    private static readonly (NewsType Type, string Label, Color Colour)[] Categories =
    [
        (NewsType.Update, "アップデート", new Color(0.42f, 0.68f, 0.86f)),
        (NewsType.Maintenance, "メンテナンス", new Color(0.62f, 0.58f, 0.54f)),
        (NewsType.Bug, "不具合", new Color(0.85f, 0.6f, 0.35f)),
        (NewsType.Important, "重要", new Color(0.88f, 0.45f, 0.45f)),
        (NewsType.Event, "イベント", new Color(0.93f, 0.56f, 0.72f)),
        (NewsType.Other, "その他", new Color(0.55f, 0.72f, 0.5f)),
    ];

    private readonly List<Node> categoryLabels = [];
    private Action? ClickAction;
    /// <summary>
    /// Set by SetListItem, and needed before HideNewLabel can store the read mark.
    /// </summary>
    private string _key = "";

    public Node NewLabel { get; private set; } = null!;

    public Text DateTimeText { get; private set; } = null!;

    public Text TitleText { get; private set; } = null!;

    public IReadOnlyList<Node> CategoryLabels => categoryLabels;

    /// <summary>The stored preference that marks a news item read.</summary>
    public static string ReadKey(NewsEntity news) => GameConst.READ_NEWS_KEY_PREFIX + news.id;

    /// <summary>
    /// Builds every category label at the same spot, all hidden; SetCategoryLabel later shows the
    /// one that matches. Texts stay blank until SetListItem or SetDetailTitle fills them.
    /// </summary>
    public static NewsItem Create(Node parent, string name, float x, float y, bool clickable)
    {
        var node = parent.Child(name, x, y, Width, Height);
        var item = node.Add(new NewsItem());
        node.Child("Rule", 0, Height / 2 - 2, Width - 20, 2).Add(new Image { Solid = true, Color = new Color(0.89f, 0.8f, 0.66f) });
        foreach (var (type, label, colour) in Categories)
        {
            var labelNode = node.Child("Category" + type, -Width / 2 + 92, -24, 160, 34);
            labelNode.Add(new Image { Solid = true, Color = colour });
            labelNode.AddText("Label", label, 0, 0, 150, 30, 20, bold: true).Set(t => { t.Color = Color.White; t.ShrinkToFit = true; t.Wrap = false; });
            labelNode.Active = false;
            item.categoryLabels.Add(labelNode);
        }

        item.DateTimeText = node.AddText("DateTimeText", "", 70, -24, 300, 34, 22);
        item.DateTimeText.Alignment = HorizontalAlignment.Left;
        item.DateTimeText.Color = new Color(0.42f, 0.36f, 0.31f);
        item.NewLabel = node.AddImage("NewLabel", node.Engine?.BuiltInSprite("Textures/UI/label_new"), Width / 2 - 50, -24, 76, 36).Node;
        item.NewLabel.Active = false;
        item.TitleText = node.AddText("TitleText", "", 0, 24, Width - 30, 44, 26);
        item.TitleText.Alignment = HorizontalAlignment.Left;
        item.TitleText.Wrap = false;
        item.TitleText.ShrinkToFit = true;
        if (clickable)
        {
            node.Add(new Button()).Clicked += item.ClickItem;
        }

        return item;
    }

    public void SetListItem(NewsEntity news, Action clickAction)
    {
        SetDetailTitle(news);
        _key = ReadKey(news);
        // From here on the label's visibility doubles as the row's unread flag, which HideNewLabel
        // checks.
        NewLabel.Active = !GameWorld.Current.Host.Preferences.HasKey(_key);
        ClickAction = clickAction;
    }

    /// <summary>Title, date (the stored universal time, unshifted) and category; no read mark.</summary>
    public void SetDetailTitle(NewsEntity news)
    {
        TitleText.Value = news.title;
        DateTimeText.Value = Converter.ToDisplayTime(news.start_at);
        SetCategoryLabel(news.news_type);
    }

    public void SetCategoryLabel(NewsType newsType)
    {
        var shown = false;
        for (var i = 0; i < Categories.Length; i++)
        {
            // The loop does not stop at a match, because the labels after it must be switched off
            // too: the detail heading is refilled for each news item opened.
            var match = Categories[i].Type == newsType;
            categoryLabels[i].Active = match;
            shown |= match;
        }

        if (!shown)
        {
            // An unlisted type leaves all labels hidden and is logged by its number; the title and
            // date still show.
            Log.Info("存在しないNewsTypeです：" + (int)newsType);
        }
    }

    /// <summary>Marks the item read, then runs its click action (the window's sound and detail page).</summary>
    public void ClickItem()
    {
        HideNewLabel();
        ClickAction?.Invoke();
    }

    /// <summary>
    /// Stores the read mark and hides the label together, so the row agrees with the preferences. A
    /// hidden label means there is nothing to store, which makes repeated calls harmless.
    /// </summary>
    public void HideNewLabel()
    {
        if (!NewLabel.Active)
        {
            return;
        }

        GameWorld.Current.Host.Preferences.SetInt(_key, 1);
        NewLabel.Active = false;
    }
}
