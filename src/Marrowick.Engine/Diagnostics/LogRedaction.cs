using System.Text.Json;
using System.Text.RegularExpressions;

namespace Marrowick.Engine;

/// <summary>
/// A log line as the console and the log file show it, with what must never leave the machine cut out: the whole
/// player state (a data transfer logs the mirror it read) becomes its size and user id, signed tokens and
/// key-like values become a mark, and the operator key of this process (<c>MARROWICK_ADMIN_KEY</c>) never appears.
/// </summary>
public static partial class LogRedaction
{
    public const string TokenMark = "[token]";
    public const string SecretMark = "[secret]";

    private static readonly string? AdminKey = Environment.GetEnvironmentVariable("MARROWICK_ADMIN_KEY") is { Length: >= 8 } key ? key : null;

    /// <summary>The line with its level prefix ("warning: …"), an exception's stack after it, secrets cut.</summary>
    public static string Line(LogEntry entry)
    {
        var message = Message(entry.Message);
        return entry.Level switch
        {
            LogLevel.Ordinary => message,
            LogLevel.Warning => $"warning: {message}",
            LogLevel.Error => $"error: {message}",
            _ => $"exception: {message}\n{(entry.Exception is null ? "" : Message(entry.Exception.ToString()))}",
        };
    }

    public static string Message(string message)
    {
        if (message.Length == 0)
        {
            return message;
        }

        if (message[0] == '{' && PlayerState(message) is { } summary)
        {
            return summary;
        }

        if (message.Contains("eyJ", StringComparison.Ordinal))
        {
            message = Jwt().Replace(message, TokenMark);
        }

        if (message.Contains('=') || message.Contains(':'))
        {
            message = Assignment().Replace(message, m => m.Groups[1].Value + SecretMark);
        }

        if (AdminKey is not null && message.Contains(AdminKey, StringComparison.Ordinal))
        {
            message = message.Replace(AdminKey, SecretMark, StringComparison.Ordinal);
        }

        return message;
    }

    // The player state's JSON form: its records' names at the top; the account record holds the linked user id.
    private static string? PlayerState(string message)
    {
        try
        {
            using var document = JsonDocument.Parse(message);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || (!root.TryGetProperty("UserStatus", out _) && !root.TryGetProperty("UserAccount", out _)))
            {
                return null;
            }

            var uid = root.TryGetProperty("UserAccount", out var account) && account.ValueKind == JsonValueKind.Object
                && account.TryGetProperty("data_link_uid", out var link) && link.ValueKind == JsonValueKind.String
                ? link.GetString()
                : null;
            return $"player state ({System.Text.Encoding.UTF8.GetByteCount(message)} bytes, user id {(string.IsNullOrEmpty(uid) ? "none" : uid)})";
        }
        catch (JsonException)
        {
            return null;
        }
    }

    [GeneratedRegex(@"eyJ[A-Za-z0-9_-]{4,}\.[A-Za-z0-9_-]{4,}\.[A-Za-z0-9_-]+")]
    private static partial Regex Jwt();

    // "password=…", "token: …", "admin key …=…", "Authorization: Bearer …": the value after the name.
    [GeneratedRegex(@"(?i)\b((?:password|passwd|secret|token|access_token|refresh_token|admin[-_ ]?key|api[-_ ]?key|authorization)\s*[=:]\s*(?:bearer\s+)?)[^\s,;&""']+")]
    private static partial Regex Assignment();
}
