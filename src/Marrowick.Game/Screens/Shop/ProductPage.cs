/*
 * Splits the products of one payment type into pages and shows the current one in a three by three
 * grid. Init loads and pages the products, the pager holds the page number, and ShowPage fills the
 * cells from that page. Cells are made on first need and reused afterwards, so turning a page
 * rewrites them. purchaseWindow must be set before a cell is pressed, because the press opens it.
 */
using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens;

/// <summary>
/// One shop tab: the products of one payment kind in id order, nine a page, pages wrapping both ways. The page
/// number is kept when the tab is hidden and shown again.
/// </summary>
public sealed class ProductPage
{
    public const int MAX_ITEM_NUM = 9;

    private ProductPage()
    {
    }

    public Node Node { get; private set; } = null!;

    public PaymentType productPaymentType { get; private set; } = PaymentType.Coin;

    /// <summary>
    /// Counts from 1, so ShowPage takes 1 off to index allPageProducts.
    /// </summary>
    public int pageIndex => _pager.Value;

    public int maxPageIndex => _pager.Max;

    public List<List<ProductEntity>> allPageProducts { get; } = [];

    public List<ProductIcon> productIconList { get; } = [];

    public Text pageNum => _pager.ValueText;

    public Text maxPageNum => _pager.MaxText!;

    public PurchaseWindow purchaseWindow { get; set; } = null!;

    private Node _grid = null!;
    private Stepper _pager = null!;

    public static ProductPage Create(Node parent, string name)
    {
        var page = new ProductPage { Node = parent.Child(name, 360, 660, 720, 860) };
        page._grid = page.Node.Child("ItemList", 0, -22, 3 * ProductIcon.WIDTH + 24, 3 * ProductIcon.HEIGHT + 24);
        page._pager = Stepper.Pager(page.Node, 394, page.ShowPage);
        page._pager.Set(1, 0);
        return page;
    }

    /// <summary>
    /// Rebuilds the pages and returns to the first one. Ids are compared as ordinal text, so "10"
    /// comes before "9".
    /// </summary>
    public void Init(PaymentType paymentType)
    {
        productPaymentType = paymentType;
        allPageProducts.Clear();
        var products = Products.GetInstance().GetEntitiesWithPaymentType(paymentType)
            .Where(Known)
            .OrderBy(p => p.id, StringComparer.Ordinal)
            .ToList();
        for (int k = 0; k < products.Count; k++)
        {
            // A new page opens at k = 0, 9, 18 and so on: 20 products make pages of 9, 9 and 2. No
            // products make no pages.
            if (k % MAX_ITEM_NUM == 0)
            {
                allPageProducts.Add([]);
            }

            allPageProducts[k / MAX_ITEM_NUM].Add(products[k]);
        }

        _pager.Set(1, allPageProducts.Count);
    }

    // A product whose item the catalogue lacks has nothing to show or sell.
    private static bool Known(ProductEntity product)
    {
        bool known = product.item_type switch
        {
            ItemType.Food => Foods.GetInstance().GetEntity(product.item_id) is not null,
            ItemType.Goods => Goods.GetInstance().GetEntity(product.item_id) is not null,
            ItemType.Biscuit => Biscuits.GetInstance().GetEntity(product.item_id) is not null,
            _ => true,
        };
        if (!known)
        {
            Log.Warning($"商品{product.id}のアイテム{product.item_id}がカタログにないため、表示しません");
        }

        return known;
    }

    public void SetActive(bool isActive)
    {
        // The cells are filled before the node is shown, so the tab does not appear with old
        // contents.
        if (isActive)
        {
            ShowPage();
        }

        Node.Active = isActive;
    }

    public void ShowPage()
    {
        // Hides all the cells first, since a short page fills fewer than the page before it.
        productIconList.ForEach(i => i.Node.Active = false);
        if (pageIndex < 1 || pageIndex > allPageProducts.Count)
        {
            return;
        }

        var page = allPageProducts[pageIndex - 1];
        for (int n = 0; n < page.Count; n++)
        {
            if (n >= productIconList.Count)
            {
                // Column and row run from -1 to 1 around the grid's centre, with 12 units between
                // cells. Cell 5 is in column 1, row 0, at x = 224, y = 0.
                float x = (n % 3 - 1) * (ProductIcon.WIDTH + 12);
                float y = (n / 3 - 1) * (ProductIcon.HEIGHT + 12);
                productIconList.Add(ProductIcon.Create(_grid, "ProductIcon" + n, x, y));
            }

            // Declared inside the loop so that each cell's click action keeps its own product.
            var product = page[n];
            var icon = productIconList[n];
            icon.Set(product, () =>
            {
                ShellKit.PlayButtonSe();
                purchaseWindow.Open(product, null);
            });
            icon.SetPurchaseActive(ShopPurchase.IsSupported(product));
            icon.Node.Active = true;
        }
    }

    public void ClickMoveRightButton() => _pager.Step(+1);

    public void ClickMoveLeftButton() => _pager.Step(-1);
}
