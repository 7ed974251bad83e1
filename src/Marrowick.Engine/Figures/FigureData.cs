using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Marrowick.Engine.Animation;

namespace Marrowick.Engine.Figures;

/// <summary>
/// A layered 2D figure (a fairy, the guide, the effect figure): parts with pictures arranged in a tree, named
/// attachment slots for held goods, and named animators (head, body, effect) that drive the parts.
/// See docs/figure-format.md for the JSON form.
/// </summary>
public sealed class FigureData
{
    public const int CurrentFormat = 1;

    public int Format { get; set; } = CurrentFormat;

    public string Name { get; set; } = "";

    /// <summary>The figure's box in canvas units (for layout and hit areas).</summary>
    public Vector2 Size { get; set; }

    /// <summary>Where the figure's origin sits in its box, 0..1; default bottom centre (the feet).</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 1f);

    /// <summary>Parts in any order; parents must be parts of the same figure.</summary>
    public List<PartData> Parts { get; set; } = [];

    /// <summary>Attachment points for held goods (ball, balloon, water gun, head accessory), hidden until used.</summary>
    public List<SlotData> Slots { get; set; } = [];

    /// <summary>Animators by layer name: "head", "body", "effect".</summary>
    public Dictionary<string, AnimatorData> Animators { get; set; } = [];

    private IEnumerable<string> NullEntries()
    {
        if (Parts is null || Parts.Contains(null!))
        {
            yield return "parts holds a null";
        }

        if (Slots is null || Slots.Contains(null!))
        {
            yield return "slots holds a null";
        }

        if (Animators is null)
        {
            yield return "animators is null";
            yield break;
        }

        foreach (var (layer, a) in Animators)
        {
            if (a is null || a.States is null || a.Triggers is null || a.States.Contains(null!) || a.Triggers.Any(t => t is null || t.From is null))
            {
                yield return $"animator '{layer}' holds a null";
                continue;
            }

            foreach (var st in a.States)
            {
                if (st.Tracks is null || st.Events is null || st.Events.Contains(null!) || st.Tracks.Any(t => t is null || t.Keys is null || t.Keys.Contains(null!)))
                {
                    yield return $"animator '{layer}' state '{st.Name}' holds a null";
                }
            }
        }
    }

    /// <summary>Every picture name the figure uses (part images and sprite keys).</summary>
    public IEnumerable<string> ImageNames() =>
        Parts.Select(p => p.Image)
            .Concat(Animators.Values.SelectMany(a => a.States).SelectMany(s => s.Tracks)
                .Where(t => t.Property == AnimatedProperty.Sprite).SelectMany(t => t.Keys).Select(k => k.Sprite))
            .OfType<string>()
            .Distinct();

    /// <summary>Problems that make the figure unusable; empty when it is sound.</summary>
    public List<string> Validate()
    {
        // A file with a null where a list or entry belongs is refused before anything walks it.
        var problems = NullEntries().ToList();
        if (problems.Count > 0)
        {
            return problems;
        }

        if (Format != CurrentFormat)
        {
            problems.Add($"format {Format} is not {CurrentFormat}");
        }

        var names = new HashSet<string>();
        foreach (var n in Parts.Select(p => p.Name).Concat(Slots.Select(s => s.Name)))
        {
            if (string.IsNullOrEmpty(n))
            {
                problems.Add("a part or slot has no name");
            }
            else if (!names.Add(n))
            {
                problems.Add($"part or slot '{n}' appears twice");
            }
        }

        var parts = Parts.Where(p => !string.IsNullOrEmpty(p.Name)).GroupBy(p => p.Name).ToDictionary(g => g.Key, g => g.First());
        foreach (var p in Parts)
        {
            if (p.Parent is { } parent && !parts.ContainsKey(parent))
            {
                problems.Add($"part '{p.Name}' has unknown parent '{parent}'");
            }

            // Walk up to catch cycles.
            var seen = new HashSet<string>();
            for (var q = p; q?.Parent is { } up; q = parts.GetValueOrDefault(up))
            {
                if (!seen.Add(q.Name))
                {
                    problems.Add($"part '{p.Name}' is its own ancestor");
                    break;
                }
            }
        }

        foreach (var s in Slots)
        {
            if (s.Parent is { } parent && !parts.ContainsKey(parent))
            {
                problems.Add($"slot '{s.Name}' has unknown parent '{parent}'");
            }
        }

        foreach (var (layer, animator) in Animators)
        {
            if (animator.Root is { } root && !parts.ContainsKey(root))
            {
                problems.Add($"animator '{layer}' sits on unknown part '{root}'");
            }

            problems.AddRange(animator.Validate($"animator '{layer}'"));
            foreach (var t in animator.States.SelectMany(s => s.Tracks))
            {
                if (!string.IsNullOrEmpty(t.Target) && !names.Contains(t.Target))
                {
                    problems.Add($"animator '{layer}' animates unknown part '{t.Target}'");
                }
            }
        }

        return problems;
    }
}

/// <summary>One picture of a figure, placed relative to its parent's pivot (or the figure's origin).</summary>
public sealed class PartData
{
    public string Name { get; set; } = "";

    /// <summary>Picture name (without extension) in the figure's bundle or built-ins; absent for an empty joint.</summary>
    public string? Image { get; set; }

    public string? Parent { get; set; }

    /// <summary>0..1 within the picture; the point it rotates and scales about.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 Position { get; set; }

    public float Rotation { get; set; }

    public Vector2 Scale { get; set; } = Vector2.One;

    public float Alpha { get; set; } = 1f;

    /// <summary>Draw order across the whole figure: lower draws first (behind).</summary>
    public int Order { get; set; }

    /// <summary>Size in canvas units; absent: the picture's natural size.</summary>
    public Vector2? Size { get; set; }

    public bool Active { get; set; } = true;
}

/// <summary>A named attachment point for a held picture; empty and hidden until the game puts a picture in it.</summary>
public sealed class SlotData
{
    public string Name { get; set; } = "";

    public string? Parent { get; set; }

    public Vector2 Position { get; set; }

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public float Rotation { get; set; }

    /// <summary>Box the held picture is fitted into, keeping its proportions.</summary>
    public Vector2 Size { get; set; } = new(64, 64);

    public int Order { get; set; }
}

public sealed class FigureFormatException(string message) : Exception(message);

/// <summary>Reading and writing figure files.</summary>
public static class FigureJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        WriteIndented = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        Converters = { new Vector2JsonConverter() },
    };

    public static string Serialize(FigureData figure) => JsonSerializer.Serialize(figure, Options);

    public static byte[] SerializeToUtf8(FigureData figure) => JsonSerializer.SerializeToUtf8Bytes(figure, Options);

    /// <summary>Parses and validates; throws <see cref="FigureFormatException"/> naming what is wrong.</summary>
    public static FigureData Parse(ReadOnlySpan<byte> utf8, string name = "figure")
    {
        // Hand-edited files may start with a byte order mark, which the JSON reader refuses.
        if (utf8.StartsWith("\uFEFF"u8))
        {
            utf8 = utf8[3..];
        }

        FigureData? figure;
        try
        {
            figure = JsonSerializer.Deserialize<FigureData>(utf8, Options);
        }
        catch (JsonException e)
        {
            throw new FigureFormatException($"{name}: not a figure file ({e.Message})");
        }

        if (figure is null)
        {
            throw new FigureFormatException($"{name}: empty figure file");
        }

        var problems = figure.Validate();
        if (problems.Count > 0)
        {
            throw new FigureFormatException($"{name}: {string.Join("; ", problems)}");
        }

        return figure;
    }

    public static FigureData Parse(string json, string name = "figure") => Parse(System.Text.Encoding.UTF8.GetBytes(json), name);

    /// <summary>Parses, or logs an error naming the file and gives null.</summary>
    public static FigureData? TryParse(byte[]? utf8, string name)
    {
        if (utf8 is null)
        {
            Log.Error($"フィギュアファイルがありません: {name}");
            return null;
        }

        try
        {
            return Parse(utf8, name);
        }
        catch (FigureFormatException e)
        {
            Log.Error($"フィギュアファイルを読めません: {e.Message}");
            return null;
        }
    }
}
