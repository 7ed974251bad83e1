using Marrowick.Desktop.Platform;
using Marrowick.Engine;
using Marrowick.Engine.Host;

namespace Marrowick.Desktop;

/// <summary>
/// The window's size, position and fullscreen, remembered in the preferences at quit and restored at the next start.
/// A first start sizes the window for the display: the largest 9:16 window within 85 % of the work area's height.
/// `--window` wins over both; a remembered position is used only while it is still on a display.
/// </summary>
public sealed class WindowPlacement(IPreferences preferences, DesktopOptions options)
{
    public const string WidthKey = "DesktopWindowWidth";
    public const string HeightKey = "DesktopWindowHeight";
    public const string XKey = "DesktopWindowX";
    public const string YKey = "DesktopWindowY";
    public const string FullscreenKey = "DesktopWindowFullscreen";

    /// <summary>How much of the window's top edge must lie on a display for a remembered position to be used.</summary>
    private const int VisibleEdge = 64;

    public readonly record struct Area(int X, int Y, int Width, int Height);

    /// <summary>The first window for a work area: 85 % of its height at 9:16, narrowed to fit its width.</summary>
    public static (int Width, int Height) FitToDisplay(Area work)
    {
        var height = (int)(work.Height * 0.85);
        var width = (int)Math.Round(height * 9.0 / 16.0);
        if (width > work.Width * 0.95)
        {
            width = (int)(work.Width * 0.95);
            height = (int)Math.Round(width * 16.0 / 9.0);
        }

        return (Math.Max(90, width), Math.Max(160, height));
    }

    /// <summary>Size, position (null: let the system place it) and fullscreen for this start.</summary>
    public (int Width, int Height, (int X, int Y)? Position, bool Fullscreen) Decide(IReadOnlyList<Area> displays)
    {
        int width, height;
        var rememberedWidth = preferences.GetInt(WidthKey);
        var rememberedHeight = preferences.GetInt(HeightKey);
        if (options.WindowGiven)
        {
            (width, height) = (options.WindowWidth, options.WindowHeight);
        }
        else if (rememberedWidth is >= 90 and <= DesktopOptions.MaxWindowSide && rememberedHeight is >= 160 and <= DesktopOptions.MaxWindowSide)
        {
            (width, height) = (rememberedWidth, rememberedHeight);
        }
        else if (displays.Count > 0)
        {
            (width, height) = FitToDisplay(displays[0]);
        }
        else
        {
            (width, height) = (options.WindowWidth, options.WindowHeight);
        }

        (int X, int Y)? position = null;
        if (preferences.HasKey(XKey) && preferences.HasKey(YKey))
        {
            var x = preferences.GetInt(XKey);
            var y = preferences.GetInt(YKey);
            if (OnADisplay(x, y, width, displays))
            {
                position = (x, y);
            }
        }

        return (width, height, position, options.Fullscreen || (!options.WindowGiven && preferences.GetInt(FullscreenKey) == 1));
    }

    // The top edge, where the title bar is, must be on some display so the player can grab the window.
    private static bool OnADisplay(int x, int y, int width, IReadOnlyList<Area> displays)
    {
        foreach (var d in displays)
        {
            var left = Math.Max(x, d.X);
            var right = Math.Min(x + width, d.X + d.Width);
            if (right - left >= Math.Min(VisibleEdge, width) && y >= d.Y && y < d.Y + d.Height - VisibleEdge)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Applies the decision to the window once it exists (before it is first shown).</summary>
    public void Apply(MarrowickGame game)
    {
        var displays = SdlNative.UsableDisplayBounds().Select(r => new Area(r.X, r.Y, r.W, r.H)).ToList();
        var (width, height, position, fullscreen) = Decide(displays);
        game.ResizeWindow(width, height);
        if (position is { } p)
        {
            game.Window.Position = new Microsoft.Xna.Framework.Point(p.X, p.Y);
        }

        var display = SdlNative.DisplayOf(game.Window.Handle);
        var scale = SdlNative.DisplayScale(display);
        Log.Info($"window: {width}x{height}{(position is { } at ? $" at {at.X},{at.Y}" : "")}{(fullscreen ? ", fullscreen" : "")}" +
                 $" on display {display}{(display < displays.Count ? $" ({displays[display].Width}x{displays[display].Height} usable" + (scale is { } s ? $", scale {s:0.##})" : ")") : "")}");
        if (fullscreen)
        {
            game.ToggleFullscreen();
        }
    }

    /// <summary>Stores the windowed size and position and whether the game was fullscreen (called at quit).</summary>
    public void Remember(MarrowickGame game)
    {
        var (width, height) = game.WindowedSize;
        preferences.SetInt(WidthKey, width);
        preferences.SetInt(HeightKey, height);
        if (game.WindowedPosition is { } p)
        {
            preferences.SetInt(XKey, p.X);
            preferences.SetInt(YKey, p.Y);
        }

        preferences.SetInt(FullscreenKey, game.IsFullscreen ? 1 : 0);
    }
}
