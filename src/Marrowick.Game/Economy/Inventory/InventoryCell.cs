/*
 * Wraps a child node of fixed size, 212 wide and 246 high, placed under the given parent; the
 * private constructor leaves Create as the way to build one, so Node is set from the start.
 */
using Marrowick.Engine;
using Marrowick.Game.Catalogue;

namespace Marrowick.Game.Economy;

/// <summary>An inventory grid cell.</summary>
public sealed class InventoryCell
{
    public const float WIDTH = 212;
    public const float HEIGHT = 246;

    private InventoryCell()
    {
    }

    public Node Node { get; private set; } = null!;

    public static InventoryCell Create(Node parent, string name, float x, float y) => new() { Node = parent.Child(name, x, y, WIDTH, HEIGHT) };

    public void SetInventoryGoods(GoodsEntity goods, Action clickAction, bool isSetting)
    {
    }

    public void SetInventoryFood(FoodEntity food, Action clickAction)
    {
    }
}
