using System.Globalization;
using Marrowick.Game.Core;
using Marrowick.Game.Platform;

namespace Marrowick.Game.Catalogue;

/// <summary>A catalogue document that cannot become an entity: a field is missing, of the wrong kind or unparsable.</summary>
public sealed class CatalogueFormatException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>The field conversions of catalogue documents. Every named field must be present.</summary>
public static class DocumentFields
{
    /// <summary>A document string, unchanged.</summary>
    public static string GetText(DocumentSnapshot doc, string name)
    {
        var value = Require(doc, name, DocumentValueKind.String);
        return value.StringValue ?? "";
    }

    /// <summary>A document number as a 32-bit integer.</summary>
    public static int GetInteger(DocumentSnapshot doc, string name)
    {
        var value = Get(doc, name);
        try
        {
            return value.Kind switch
            {
                DocumentValueKind.Integer => checked((int)value.IntegerValue),
                // Numbers that reached the database as doubles still count; they round as Convert does.
                DocumentValueKind.Double => Convert.ToInt32(value.DoubleValue),
                _ => throw WrongKind(doc, name, "a number", value),
            };
        }
        catch (OverflowException e)
        {
            throw new CatalogueFormatException($"document {doc.Id}: field \"{name}\" ({value}) does not fit a 32-bit integer", e);
        }
    }

    /// <summary>A document boolean.</summary>
    public static bool GetFlag(DocumentSnapshot doc, string name) => Require(doc, name, DocumentValueKind.Boolean).BooleanValue;

    /// <summary>A document timestamp as a universal date-time.</summary>
    public static DateTime GetTime(DocumentSnapshot doc, string name) =>
        DateTime.SpecifyKind(Require(doc, name, DocumentValueKind.Timestamp).TimestampValue, DateTimeKind.Utc);

    /// <summary>A string cut at every comma; nothing trimmed or dropped, so "" gives one empty text.</summary>
    public static IReadOnlyList<string> GetTextList(DocumentSnapshot doc, string name) => GetText(doc, name).Split(',');

    /// <summary>A list of weathers, or null when the field is the empty string (no list at all).</summary>
    public static IReadOnlyList<WeatherType>? GetWeatherList(DocumentSnapshot doc, string name)
    {
        var parts = GetTextList(doc, name);
        return parts[0].Length == 0 ? null : ParseWeathers(doc, name, parts);
    }

    /// <summary>A list of weathers with at least one value: every part must parse.</summary>
    public static IReadOnlyList<WeatherType> GetDayWeatherList(DocumentSnapshot doc, string name) =>
        ParseWeathers(doc, name, GetTextList(doc, name));

    private static WeatherType[] ParseWeathers(DocumentSnapshot doc, string name, IReadOnlyList<string> parts)
    {
        var result = new WeatherType[parts.Count];
        for (var i = 0; i < parts.Count; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            {
                throw new CatalogueFormatException($"document {doc.Id}: field \"{name}\" holds \"{parts[i]}\", which is not a weather number");
            }

            result[i] = (WeatherType)n;
        }

        return result;
    }

    private static DocumentValue Get(DocumentSnapshot doc, string name) =>
        doc.Fields.TryGetValue(name, out var value)
            ? value
            : throw new CatalogueFormatException($"document {doc.Id}: field \"{name}\" is missing");

    private static DocumentValue Require(DocumentSnapshot doc, string name, DocumentValueKind kind)
    {
        var value = Get(doc, name);
        return value.Kind == kind ? value : throw WrongKind(doc, name, kind.ToString(), value);
    }

    private static CatalogueFormatException WrongKind(DocumentSnapshot doc, string name, string expected, DocumentValue value) =>
        new($"document {doc.Id}: field \"{name}\" should be {expected} but is {value.Kind} ({value})");
}
