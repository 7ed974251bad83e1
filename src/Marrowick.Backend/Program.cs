/*
 * Turns a command line into one command's work and an exit code: 0 for success, 1 for a failure
 * while working, 2 for a command line that is wrong. Main finds the command in Commands, Split
 * separates its words from its options, and a switch calls the handler. The serve command
 * validates its settings, locks the data folder and runs the server until shutdown. The client
 * commands build a request with Client and hand the answer to PrintAsync. Handlers report bad
 * input by throwing CommandLineException, which Main prints with a pointer to the help.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Marrowick.Backend;

public static partial class Program
{
    /// <summary>
    /// Usage appends this to the general help and to each command's own help except that of serve,
    /// backup and restore, which do not go through Client.
    /// </summary>
    private const string ClientOptions = """
        client commands talk to a running server:
          --server URL      the server (or MARROWICK_SERVER; default http://127.0.0.1:5080)
          --admin-key KEY   the operator key (or MARROWICK_ADMIN_KEY)
        """;

    /// <summary>
    /// Options lists the names Split accepts, without their dashes. Usage picks the lines that
    /// begin with "Marrowick.Backend" for the general help, so a synopsis must start at the left
    /// edge of its text and its explanations must be indented. The dictionary has to stay open to
    /// additions, since Main adds the operator commands.
    /// </summary>
    private static readonly Dictionary<string, (string Usage, string[] Options)> Commands = new(StringComparer.Ordinal)
    {
        ["serve"] = ("""
            Marrowick.Backend serve [--data-dir DIR] [--urls URL] [--postgres CONNECTION] [--storage s3://BUCKET/PREFIX] [--admin-key KEY] [--public-url URL] [--signing-key-file FILE]
              --data-dir DIR       keys, the SQLite database and published files (or MARROWICK_BACKEND_DATA;
                                   default $XDG_DATA_HOME/marrowick-backend)
              --urls URL           where to listen, ';' between several (or MARROWICK_BACKEND_URLS; default http://127.0.0.1:5080)
              --postgres CONN      store everything in PostgreSQL (or MARROWICK_POSTGRES)
              --storage s3://BUCKET/PREFIX  with --postgres, keep the published files' contents in an S3-compatible
                                   bucket instead of the database (or MARROWICK_STORAGE); the keys come from
                                   MARROWICK_S3_ACCESS_KEY and MARROWICK_S3_SECRET_KEY
              --s3-endpoint URL    the S3-compatible server (MinIO and the like, path-style; or MARROWICK_S3_ENDPOINT;
                                   default AWS S3 of the region)
              --s3-region NAME     the bucket's region (or MARROWICK_S3_REGION; default us-east-1)
              --admin-key KEY      the operator key (or MARROWICK_ADMIN_KEY); without one a key is generated on the
                                   first start and shown once
              --public-url URL     the address clients reach this server by, for download addresses (or
                                   MARROWICK_PUBLIC_URL; default the listening address)
              --signing-key-file FILE  the token signing key (base64, as the data folder's signing.key) instead of a
                                   stored one (or MARROWICK_SIGNING_KEY_FILE); give every instance the same file
              --max-user-data N    what one user's realtime data may cost, in bytes of its JSON, paths and rows,
                                   1024 to 1073741824 (default 1048576)
              --user-writes N      realtime writes per second one user may make, ten times that at once, and four
                                   times that from one address; up to 100000 (default 10)
              --analytics-days N   days analytics events are kept, 1 to 36500 (default 90)
              --trusted-proxies A  addresses of the operator's reverse proxies, ',' between several (or
                                   MARROWICK_TRUSTED_PROXIES); only their X-Forwarded-For header is believed
            """, ["data-dir", "urls", "postgres", "storage", "s3-endpoint", "s3-region", "admin-key", "public-url", "signing-key-file", "max-user-data", "user-writes", "analytics-days", "trusted-proxies"]),
        ["docs"] = ("""
            Marrowick.Backend docs collections
            Marrowick.Backend docs get <collection>[/<id>]
            Marrowick.Backend docs set <collection>/<id> field=value [name:kind=value ...]
                kind guessed from the value (true/false, integer, finite number, RFC 3339 time, otherwise text),
                or given: string, integer, double, boolean, timestamp, null
            Marrowick.Backend docs delete <collection>/<id>
            """, ["server", "admin-key"]),
        ["events"] = ("""
            Marrowick.Backend events [--name NAME] [--limit N]
              newest analytics events first; --limit 1 to 1000 (default 100)
            """, ["server", "admin-key", "name", "limit"]),
        ["stats"] = ("""
            Marrowick.Backend stats
              what the database holds: users, realtime rows and characters, documents, analytics events, bytes on disk
            """, ["server", "admin-key"]),
        ["signing-key"] = ("""
            Marrowick.Backend signing-key rotate
              a new token signing key for every instance; tokens and download addresses signed with the previous one
              stay good until they expire
            """, ["server", "admin-key"]),
    };

    /// <summary>
    /// An unknown command falls back to the general list just as null does, so a mistyped name with
    /// --help still gets an answer.
    /// </summary>
    private static string Usage(string? command = null) =>
        command is not null && Commands.TryGetValue(command, out var one)
            ? "usage:\n" + Indent(one.Usage) + (command is "serve" or "backup" or "restore" ? "" : "\n" + ClientOptions)
            : "usage:\n" + string.Join("", Commands.Values.SelectMany(c => c.Usage.Split('\n')).Where(l => l.StartsWith("Marrowick.Backend", StringComparison.Ordinal)).Select(l => Indent(l) + "\n")) +
              Indent("Marrowick.Backend <command> --help") + "\n" + Indent("Marrowick.Backend --version") + "\n\n" + ClientOptions;

    /// <summary>
    /// TrimEnd comes first so that a trailing line break does not become a line of two spaces.
    /// </summary>
    private static string Indent(string text) => string.Join('\n', text.TrimEnd().Split('\n').Select(l => "  " + l));

    /// <summary>
    /// Every exception raised inside the try ends in one of the catch blocks, so callers see an
    /// exit code and a single line on standard error rather than a stack trace.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        foreach (var (name, entry) in OperatorCommands)
        {
            // TryAdd leaves an existing entry alone, so a second call of Main in the same process
            // does not throw.
            Commands.TryAdd(name, entry);
        }

        var command = args.FirstOrDefault(a => !a.StartsWith('-'));
        try
        {
            // Matches only when it is the sole argument. Next to a command, --version is treated
            // as one of that command's options and refused by Split.
            if (args is ["--version"])
            {
                Console.Out.WriteLine("Marrowick.Backend " + (typeof(Program).Assembly
                    .GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
                    .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion ?? "1.0.0"));
                return 0;
            }

            // Tested before the options are parsed, so help works even when the rest of the line
            // is wrong. "serve --help" shows serve's usage, while "help serve" has "help" as its
            // command and shows the general list.
            if (args.Any(a => a is "--help" or "-h") || command == "help")
            {
                Console.Out.WriteLine(Usage(command is "help" ? null : command));
                return 0;
            }

            if (command is null || !Commands.TryGetValue(command, out var known))
            {
                throw new CommandLineException(command is null ? "a command is needed" : $"unknown command '{command}'");
            }

            // The command's own word stays in positional, which is why the counts below start at
            // 1.
            var (positional, flags) = Split(args, known.Options, command);
            // An arm whose guard fails falls to the last one: "stats now" has Count 2 and is
            // reported as not a form of 'stats'. The arms without a guard leave that check to
            // their handlers.
            return command switch
            {
                "serve" when positional.Count == 1 => await ServeAsync(flags),
                "docs" => await DocsAsync(positional, flags),
                "events" when positional.Count == 1 => await EventsAsync(flags),
                "stats" when positional.Count == 1 => await StatsAsync(flags),
                "signing-key" when positional.Count == 2 && positional[1] == "rotate" => await RotateSigningKeyAsync(flags),
                "accounts" => await AccountsAsync(positional, flags),
                "admin-key" => await AdminKeyAsync(positional, flags),
                "backup" or "restore" => BackupOrRestore(command, positional, flags),
                _ => throw new CommandLineException($"'{string.Join(' ', positional)}' is not a form of '{command}'", command),
            };
        }
        catch (CommandLineException e)
        {
            // One line, whatever was wrong: the usage is a --help away.
            Console.Error.WriteLine($"marrowick backend: {e.Message} (run 'Marrowick.Backend {(e.Command is null ? "" : e.Command + " ")}--help' for the usage)");
            return 2;
        }
        catch (HttpRequestException e)
        {
            return Failed("cannot reach the server: " + e.Message);
        }
        catch (TaskCanceledException)
        {
            // HttpClient reports its timeout as a TaskCanceledException. The 30 s in the text
            // repeats the Timeout set in Client, so change the two together.
            return Failed("the server did not answer within 30 s");
        }
        catch (Exception e)
        {
            return Failed(OneLine(e));
        }
    }

    /// <summary>
    /// Command names the usage to point to. When it is null, the hint is the plain --help.
    /// </summary>
    private sealed class CommandLineException(string message, string? command = null) : Exception(message)
    {
        public string? Command { get; } = command;
    }

    /// <summary>A failure after the command line was understood: one line, exit code 1.</summary>
    private static int Failed(string message)
    {
        // Errors go to standard error, so a script reading standard output gets results only.
        Console.Error.WriteLine("marrowick backend: " + message);
        return 1;
    }

    /// <summary>An exception as one line: its message and, when it adds something, its cause's.</summary>
    private static string OneLine(Exception e)
    {
        // Final dots are cut so that messages can be joined: "Start failed." caused by "Port in
        // use." becomes "Start failed: Port in use".
        var text = e.Message.TrimEnd('.');
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException)
        {
            // Wrappers often quote their cause, so a message already present in the text, whatever
            // its case, is not added again.
            if (!text.Contains(inner.Message.TrimEnd('.'), StringComparison.OrdinalIgnoreCase))
            {
                text += ": " + inner.Message.TrimEnd('.');
            }
        }

        // Messages can contain line breaks of their own; replacing them is what keeps the result
        // to one line.
        return text.ReplaceLineEndings(" ");
    }

    /// <summary>Options as "--name value" or "--name=value"; anything after "--" is positional.</summary>
    private static (List<string> Positional, Dictionary<string, string> Flags) Split(string[] args, string[] allowed, string command)
    {
        var positional = new List<string>();
        // A repeated option overwrites the earlier value, so the last one on the line counts.
        var flags = new Dictionary<string, string>(StringComparer.Ordinal);
        var optionsEnded = false;
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            // Only a double dash marks an option; a word such as "-5" is positional.
            if (optionsEnded || !arg.StartsWith("--", StringComparison.Ordinal))
            {
                positional.Add(arg);
                continue;
            }

            if (arg == "--")
            {
                optionsEnded = true;
                continue;
            }

            // The first '=' ends the name, so values may contain more of them: in "--name=a=b" it
            // is at index 6, the name is arg[2..6] and the value is "a=b". This matters for
            // connection strings.
            var equals = arg.IndexOf('=', StringComparison.Ordinal);
            var name = equals > 0 ? arg[2..equals] : arg[2..];
            // Checked before the value is looked at, so an unknown option is named as such even
            // when it stands last.
            if (!allowed.Contains(name, StringComparer.Ordinal))
            {
                throw new CommandLineException($"'{command}' has no option --{name}", command);
            }

            if (equals > 0)
            {
                flags[name] = arg[(equals + 1)..];
            }
            else if (i + 1 < args.Length)
            {
                // Every option takes a value, so the next argument is consumed whatever it looks
                // like, even with leading dashes. The increment keeps the loop from reading it
                // again.
                flags[name] = args[++i];
            }
            else
            {
                throw new CommandLineException($"--{name} needs a value", command);
            }
        }

        return (positional, flags);
    }

    /// <summary>
    /// The command line wins over the environment. An empty environment variable counts as unset,
    /// whereas an empty value given with the flag is returned as it is.
    /// </summary>
    private static string? Setting(Dictionary<string, string> flags, string flag, string environment) =>
        flags.TryGetValue(flag, out var value) ? value : Environment.GetEnvironmentVariable(environment) is { Length: > 0 } env ? env : null;

    /// <summary>
    /// An unset or empty XDG_DATA_HOME falls back to .local/share under the user's profile folder.
    /// </summary>
    private static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg) ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share") : xdg;
        return Path.Combine(root, "marrowick-backend");
    }

    /// <summary>
    /// Settings are checked first, then the folder is locked, then the server starts. A wrong
    /// option therefore ends with exit code 2 before the folder lock is taken.
    /// </summary>
    private static async Task<int> ServeAsync(Dictionary<string, string> flags)
    {
        Uri? publicAddress = null;
        // Without a setting the pattern fails and publicAddress stays null. TryCreate fills it as
        // part of the check, so past this point it is either null or an absolute http or https
        // address.
        if (Setting(flags, "public-url", "MARROWICK_PUBLIC_URL") is { } publicUrl
            && (!Uri.TryCreate(publicUrl, UriKind.Absolute, out publicAddress) || publicAddress.Scheme is not ("http" or "https")))
        {
            throw new CommandLineException($"--public-url '{publicUrl}' is not an http or https address", "serve");
        }

        // Both bounds are inclusive, and a fallback is returned without a range check. The
        // invariant culture makes "2.5" mean the same on every machine, and IsFinite refuses NaN
        // and Infinity.
        double Number(string flag, double fallback, double min, double max) =>
            !flags.TryGetValue(flag, out var text) ? fallback
            : double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && double.IsFinite(n) && n >= min && n <= max ? n
            : throw new CommandLineException($"--{flag} '{text}' is not a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}", "serve");

        // Builds on Number, so exponents work: "1e6" gives 1000000, while "1024.5" is refused. The
        // cast cannot overflow, because min and max are ints. A whole fallback never reaches the
        // throw, so flags[flag] exists when the message reads it.
        int Whole(string flag, int fallback, int min, int max)
        {
            var n = Number(flag, fallback, min, max);
            return n == Math.Floor(n) ? (int)n : throw new CommandLineException($"--{flag} '{flags[flag]}' is not a whole number", "serve");
        }

        // Serves only as a source of default values; the options the server runs with are built
        // further down.
        var defaults = new BackendOptions { DataFolder = "" };
        var writes = Number("user-writes", defaults.UserWritesPerSecond, 0.001, 100_000);
        var urls = Setting(flags, "urls", "MARROWICK_BACKEND_URLS") ?? "http://127.0.0.1:5080";
        CheckUrls(urls);
        var proxies = new List<System.Net.IPAddress>();
        // An unset value becomes an empty list, and stray commas are ignored. One bad entry stops
        // the start instead of being skipped.
        foreach (var text in (Setting(flags, "trusted-proxies", "MARROWICK_TRUSTED_PROXIES") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            proxies.Add(System.Net.IPAddress.TryParse(text, out var proxy) ? proxy : throw new CommandLineException($"--trusted-proxies: '{text}' is not an IP address", "serve"));
        }

        var postgres = Setting(flags, "postgres", "MARROWICK_POSTGRES");
        var s3 = S3Setting(flags, postgres is not null);
        // Filled by the AnnounceAdminKey callback below, and still null after the start if the
        // callback was not invoked.
        string? generatedKey = null;
        // The write burst follows the rate only when the flag is given: --user-writes 2.5 sets it
        // to 25, otherwise the default burst stays. The analytics days go through Number rather
        // than Whole, so 1.5 is accepted and means 36 hours.
        var options = new BackendOptions
        {
            MaxUserDataChars = Whole("max-user-data", defaults.MaxUserDataChars, 1024, 1 << 30),
            UserWritesPerSecond = writes,
            UserWriteBurst = flags.ContainsKey("user-writes") ? writes * 10 : defaults.UserWriteBurst,
            AnalyticsRetention = TimeSpan.FromDays(Number("analytics-days", defaults.AnalyticsRetention.TotalDays, 1, 36_500)),
            DataFolder = Setting(flags, "data-dir", "MARROWICK_BACKEND_DATA") ?? DefaultDataFolder(),
            Urls = urls,
            TrustedProxies = proxies,
            PostgresConnectionString = postgres,
            S3Storage = s3,
            AdminKey = Setting(flags, "admin-key", "MARROWICK_ADMIN_KEY"),
            PublicBaseAddress = publicAddress,
            SigningKeyFile = Setting(flags, "signing-key-file", "MARROWICK_SIGNING_KEY_FILE"),
            AnnounceAdminKey = key => generatedKey = key,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Information,
            StopOnConsoleSignals = true,
        };

        // Before anything in the folder is touched: a second server on it would share its database and keys.
        DataFolderLock folderLock;
        try
        {
            folderLock = DataFolderLock.Take(options.DataFolder, DataFolderLock.ServeFileName);
        }
        catch (DataFolderLockException e)
        {
            // The lock's own message is shown, and the exit code is 1 because the command line was
            // in order.
            return Failed(e.Message);
        }

        // Declared outside the backend's block, so it is released only after the backend has been
        // disposed. Released sooner, another server could take the folder while this one is still
        // closing.
        using var heldForTheRun = folderLock;
        RunningBackend backend;
        try
        {
            backend = await BackendHost.StartAsync(options);
        }
        catch (Exception e)
        {
            // Caught here rather than in Main so that the message says the start failed. The
            // folder lock is still released on the way out.
            return Failed("cannot start: " + OneLine(e));
        }

        // Disposes the backend when the wait ends, and also when something in the block throws.
        await using (backend)
        {
            Console.Out.WriteLine($"marrowick backend listening on {string.Join(", ", backend.Addresses)} ({backend.StorageKind}), data in {options.DataFolder}");
            // Printed once the server is listening, so a start that fails shows no key through
            // this path.
            if (generatedKey is not null)
            {
                Console.Out.WriteLine("a new admin key was generated. It is shown only this once; keep it:");
                Console.Out.WriteLine("  " + generatedKey);
            }

            // Holds the method, and with it the folder lock, until the server is told to stop.
            await backend.WaitForShutdownAsync();
        }

        return 0;
    }

    /// <summary>The bucket of --storage, its server and region from the options, its keys from the environment only.</summary>
    private static Cluster.S3Storage? S3Setting(Dictionary<string, string> flags, bool postgres)
    {
        // Endpoint and region are read before --storage so that giving either without it is an
        // error rather than silently ignored.
        var endpointText = Setting(flags, "s3-endpoint", "MARROWICK_S3_ENDPOINT");
        var region = Setting(flags, "s3-region", "MARROWICK_S3_REGION");
        if (Setting(flags, "storage", "MARROWICK_STORAGE") is not { } storage)
        {
            return endpointText is null && region is null ? null : throw new CommandLineException("--s3-endpoint and --s3-region go with --storage s3://BUCKET/PREFIX", "serve");
        }

        // A null from ParseLocation fails the pattern. Past this block, bucket and prefix are
        // assigned.
        if (Cluster.S3Storage.ParseLocation(storage) is not var (bucket, prefix))
        {
            throw new CommandLineException($"--storage '{storage}' is not s3://BUCKET/PREFIX with a valid bucket name", "serve");
        }

        if (!postgres)
        {
            throw new CommandLineException("--storage s3://… needs --postgres: the files' names and the build's lock live in PostgreSQL", "serve");
        }

        Uri? endpoint = null;
        // An address with a user name or password in it is refused as well. Without the option,
        // endpoint stays null.
        if (endpointText is not null && (!Uri.TryCreate(endpointText, UriKind.Absolute, out endpoint) || endpoint.Scheme is not ("http" or "https") || endpoint.UserInfo.Length > 0))
        {
            throw new CommandLineException($"--s3-endpoint '{endpointText}' is not an http or https address", "serve");
        }

        var access = Environment.GetEnvironmentVariable("MARROWICK_S3_ACCESS_KEY");
        var secret = Environment.GetEnvironmentVariable("MARROWICK_S3_SECRET_KEY");
        // Both keys are required, and an empty variable counts as missing.
        if (string.IsNullOrEmpty(access) || string.IsNullOrEmpty(secret))
        {
            throw new CommandLineException("--storage s3://… needs MARROWICK_S3_ACCESS_KEY and MARROWICK_S3_SECRET_KEY in the environment", "serve");
        }

        return new Cluster.S3Storage { Bucket = bucket, Prefix = prefix, Endpoint = endpoint, Region = region ?? "us-east-1", AccessKey = access, SecretKey = secret };
    }

    /// <summary>Each of the ';'-separated listening addresses is an http(s) address with a host and a port the server can take.</summary>
    private static void CheckUrls(string urls)
    {
        var list = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Empty entries were removed by the split, so a value of ";" alone ends here too.
        if (list.Length == 0)
        {
            throw new CommandLineException("--urls needs at least one address", "serve");
        }

        foreach (var url in list)
        {
            // Kestrel's own wildcard hosts ("*", "+") are not host names to Uri; they are checked as one.
            var probe = url.Replace("://*", "://wildcard", StringComparison.Ordinal).Replace("://+", "://wildcard", StringComparison.Ordinal);
            if (!Uri.TryCreate(probe, UriKind.Absolute, out var address) || address.Scheme is not ("http" or "https") || address.Host.Length == 0
                || address.PathAndQuery != "/" || address.UserInfo.Length > 0)
            {
                throw new CommandLineException($"--urls: '{url}' is not an address to listen on, such as http://127.0.0.1:5080", "serve");
            }
        }
    }

    /// <summary>
    /// Each client command gets its connection here, so a bad address or a missing key is reported
    /// before any request is sent. The caller disposes the client.
    /// </summary>
    private static HttpClient Client(Dictionary<string, string> flags, string command)
    {
        var server = Setting(flags, "server", "MARROWICK_SERVER") ?? "http://127.0.0.1:5080";
        if (!Uri.TryCreate(server.TrimEnd('/') + "/", UriKind.Absolute, out var address) || address.Scheme is not ("http" or "https"))
        {
            throw new CommandLineException($"--server '{server}' is not an http or https address", command);
        }

        var key = Setting(flags, "admin-key", "MARROWICK_ADMIN_KEY") ?? throw new CommandLineException("an admin key is needed: --admin-key KEY or MARROWICK_ADMIN_KEY", command);
        var client = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };
        // A default header, so it goes with every request this client makes.
        client.DefaultRequestHeaders.Add("X-Admin-Key", key);
        return client;
    }

    /// <summary>
    /// Shows a server's answer and returns the exit code: 0 for a success status, otherwise 1 by
    /// way of Failed.
    /// </summary>
    private static async Task<int> PrintAsync(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        JsonNode? json = null;
        // A body need not be JSON, for instance an error page from a proxy. The parse failure is
        // swallowed, json stays null, and the code below falls back to the status line or the raw
        // text.
        try
        {
            json = text.Length > 0 ? JsonNode.Parse(text) : null;
        }
        catch (JsonException)
        {
        }

        if (!response.IsSuccessStatusCode)
        {
            // Looks for an object "error" with "message" and "code". With those present the line
            // reads like "no such name (not_found, 404)"; otherwise it gives the status code and
            // reason.
            var error = json?["error"];
            return Failed(error?["message"] is JsonValue message
                ? $"{message} ({error["code"]}, {(int)response.StatusCode})"
                : $"the server answered {(int)response.StatusCode} {response.ReasonPhrase}");
        }

        Console.Out.WriteLine(json is not null
            ? json.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping })
            : text.Length > 0 ? text : $"done ({(int)response.StatusCode})");
        return 0;
    }

    private static async Task<int> DocsAsync(List<string> positional, Dictionary<string, string> flags)
    {
        var verb = positional.ElementAtOrDefault(1);
        // Handled first because it is the only form without a path to take apart.
        if (verb == "collections" && positional.Count == 2)
        {
            using var lister = Client(flags, "docs");
            return await PrintAsync(await lister.GetAsync("v1/admin/collections"));
        }

        // Slashes at either end are dropped, so "/players/42/" gives "players" and "42". A missing
        // path gives no parts at all.
        var parts = positional.ElementAtOrDefault(2)?.Trim('/').Split('/') ?? [];
        // "get" takes a collection or a single document, while "set" and "delete" need both
        // collection and id. "set" also needs at least one assignment, hence more than 3 words.
        var shapeIsRight = verb switch
        {
            "get" => positional.Count == 3 && parts.Length is 1 or 2,
            "set" => positional.Count > 3 && parts.Length == 2,
            "delete" => positional.Count == 3 && parts.Length == 2,
            _ => false,
        };
        // A path of "/" trims to nothing and splits into one empty part. The count alone would let
        // "get" accept it, so empty parts are tested separately.
        if (!shapeIsRight || parts.Any(p => p.Length == 0))
        {
            throw new CommandLineException($"'{string.Join(' ', positional)}' is not a form of 'docs'", "docs");
        }

        // Assignments are checked before anything is sent.
        var fields = new JsonObject();
        foreach (var assignment in positional.Skip(3))
        {
            var (name, value) = ParseAssignment(assignment);
            // The indexer replaces, so when a field is assigned twice the later value is sent.
            fields[name] = value;
        }

        using var client = Client(flags, "docs");
        // Each part is escaped by itself. Escaping the joined path would also encode the '/'
        // between collection and id.
        var path = "v1/admin/docs/" + string.Join('/', parts.Select(Uri.EscapeDataString));
        switch (verb)
        {
            case "get":
                return await PrintAsync(await client.GetAsync(path));
            case "set":
                // The await inside the block keeps the content alive until the request is
                // finished; returning the task unawaited would dispose it too early.
                using (var content = new StringContent(new JsonObject { ["fields"] = fields }.ToJsonString(), Encoding.UTF8, "application/json"))
                {
                    return await PrintAsync(await client.PatchAsync(path, content));
                }

            // Only "delete" gets here, as the shape check has refused every other verb.
            default:
                return await PrintAsync(await client.DeleteAsync(path));
        }
    }

    /// <summary>"name=value" with the kind guessed from the value, or "name:kind=value".</summary>
    public static (string Name, JsonObject Value) ParseAssignment(string assignment)
    {
        // For example, "score=10" gives the name "score" and {"integerValue":"10"}. The first '='
        // splits, so the value may hold more of them; a missing '=' or an empty name is refused.
        var equals = assignment.IndexOf('=', StringComparison.Ordinal);
        if (equals <= 0)
        {
            throw new CommandLineException($"'{assignment}' is not field=value", "docs");
        }

        var name = assignment[..equals];
        var text = assignment[(equals + 1)..];
        string? kind = null;
        // Only the name is searched, so the colon in "at=12:30" belongs to the value. In
        // "zip:string=01234" the kind is "string", which keeps the leading zero.
        var colon = name.IndexOf(':', StringComparison.Ordinal);
        if (colon > 0)
        {
            kind = name[(colon + 1)..];
            name = name[..colon];
        }

        // TryParse succeeds for "NaN" and "Infinity", and for a number too large it yields
        // infinity instead of failing. That is why the result needs a finiteness test as well.
        var isNumber = double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var number);

        // "NaN" and "Infinity" are words unless typed; a number written out of a double's range is a mistake.
        if (isNumber && !double.IsFinite(number) && (kind == "double" || text.Any(char.IsAsciiDigit)))
        {
            throw new CommandLineException($"'{name}': {text} is not a finite number; a double holds about ±1.8e308 at most, and no NaN or Infinity", "docs");
        }

        // The order decides. "10" is also a valid double, so integer is tried first; "10.5"
        // becomes a double, and so does 9223372036854775808, one more than a long can hold. Only
        // lowercase true and false are guessed as boolean, and a date without a 'T' stays text.
        kind ??= text is "true" or "false" ? "boolean"
            : long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _) ? "integer"
            : isNumber && double.IsFinite(number) ? "double"
            : text.Contains('T', StringComparison.Ordinal) && DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out _) ? "timestamp"
            : "string";
        // Integers and timestamps travel as text, so a 64-bit integer is not rounded by a JSON
        // reader that uses doubles. A double is finite by now, as the check above refused the
        // rest. The kind "null" ignores its text. A known kind whose guard failed reaches the "is
        // not a" error, and anything else is an unknown kind.
        JsonNode? value = kind switch
        {
            "string" => JsonValue.Create(text),
            "integer" when long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _) => JsonValue.Create(text),
            "timestamp" when DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out _) => JsonValue.Create(text),
            "double" when isNumber => JsonValue.Create(number),
            "boolean" when bool.TryParse(text, out var flag) => JsonValue.Create(flag),
            "null" => null,
            "string" or "integer" or "timestamp" or "double" or "boolean" => throw new CommandLineException($"'{name}': '{text}' is not a {kind}", "docs"),
            _ => throw new CommandLineException($"unknown kind '{kind}': string, integer, double, boolean, timestamp or null", "docs"),
        };
        // The kind becomes the property name, so the words accepted above are part of the request
        // format: "double" is sent as "doubleValue".
        return (name, new JsonObject { [kind + "Value"] = value });
    }

    private static async Task<int> EventsAsync(Dictionary<string, string> flags)
    {
        var limit = flags.GetValueOrDefault("limit", "100");
        // NumberStyles.None allows digits only, so "+5", "-5" and " 5" are refused, as is a number
        // too large for an int. The check runs before Client, so a bad limit is reported even
        // without an admin key.
        if (!int.TryParse(limit, NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count is < 1 or > 1000)
        {
            throw new CommandLineException($"--limit '{limit}' is not a whole number from 1 to 1000", "events");
        }

        using var client = Client(flags, "events");
        var query = "v1/admin/events?limit=" + count.ToString(CultureInfo.InvariantCulture);
        if (flags.TryGetValue("name", out var name))
        {
            // The filter is left out entirely when --name is absent; its value is escaped because
            // it may contain characters with a meaning in a query.
            query += "&name=" + Uri.EscapeDataString(name);
        }

        return await PrintAsync(await client.GetAsync(query));
    }

    private static async Task<int> StatsAsync(Dictionary<string, string> flags)
    {
        using var client = Client(flags, "stats");
        return await PrintAsync(await client.GetAsync("v1/admin/stats"));
    }

    private static async Task<int> RotateSigningKeyAsync(Dictionary<string, string> flags)
    {
        using var client = Client(flags, "signing-key");
        // The request carries an empty JSON object, as there is nothing to choose about the new
        // key.
        using var empty = new StringContent("{}", Encoding.UTF8, "application/json");
        return await PrintAsync(await client.PostAsync("v1/admin/signing-key/rotate", empty));
    }

    private static async Task<int> CreateAccountAsync(string name, string password, Dictionary<string, string> flags)
    {
        using var client = Client(flags, "accounts");
        using var content = new StringContent(new JsonObject { ["accountName"] = name, ["password"] = password }.ToJsonString(), Encoding.UTF8, "application/json");
        // StringContent adds a charset to its content type; this replaces the header with the bare
        // media type. The bytes remain UTF-8.
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return await PrintAsync(await client.PostAsync("v1/admin/platform/accounts", content));
    }
}
