using System.Globalization;
using System.Numerics;
using System.Text;
using Marrowick.Desktop.Rendering;
using Marrowick.Engine;

namespace Marrowick.Desktop;

/// <summary>
/// Test aid for real-mouse tests: keeps a file with the window rectangles (pixels) of the shown, interactable,
/// named controls that a click at their centre would reach, so a test clicks them where they are drawn. The file
/// is rewritten (whole, by rename) only when something changed: first the line "screen NAME", then "focus PATH"
/// while the keyboard's ring shows, then one line per control, "x y width height path" with the node's path from
/// the canvas.
/// </summary>
public static class ControlReport
{
    private const int EveryFrames = 5;

    public static void Attach(MarrowickGame game, string file) =>
        Keep(game, file, g => g.Session is { } session ? Describe(session.Engine, g.Box) : null);

    /// <summary>
    /// Keeps <paramref name="file"/> rewritten, whole and by rename, with what <paramref name="describe"/> says
    /// (null: nothing yet), looked at every few frames and written only when it changed.
    /// </summary>
    internal static void Keep(MarrowickGame game, string file, Func<MarrowickGame, string?> describe)
    {
        var path = Path.GetFullPath(file);
        string last = "";
        long frame = 0;
        var previous = game.AfterUpdate;
        game.AfterUpdate = g =>
        {
            previous?.Invoke(g);
            if (frame++ % EveryFrames != 0 || describe(g) is not { } text || text == last)
            {
                return;
            }

            last = text;
            var temp = path + ".tmp";
            File.WriteAllText(temp, text);
            File.Move(temp, path, overwrite: true);
        };
    }

    /// <summary>The report's text for the engine's tree as it stands.</summary>
    public static string Describe(GameEngine engine, Letterbox box)
    {
        var b = new StringBuilder();
        b.Append("screen ").Append(engine.Scenes.CurrentName ?? "").Append('\n');
        if (engine.Input.Navigation is { Visible: true, Current.Node: { } focused })
        {
            b.Append("focus ").Append(focused.Path).Append('\n');
        }

        foreach (var node in engine.Root.SelfAndDescendants())
        {
            if (!node.ActiveInHierarchy || node.Name.Length == 0 || !TakesClicks(node))
            {
                continue;
            }

            var canvas = CanvasBounds(node);
            var centre = new Vector2(canvas.X + canvas.Width / 2, canvas.Y + canvas.Height / 2);
            var hit = engine.Input.HitTest(centre);
            if (hit is null || (hit != node && !hit.IsDescendantOf(node)))
            {
                continue;
            }

            var (left, top) = box.ToWindow(canvas.X, canvas.Y);
            var (right, bottom) = box.ToWindow(canvas.X + canvas.Width, canvas.Y + canvas.Height);
            b.Append(CultureInfo.InvariantCulture, $"{(int)MathF.Round(left)} {(int)MathF.Round(top)} {(int)MathF.Round(right - left)} {(int)MathF.Round(bottom - top)} {node.Path}\n");
        }

        return b.ToString();
    }

    private static bool TakesClicks(Node node)
    {
        foreach (var c in node.Components)
        {
            if (c is PointerComponent { Enabled: true, Interactable: true })
            {
                return true;
            }
        }

        return false;
    }

    private static Engine.Host.Rect CanvasBounds(Node node)
    {
        var r = node.LocalRect;
        var m = node.WorldMatrix;
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var c = Vector2.Transform(new Vector2(r.X + r.Width, r.Y + r.Height), m);
        return new Engine.Host.Rect(MathF.Min(a.X, c.X), MathF.Min(a.Y, c.Y), MathF.Abs(c.X - a.X), MathF.Abs(c.Y - a.Y));
    }
}
