using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Marrowick.Backend;

public static class Program
{
    private const string Usage = """
        usage:
          Marrowick.Backend serve [--data-dir DIR] [--urls URL] [--postgres CONNECTION] [--admin-key KEY]
          Marrowick.Backend docs get <collection>[/<id>]
          Marrowick.Backend docs set <collection>/<id> field=value [name:kind=value ...]
          Marrowick.Backend docs delete <collection>/<id>
          Marrowick.Backend events [--name NAME] [--limit N]
          Marrowick.Backend accounts create <accountName> <password>
        client commands take --server URL (or MARROWICK_SERVER, default http://127.0.0.1:5080)
        and --admin-key KEY (or MARROWICK_ADMIN_KEY).
        """;

    public static async Task<int> Main(string[] args)
    {
        try
        {
            var (positional, flags) = Split(args);
            return positional.FirstOrDefault() switch
            {
                "serve" => await ServeAsync(flags),
                "docs" when positional.Count >= 3 => await DocsAsync(positional, flags),
                "events" => await EventsAsync(flags),
                "accounts" when positional.Count == 4 && positional[1] == "create" => await CreateAccountAsync(positional[2], positional[3], flags),
                _ => Fail(Usage),
            };
        }
        catch (CommandLineException e)
        {
            return Fail(e.Message);
        }
        catch (HttpRequestException e)
        {
            return Fail("cannot reach the server: " + e.Message);
        }
    }

    private sealed class CommandLineException(string message) : Exception(message);

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }

    private static (List<string> Positional, Dictionary<string, string> Flags) Split(string[] args)
    {
        var positional = new List<string>();
        var flags = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                if (i + 1 >= args.Length)
                {
                    throw new CommandLineException($"{args[i]} needs a value");
                }

                flags[args[i][2..]] = args[++i];
            }
            else
            {
                positional.Add(args[i]);
            }
        }

        return (positional, flags);
    }

    private static string? Setting(Dictionary<string, string> flags, string flag, string environment) =>
        flags.TryGetValue(flag, out var value) ? value : Environment.GetEnvironmentVariable(environment) is { Length: > 0 } env ? env : null;

    private static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg) ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share") : xdg;
        return Path.Combine(root, "marrowick-backend");
    }

    private static async Task<int> ServeAsync(Dictionary<string, string> flags)
    {
        var options = new BackendOptions
        {
            DataFolder = Setting(flags, "data-dir", "MARROWICK_BACKEND_DATA") ?? DefaultDataFolder(),
            Urls = Setting(flags, "urls", "MARROWICK_BACKEND_URLS") ?? "http://127.0.0.1:5080",
            PostgresConnectionString = Setting(flags, "postgres", "MARROWICK_POSTGRES"),
            AdminKey = Setting(flags, "admin-key", "MARROWICK_ADMIN_KEY"),
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Information,
            StopOnConsoleSignals = true,
        };
        await using var backend = await BackendHost.StartAsync(options);
        Console.Out.WriteLine($"marrowick backend listening on {backend.BaseAddress} ({backend.StorageKind}), data in {options.DataFolder}");
        await backend.WaitForShutdownAsync();
        return 0;
    }

    private static HttpClient Client(Dictionary<string, string> flags)
    {
        var server = Setting(flags, "server", "MARROWICK_SERVER") ?? "http://127.0.0.1:5080";
        var key = Setting(flags, "admin-key", "MARROWICK_ADMIN_KEY") ?? throw new CommandLineException("an admin key is needed: --admin-key KEY or MARROWICK_ADMIN_KEY");
        var client = new HttpClient { BaseAddress = new Uri(server.TrimEnd('/') + "/"), Timeout = TimeSpan.FromSeconds(30) };
        client.DefaultRequestHeaders.Add("X-Admin-Key", key);
        return client;
    }

    private static async Task<int> PrintAsync(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        if (text.Length > 0)
        {
            try
            {
                text = JsonNode.Parse(text)!.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
            }
            catch (JsonException)
            {
            }
        }

        (response.IsSuccessStatusCode ? Console.Out : Console.Error).WriteLine(text.Length > 0 ? text : $"done ({(int)response.StatusCode})");
        return response.IsSuccessStatusCode ? 0 : 1;
    }

    private static async Task<int> DocsAsync(List<string> positional, Dictionary<string, string> flags)
    {
        using var client = Client(flags);
        var target = positional[2].Trim('/');
        var parts = target.Split('/');
        var path = "v1/admin/docs/" + string.Join('/', parts.Select(Uri.EscapeDataString));
        switch (positional[1])
        {
            case "get":
                return await PrintAsync(await client.GetAsync(path));
            case "set" when parts.Length == 2 && positional.Count > 3:
                var fields = new JsonObject();
                foreach (var assignment in positional.Skip(3))
                {
                    var (name, value) = ParseAssignment(assignment);
                    fields[name] = value;
                }

                using (var content = new StringContent(new JsonObject { ["fields"] = fields }.ToJsonString(), Encoding.UTF8, "application/json"))
                {
                    return await PrintAsync(await client.PatchAsync(path, content));
                }

            case "delete" when parts.Length == 2:
                return await PrintAsync(await client.DeleteAsync(path));
            default:
                throw new CommandLineException(Usage);
        }
    }

    /// <summary>"name=value" with the kind guessed from the value, or "name:kind=value".</summary>
    public static (string Name, JsonObject Value) ParseAssignment(string assignment)
    {
        var equals = assignment.IndexOf('=', StringComparison.Ordinal);
        if (equals <= 0)
        {
            throw new CommandLineException($"'{assignment}' is not field=value");
        }

        var name = assignment[..equals];
        var text = assignment[(equals + 1)..];
        string? kind = null;
        var colon = name.IndexOf(':', StringComparison.Ordinal);
        if (colon > 0)
        {
            kind = name[(colon + 1)..];
            name = name[..colon];
        }

        kind ??= text is "true" or "false" ? "boolean"
            : long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _) ? "integer"
            : double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out _) ? "double"
            : text.Contains('T', StringComparison.Ordinal) && DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out _) ? "timestamp"
            : "string";
        JsonNode? value = kind switch
        {
            "string" or "integer" or "timestamp" => JsonValue.Create(text),
            "double" => JsonValue.Create(double.Parse(text, CultureInfo.InvariantCulture)),
            "boolean" => JsonValue.Create(bool.Parse(text)),
            "null" => null,
            _ => throw new CommandLineException($"unknown kind '{kind}': string, integer, double, boolean, timestamp or null"),
        };
        return (name, new JsonObject { [kind + "Value"] = value });
    }

    private static async Task<int> EventsAsync(Dictionary<string, string> flags)
    {
        using var client = Client(flags);
        var query = "v1/admin/events?limit=" + Uri.EscapeDataString(flags.GetValueOrDefault("limit", "100"));
        if (flags.TryGetValue("name", out var name))
        {
            query += "&name=" + Uri.EscapeDataString(name);
        }

        return await PrintAsync(await client.GetAsync(query));
    }

    private static async Task<int> CreateAccountAsync(string name, string password, Dictionary<string, string> flags)
    {
        using var client = Client(flags);
        using var content = new StringContent(new JsonObject { ["accountName"] = name, ["password"] = password }.ToJsonString(), Encoding.UTF8, "application/json");
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return await PrintAsync(await client.PostAsync("v1/admin/platform/accounts", content));
    }
}
