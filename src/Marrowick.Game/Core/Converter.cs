using System.Globalization;

namespace Marrowick.Game.Core;

/// <summary>
/// Time texts of the player state and the screens. Formatting and parsing never shift the zone: the date-time
/// given is written unchanged, and a text reads back as the same wall-clock value.
/// </summary>
public static class Converter
{
    public const string STRING_TIME_FORMAT = "yyyy/MM/dd HH:mm:ss";
    public const string DISPLAY_TIME_FORMAT = "yyyy/MM/dd HH:mm";
    public const string DATE_NUMBER_FORMAT = "yyyyMMdd";
    public const string ID_TIME_FORMAT = "yyyyMMddHHmmss";

    /// <summary>"yyyy/MM/dd HH:mm:ss": every time text of the player state.</summary>
    public static string ToStringTime(DateTime time) => time.ToString(STRING_TIME_FORMAT, CultureInfo.InvariantCulture);

    /// <summary>"yyyy/MM/dd HH:mm": times shown on screen.</summary>
    public static string ToDisplayTime(DateTime time) => time.ToString(DISPLAY_TIME_FORMAT, CultureInfo.InvariantCulture);

    /// <summary>"yyyyMMddHHmmss": the time part of time-stamped identifiers.</summary>
    public static string ToIdTime(DateTime time) => time.ToString(ID_TIME_FORMAT, CultureInfo.InvariantCulture);

    /// <summary>The date of a time as the number yyyyMMdd (20210301).</summary>
    public static int ToDateNumber(DateTime time) =>
        int.Parse(time.ToString(DATE_NUMBER_FORMAT, CultureInfo.InvariantCulture), NumberStyles.None, CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads a player-state time text back. The result carries the universal kind because every such text is
    /// written from server time; the clock value itself is not shifted.
    /// </summary>
    public static DateTime ParseStringTime(string text) =>
        DateTime.SpecifyKind(DateTime.ParseExact(text, STRING_TIME_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.None), DateTimeKind.Utc);

    public static bool TryParseStringTime(string? text, out DateTime time)
    {
        if (text is not null && DateTime.TryParseExact(text, STRING_TIME_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.None, out var parsed))
        {
            time = DateTime.SpecifyKind(parsed, DateTimeKind.Utc);
            return true;
        }

        time = default;
        return false;
    }

    private const long KindUtcBits = 0x4000_0000_0000_0000;
    private const long TicksMask = 0x3FFF_FFFF_FFFF_FFFF;

    /// <summary>
    /// A date-time as a tick date string: the decimal text of a 64-bit number whose low 62 bits are the ticks and
    /// whose top two bits are 01 for a universal time (00 for an unzoned one).
    /// </summary>
    public static string ToTickDateString(DateTime time)
    {
        long bits = time.Kind switch
        {
            DateTimeKind.Utc => time.Ticks | KindUtcBits,
            DateTimeKind.Local => time.ToUniversalTime().Ticks | KindUtcBits,
            _ => time.Ticks,
        };
        return bits.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Reads a tick date string back; false when the text is not one.</summary>
    public static bool TryParseTickDateString(string? text, out DateTime time)
    {
        time = default;
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var bits))
        {
            return false;
        }

        var ticks = bits & TicksMask;
        if (ticks > DateTime.MaxValue.Ticks)
        {
            return false;
        }

        switch ((ulong)bits >> 62)
        {
            case 0:
                time = new DateTime(ticks, DateTimeKind.Unspecified);
                return true;
            case 1:
                time = new DateTime(ticks, DateTimeKind.Utc);
                return true;
            default:
                // Local-kind values written by other tools: let the runtime resolve them, then keep them universal.
                try
                {
                    time = DateTime.FromBinary(bits).ToUniversalTime();
                    return true;
                }
                catch (ArgumentException)
                {
                    return false;
                }
        }
    }

    public static DateTime ParseTickDateString(string text) =>
        TryParseTickDateString(text, out var time) ? time : throw new FormatException($"not a tick date string: '{text}'");
}
