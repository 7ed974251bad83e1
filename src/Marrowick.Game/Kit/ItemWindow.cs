using Marrowick.Engine;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Kit;

/// <summary>The item confirmation and item detail windows: a dialog with the item's picture above its message.</summary>
public abstract class ItemWindow : DialogWindow
{
    public Icon Icon { get; private set; } = null!;

    private protected void Build(Window window, float height, float iconY, float iconSize, float messageY, float messageHeight)
    {
        Build(window, height, messageY, messageHeight);
        Icon = Icon.Create(window.Panel, "Icon", 0, iconY, iconSize);
    }
}
