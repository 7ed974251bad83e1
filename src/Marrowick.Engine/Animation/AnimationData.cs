using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Marrowick.Engine.Animation;

/// <summary>What a track animates on its target node.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<AnimatedProperty>))]
public enum AnimatedProperty
{
    /// <summary>Local x position (canvas units).</summary>
    [JsonStringEnumMemberName("x")] X,

    [JsonStringEnumMemberName("y")] Y,

    /// <summary>Degrees, clockwise.</summary>
    [JsonStringEnumMemberName("rotation")] Rotation,

    [JsonStringEnumMemberName("scaleX")] ScaleX,

    [JsonStringEnumMemberName("scaleY")] ScaleY,

    /// <summary>Both scale axes.</summary>
    [JsonStringEnumMemberName("scale")] Scale,

    [JsonStringEnumMemberName("alpha")] Alpha,

    /// <summary>Swaps the target's picture; keys carry <see cref="KeyData.Sprite"/>.</summary>
    [JsonStringEnumMemberName("sprite")] Sprite,

    /// <summary>Shows (v ≥ 0.5) or hides the target.</summary>
    [JsonStringEnumMemberName("active")] Active,
}

[JsonConverter(typeof(JsonStringEnumConverter<Curve>))]
public enum Curve
{
    /// <summary>Straight line to the next key.</summary>
    [JsonStringEnumMemberName("linear")] Linear,

    /// <summary>Holds the value until the next key.</summary>
    [JsonStringEnumMemberName("step")] Step,

    /// <summary>Eases in and out towards the next key.</summary>
    [JsonStringEnumMemberName("smooth")] Smooth,

    /// <summary>Starts fast, slows into the next key.</summary>
    [JsonStringEnumMemberName("easeOut")] EaseOut,
}

/// <summary>One keyframe: at time <see cref="T"/> (seconds) the value is <see cref="V"/> (or the picture <see cref="Sprite"/>).</summary>
public sealed class KeyData
{
    public double T { get; set; }

    public float V { get; set; }

    /// <summary>Picture name for sprite tracks.</summary>
    public string? Sprite { get; set; }

    /// <summary>How the value travels from this key to the next.</summary>
    public Curve Curve { get; set; } = Curve.Linear;

    public static KeyData At(double t, float v, Curve curve = Curve.Linear) => new() { T = t, V = v, Curve = curve };
}

/// <summary>Keys for one property of one node.</summary>
public sealed class TrackData
{
    /// <summary>Name of the target node below the animator's node ("" or absent: the animator's node itself).</summary>
    public string Target { get; set; } = "";

    public AnimatedProperty Property { get; set; }

    public List<KeyData> Keys { get; set; } = [];
}

/// <summary>A named moment of a clip (the body asking for its effect, a window's end).</summary>
public sealed class EventData
{
    public double T { get; set; }

    public string Name { get; set; } = "";
}

/// <summary>
/// A state: its clip (tracks and events over <see cref="Length"/> seconds) and what happens at the end —
/// loop, hold the last frame, or move to <see cref="Next"/>.
/// </summary>
public sealed class StateData
{
    public string Name { get; set; } = "";

    /// <summary>Seconds. A clip of length 0 is a pose.</summary>
    public double Length { get; set; }

    public bool Loop { get; set; }

    /// <summary>For a clip that does not loop: the state to enter when it ends (absent: hold the last frame).</summary>
    public string? Next { get; set; }

    public float Speed { get; set; } = 1f;

    public List<TrackData> Tracks { get; set; } = [];

    public List<EventData> Events { get; set; } = [];
}

/// <summary>A trigger moves the animator to a state; <see cref="From"/> limits which states it works from (empty: any).</summary>
public sealed class TriggerData
{
    public string Name { get; set; } = "";

    public string To { get; set; } = "";

    public List<string> From { get; set; } = [];
}

/// <summary>An animator's whole definition: states and triggers, and the state it starts in.</summary>
public sealed class AnimatorData
{
    /// <summary>In a figure: the part the animator sits on (its tracks name parts below it). Absent: the figure's root.</summary>
    public string? Root { get; set; }

    /// <summary>The state entered on start and by <see cref="Animator.Restart"/>; the first state when absent.</summary>
    public string? Default { get; set; }

    public List<StateData> States { get; set; } = [];

    public List<TriggerData> Triggers { get; set; } = [];

    public StateData? FindState(string name) => States.FirstOrDefault(s => s.Name == name);

    public string? DefaultState => Default ?? States.FirstOrDefault()?.Name;

    /// <summary>Problems that make the definition unusable (unknown states, duplicates, bad keys); empty when sound.</summary>
    public IEnumerable<string> Validate(string where)
    {
        var names = new HashSet<string>();
        foreach (var s in States)
        {
            if (string.IsNullOrEmpty(s.Name))
            {
                yield return $"{where}: a state has no name";
            }
            else if (!names.Add(s.Name))
            {
                yield return $"{where}: state '{s.Name}' appears twice";
            }

            if (s.Length < 0 || double.IsNaN(s.Length))
            {
                yield return $"{where}: state '{s.Name}' has a negative length";
            }

            foreach (var t in s.Tracks)
            {
                if (t.Keys.Count == 0)
                {
                    yield return $"{where}: state '{s.Name}' has a track on '{t.Target}' with no keys";
                }

                for (int i = 1; i < t.Keys.Count; i++)
                {
                    if (t.Keys[i].T < t.Keys[i - 1].T)
                    {
                        yield return $"{where}: state '{s.Name}' track '{t.Target}'.{t.Property} keys are out of time order";
                        break;
                    }
                }
            }
        }

        if (Default is not null && !names.Contains(Default))
        {
            yield return $"{where}: default state '{Default}' does not exist";
        }

        foreach (var s in States)
        {
            if (s.Next is not null && !names.Contains(s.Next))
            {
                yield return $"{where}: state '{s.Name}' moves to unknown state '{s.Next}'";
            }
        }

        foreach (var t in Triggers)
        {
            if (!names.Contains(t.To))
            {
                yield return $"{where}: trigger '{t.Name}' leads to unknown state '{t.To}'";
            }

            foreach (var f in t.From.Where(f => !names.Contains(f)))
            {
                yield return $"{where}: trigger '{t.Name}' starts from unknown state '{f}'";
            }
        }
    }
}

/// <summary>Reads and writes [x, y] pairs.</summary>
public sealed class Vector2JsonConverter : JsonConverter<Vector2>
{
    public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException("expected [x, y]");
        }

        reader.Read();
        float x = reader.GetSingle();
        reader.Read();
        float y = reader.GetSingle();
        reader.Read();
        if (reader.TokenType != JsonTokenType.EndArray)
        {
            throw new JsonException("expected [x, y]");
        }

        return new Vector2(x, y);
    }

    public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Y);
        writer.WriteEndArray();
    }
}
