/*
 * Builds a dialog from a standard window and fills it with one picture, a message and two buttons.
 * Both ways of opening it set the picture first and then hand the texts and callbacks to the
 * inherited Show.
 */
using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Kit;

/// <summary>Asks about one goods or fairy, with its picture.</summary>
public sealed class ItemConfirmWindow : ItemWindow
{
    public const float Height = 700f;

    private ItemConfirmWindow()
    {
    }

    public static ItemConfirmWindow Create(Node parent, string name = "ItemConfirmWindow")
    {
        var window = DialogParts.CreateWindow(parent, name, Width, Height);
        // The dialog lives on the window's own node. Build receives the layout before the dialog
        // is returned, because the Open methods use Icon at once.
        var dialog = window.Node.Add(new ItemConfirmWindow());
        dialog.Build(window, Height, iconY: -150, iconSize: 200, messageY: 60, messageHeight: 190);
        return dialog;
    }

    public void OpenGoods(GoodsEntity goods, string title, string message, string okButtonMessage, string cancelButtonMessage,
        Action? okButtonAction = null, Action? cancelButtonAction = null, Action? closeWindowAction = null)
    {
        // Goods get the frame of their rarity; OpenCharacter uses the same Icon, which then
        // switches to the unframed fairy picture.
        Icon.SetGoods(goods);
        Show(title, message, okButtonMessage, cancelButtonMessage, okButtonAction, cancelButtonAction, closeWindowAction);
    }

    public void OpenCharacter(CharacterEntity character, string title, string message, string okButtonMessage, string cancelButtonMessage,
        Action? okButtonAction = null, Action? cancelButtonAction = null, Action? closeWindowAction = null)
    {
        Icon.SetCharacter(character);
        Show(title, message, okButtonMessage, cancelButtonMessage, okButtonAction, cancelButtonAction, closeWindowAction);
    }
}
