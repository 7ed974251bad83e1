using System.Numerics;
using Marrowick.Engine.Animation;
using Marrowick.Engine.Host;

namespace Marrowick.Engine.Figures;

/// <summary>
/// A figure made into nodes: a root (a sorting group, so parts draw by their order whatever their nesting), one
/// node per part and slot, and one <see cref="Animator"/> per layer on the part it names.
/// </summary>
public sealed class Figure
{
    private readonly Dictionary<string, Node> _parts;
    private readonly Dictionary<string, Image> _slots;

    private Figure(FigureData data, Node root, Dictionary<string, Node> parts, Dictionary<string, Image> slots, Dictionary<string, Animator> animators)
    {
        Data = data;
        Root = root;
        _parts = parts;
        _slots = slots;
        Animators = animators;
    }

    public FigureData Data { get; }

    /// <summary>The figure's root: place and scale this.</summary>
    public Node Root { get; }

    public IReadOnlyDictionary<string, Animator> Animators { get; }

    public Animator? Head => Animators.GetValueOrDefault("head");

    public Animator? Body => Animators.GetValueOrDefault("body");

    public Animator? Effect => Animators.GetValueOrDefault("effect");

    public Node? Part(string name) => _parts.GetValueOrDefault(name);

    /// <summary>A held-goods slot's picture (hidden until <see cref="ShowInSlot"/>).</summary>
    public Image? Slot(string name) => _slots.GetValueOrDefault(name);

    public IEnumerable<string> SlotNames => _slots.Keys;

    /// <summary>Puts a picture in a slot and shows it; a null picture empties and hides it.</summary>
    public bool ShowInSlot(string slot, Sprite? sprite)
    {
        if (Slot(slot) is not { } image)
        {
            Log.Warning($"フィギュアにスロットがありません: {slot} ({Data.Name})");
            return false;
        }

        image.Sprite = sprite;
        image.Node.Active = sprite is not null;
        return true;
    }

    /// <summary>
    /// Builds the node subtree. <paramref name="sprites"/> finds pictures by name; a missing picture is logged
    /// (naming the figure and the picture) and its part draws nothing.
    /// </summary>
    public static Figure Create(FigureData data, Func<string, Sprite?> sprites)
    {
        var cache = new Dictionary<string, Sprite?>();
        Sprite? Find(string name)
        {
            if (!cache.TryGetValue(name, out var s))
            {
                s = sprites(name);
                if (s is null)
                {
                    Log.Error($"フィギュアの画像がありません: {data.Name}/{name}");
                }

                cache[name] = s;
            }

            return s;
        }

        // Every picture up front: missing ones are reported at once and none loads mid-animation.
        foreach (var name in data.ImageNames())
        {
            Find(name);
        }

        var root = new Node(string.IsNullOrEmpty(data.Name) ? "Figure" : data.Name)
        {
            Size = data.Size,
            Pivot = data.Pivot,
            SortingGroup = true,
        };

        var parts = new Dictionary<string, Node>();
        foreach (var p in data.Parts)
        {
            Image? image = null;
            var size = p.Size ?? Vector2.Zero;
            if (p.Image is { } imageName)
            {
                var sprite = Find(imageName);
                image = new Image(sprite);
                size = p.Size ?? sprite?.Size ?? Vector2.Zero;
            }

            parts[p.Name] = PlacedNode(p.Name, p.Position, p.Pivot, p.Rotation, p.Scale, p.Alpha, p.Order, p.Active, size, image);
        }

        Node ParentOf(string? name) => name is not null && parts.TryGetValue(name, out var node) ? node : root;

        // Parents after all parts exist, in file order so siblings keep it; slots follow the parts under their parent.
        foreach (var p in data.Parts)
        {
            ParentOf(p.Parent).AddChild(parts[p.Name]);
        }

        var slots = new Dictionary<string, Image>();
        foreach (var s in data.Slots)
        {
            var image = new Image { PreserveAspect = true };
            ParentOf(s.Parent).AddChild(PlacedNode(s.Name, s.Position, s.Pivot, s.Rotation, Vector2.One, 1f, s.Order, false, s.Size, image));
            slots[s.Name] = image;
        }

        var animators = new Dictionary<string, Animator>();
        foreach (var (layer, a) in data.Animators)
        {
            var host = a.Root is { } r && parts.TryGetValue(r, out var rn) ? rn : root;
            var animator = host.Add(new Animator(a, Find));
            animators[layer] = animator;
            if (a.DefaultState is { } d)
            {
                animator.Play(d);
            }
        }

        return new Figure(data, root, parts, slots, animators);
    }

    /// <summary>A part's or a slot's node: placed, sized and ordered from the file, with its picture when it has one.</summary>
    private static Node PlacedNode(string name, Vector2 position, Vector2 pivot, float rotation, Vector2 scale, float alpha, int order, bool active, Vector2 size, Image? image)
    {
        var node = new Node(name)
        {
            Pivot = pivot,
            Position = position,
            Rotation = rotation,
            Scale = scale,
            Alpha = alpha,
            SortOrder = order,
            Active = active,
            Size = size,
        };
        if (image is not null)
        {
            node.Add(image);
        }

        return node;
    }

    /// <summary>Looks the <see cref="Figure"/> back up from its root node (kept on the root).</summary>
    public static Figure? Of(Node root) => root.Get<FigureHolder>()?.Figure;

    /// <summary>Builds and remembers the figure on its root so it can be found from the node.</summary>
    public static Figure Instantiate(FigureData data, Func<string, Sprite?> sprites)
    {
        var figure = Create(data, sprites);
        figure.Root.Add(new FigureHolder(figure));
        return figure;
    }

    private sealed class FigureHolder(Figure figure) : Component
    {
        public Figure Figure { get; } = figure;
    }
}
