using Marrowick.Engine.Host;

namespace Marrowick.Desktop.Rendering;

/// <summary>
/// The commands of the last frame drawn, to tell whether a new frame would look the same. A still screen then
/// costs a layout pass a frame and no drawing or presenting at all.
/// </summary>
public sealed class FrameMemory
{
    private DrawCommand[] _last = new DrawCommand[256];
    private int _count = -1;

    /// <summary>True when <paramref name="frame"/> holds exactly the commands last remembered.</summary>
    public bool Matches(DrawList frame)
    {
        var commands = frame.Commands;
        if (commands.Length != _count)
        {
            return false;
        }

        for (var i = 0; i < commands.Length; i++)
        {
            if (!Same(in commands[i], in _last[i]))
            {
                return false;
            }
        }

        return true;
    }

    public void Remember(DrawList frame)
    {
        var commands = frame.Commands;
        if (_last.Length < commands.Length)
        {
            _last = new DrawCommand[commands.Length * 2];
        }

        commands.CopyTo(_last);
        // Older entries past the count would keep released textures alive.
        Array.Clear(_last, commands.Length, _last.Length - commands.Length);
        _count = commands.Length;
    }

    public void Forget() => _count = -1;

    private static bool Same(in DrawCommand a, in DrawCommand b) =>
        a.Kind == b.Kind
        && a.Transform == b.Transform
        && a.Destination == b.Destination
        && ReferenceEquals(a.Texture, b.Texture)
        && a.Source == b.Source
        && a.Color == b.Color
        && string.Equals(a.Text, b.Text, StringComparison.Ordinal)
        && a.FontSize == b.FontSize
        && a.Bold == b.Bold
        && a.OutlineColor == b.OutlineColor
        && a.OutlineWidth == b.OutlineWidth
        && a.ClipRect == b.ClipRect;
}
