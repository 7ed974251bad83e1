using Marrowick.Engine;
using Microsoft.Xna.Framework.Input;

namespace Marrowick.Desktop.Input;

/// <summary>The pointing hand over a button that can be pressed, the arrow elsewhere.</summary>
public static class HoverCursor
{
    public static void Attach(MarrowickGame game)
    {
        bool hand = false;
        var previous = game.AfterUpdate;
        game.AfterUpdate = g =>
        {
            previous?.Invoke(g);
            bool over = g.Session?.Engine.Input.Hovered is Button { Interactable: true, Enabled: true };
            if (over != hand)
            {
                hand = over;
                Mouse.SetCursor(over ? MouseCursor.Hand : MouseCursor.Arrow);
            }
        };
    }
}
