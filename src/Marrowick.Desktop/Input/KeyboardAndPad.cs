using Marrowick.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Marrowick.Desktop.Input;

/// <summary>
/// The keys that move the engine's focus ring (Tab, Shift+Tab, the arrows) from the window's key events, and the
/// first gamepad read each frame. Alt+Enter toggles fullscreen and is kept from the game's Enter.
/// </summary>
public static class KeyboardAndPad
{
    /// <summary>The focus move a pressed key stands for, or null.</summary>
    public static FocusMove? Move(Keys key, KeyboardState state) => key switch
    {
        Keys.Tab => state.IsKeyDown(Keys.LeftShift) || state.IsKeyDown(Keys.RightShift) ? FocusMove.Previous : FocusMove.Next,
        Keys.Up => FocusMove.Up,
        Keys.Down => FocusMove.Down,
        Keys.Left => FocusMove.Left,
        Keys.Right => FocusMove.Right,
        _ => null,
    };

    public static bool AltHeld(KeyboardState state) => state.IsKeyDown(Keys.LeftAlt) || state.IsKeyDown(Keys.RightAlt);

    /// <summary>The first connected gamepad as the engine reads it; nothing held when there is none.</summary>
    public static GamepadReading ReadGamepad()
    {
        var pad = GamePad.GetState(PlayerIndex.One);
        if (!pad.IsConnected)
        {
            return GamepadReading.None;
        }

        var stick = pad.ThumbSticks.Left;
        return new GamepadReading(
            pad.DPad.Up == ButtonState.Pressed,
            pad.DPad.Down == ButtonState.Pressed,
            pad.DPad.Left == ButtonState.Pressed,
            pad.DPad.Right == ButtonState.Pressed,
            new System.Numerics.Vector2(stick.X, -stick.Y),
            pad.Buttons.A == ButtonState.Pressed,
            pad.Buttons.B == ButtonState.Pressed);
    }
}
