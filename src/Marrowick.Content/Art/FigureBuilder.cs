using System.Numerics;
using Marrowick.Engine.Animation;
using Marrowick.Engine.Figures;
using SkiaSharp;

namespace Marrowick.Content.Art;

/// <summary>
/// Collects a figure's parts and pictures. A picture is drawn in local units around its own origin (the point it
/// turns about); <see cref="Res"/> pixels per unit keep the parts crisp when the figure is shown enlarged.
/// </summary>
internal sealed class FigureBuilder(string name, Vector2 size)
{
    public const int Res = 2;

    private readonly List<KeyValuePair<string, byte[]>> _images = [];
    private readonly HashSet<string> _imageNames = [];

    public FigureData Data { get; } = new() { Name = name, Size = size, Pivot = new Vector2(0.5f, 1f) };

    /// <summary>
    /// Draws a picture covering the local box (left, top, right, bottom) and records it under <paramref name="image"/>;
    /// returns the pivot of the local origin within the picture.
    /// </summary>
    public Vector2 Image(string image, SKRect box, Action<SKCanvas> draw)
    {
        var w = (int)Math.Ceiling(box.Width * Res);
        var h = (int)Math.Ceiling(box.Height * Res);
        if (_imageNames.Add(image))
        {
            var png = Ink.Png(w, h, c =>
            {
                c.Scale(Res);
                c.Translate(-box.Left, -box.Top);
                draw(c);
            });
            _images.Add(new(image, png));
        }
        return new Vector2(-box.Left / box.Width, -box.Top / box.Height);
    }

    /// <summary>A part showing a picture whose local origin lands at <paramref name="at"/> in the parent's space.</summary>
    public PartData Part(string partName, string? parent, Vector2 at, int order, string image, SKRect box, Action<SKCanvas> draw)
    {
        var pivot = Image(image, box, draw);
        var p = new PartData
        {
            Name = partName, Parent = parent, Image = image, Pivot = pivot, Position = at, Order = order,
            Size = new Vector2(box.Width, box.Height),
        };
        Data.Parts.Add(p);
        return p;
    }

    /// <summary>An empty joint: moves and turns what hangs below it.</summary>
    public PartData Joint(string partName, string? parent, Vector2 at, int order = 0)
    {
        var p = new PartData { Name = partName, Parent = parent, Position = at, Order = order };
        Data.Parts.Add(p);
        return p;
    }

    public SlotData Slot(string slotName, string? parent, Vector2 at, Vector2 box, Vector2 pivot, int order)
    {
        var s = new SlotData { Name = slotName, Parent = parent, Position = at, Size = box, Pivot = pivot, Order = order };
        Data.Slots.Add(s);
        return s;
    }

    public FigureAsset Build()
    {
        var problems = Data.Validate();
        if (problems.Count > 0) throw new InvalidOperationException($"{Data.Name}: {string.Join("; ", problems)}");
        foreach (var n in Data.ImageNames())
            if (!_imageNames.Contains(n)) throw new InvalidOperationException($"{Data.Name}: image {n} is named but not drawn");
        return new FigureAsset(FigureJson.Serialize(Data), _images.ToList());
    }
}

/// <summary>Small helpers for writing clips.</summary>
internal static class Clip
{
    public static StateData State(string name, double length, bool loop, params TrackData[] tracks) =>
        new() { Name = name, Length = length, Loop = loop, Tracks = tracks.ToList() };

    public static TrackData Track(string target, AnimatedProperty property, params (double T, float V)[] keys) => new()
    {
        Target = target, Property = property,
        Keys = keys.Select(k => KeyData.At(k.T, k.V, Curve.Smooth)).ToList(),
    };

    /// <summary>Values that jump at each key and hold until the next (for showing and hiding).</summary>
    public static TrackData Steps(string target, AnimatedProperty property, params (double T, float V)[] keys) => new()
    {
        Target = target, Property = property,
        Keys = keys.Select(k => KeyData.At(k.T, k.V, Curve.Step)).ToList(),
    };

    /// <summary>A value that holds for the whole clip.</summary>
    public static TrackData Hold(string target, AnimatedProperty property, float v) => Track(target, property, (0, v));

    /// <summary>Sprite swaps: each key shows its picture from its time on.</summary>
    public static TrackData Sprites(string target, params (double T, string Sprite)[] keys) => new()
    {
        Target = target, Property = AnimatedProperty.Sprite,
        Keys = keys.Select(k => new KeyData { T = k.T, Sprite = k.Sprite, Curve = Curve.Step }).ToList(),
    };

    /// <summary>A smooth back-and-forth between two values over one loop (starting and ending at <paramref name="a"/>).</summary>
    public static TrackData Wave(string target, AnimatedProperty property, double length, float a, float b, int cycles = 1)
    {
        var keys = new List<(double, float)>();
        for (var i = 0; i < cycles; i++)
        {
            var t0 = length * i / cycles;
            keys.Add((t0, a));
            keys.Add((t0 + length / cycles / 2, b));
        }
        keys.Add((length, a));
        return Track(target, property, keys.ToArray());
    }

    /// <summary>One trigger per state name, usable from any state.</summary>
    public static List<TriggerData> TriggersFor(IEnumerable<StateData> states, params string[] except) =>
        states.Where(s => !except.Contains(s.Name)).Select(s => new TriggerData { Name = s.Name, To = s.Name }).ToList();
}
