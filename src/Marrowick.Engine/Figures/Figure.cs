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
            var node = new Node(p.Name)
            {
                Pivot = p.Pivot,
                Position = p.Position,
                Rotation = p.Rotation,
                Scale = p.Scale,
                Alpha = p.Alpha,
                SortOrder = p.Order,
                Active = p.Active,
            };
            if (p.Image is { } imageName)
            {
                var sprite = Find(imageName);
                node.Add(new Image(sprite));
                node.Size = p.Size ?? sprite?.Size ?? Vector2.Zero;
            }
            else
            {
                node.Size = p.Size ?? Vector2.Zero;
            }

            parts[p.Name] = node;
        }

        // Parents after all parts exist, in file order so siblings keep it.
        foreach (var p in data.Parts)
        {
            var parent = p.Parent is { } name && parts.TryGetValue(name, out var pn) ? pn : root;
            parent.AddChild(parts[p.Name]);
        }

        var slots = new Dictionary<string, Image>();
        foreach (var s in data.Slots)
        {
            var node = new Node(s.Name)
            {
                Position = s.Position,
                Pivot = s.Pivot,
                Rotation = s.Rotation,
                Size = s.Size,
                SortOrder = s.Order,
                Active = false,
            };
            var image = node.Add(new Image { PreserveAspect = true });
            var parent = s.Parent is { } name && parts.TryGetValue(name, out var pn) ? pn : root;
            parent.AddChild(node);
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
