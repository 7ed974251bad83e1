/*
 * Carries out account, admin key and backup work by two routes. Account and key commands are HTTP
 * requests to a running server: Client supplies the address and key, and PrintAsync turns the
 * answer into output and an exit code. Backup and restore work on the data folder directly, so
 * they must run where that folder is. Main merges the command table into its own before it looks a
 * command up, then passes on the positional words, command name included, and the parsed flags. A
 * malformed command is thrown as CommandLineException, while work that fails returns through
 * Failed.
 */
using System.Text;
using System.Text.Json.Nodes;
using Marrowick.Backend.Operator;

namespace Marrowick.Backend;

// The operator's commands for accounts, keys and backups.
public static partial class Program
{
    /// <summary>
    /// Main copies these entries into Commands at run time, because C# gives no order for static
    /// initializers spread over the parts of a partial class. Options is the list Split accepts, so
    /// a flag read below must be named here too.
    /// </summary>
    private static readonly Dictionary<string, (string Usage, string[] Options)> OperatorCommands = new(StringComparer.Ordinal)
    {
        ["accounts"] = ("""
            Marrowick.Backend accounts create <accountName> <password>
            Marrowick.Backend accounts list [--after NAME] [--limit N]
                platform accounts in name order, with the characters of player data each holds; --limit 1 to 10000 (default 1000)
            Marrowick.Backend accounts delete <accountName> --confirm <accountName>
                deletes the account, its user, its sessions, its player data and its analytics events
            Marrowick.Backend accounts password <accountName>
                sets a new password, read from the terminal (or the first line of standard input), and signs the account out everywhere
            """, ["server", "admin-key", "after", "limit", "confirm"]),
        ["admin-key"] = ("""
            Marrowick.Backend admin-key rotate
                replaces the generated operator key with a new one, shown once, on every instance that shares the
                database; the old key stops working at once
            """, ["server", "admin-key"]),
        ["backup"] = ("""
            Marrowick.Backend backup <file> [--data-dir DIR]
                copies the SQLite database while the server runs (SQLite's online backup); PostgreSQL: use pg_dump
            """, ["data-dir", "postgres"]),
        ["restore"] = ("""
            Marrowick.Backend restore <file> [--data-dir DIR]
                replaces the SQLite database with a backup; the server must be stopped. The replaced database is kept
                as backend.db.before-restore
            """, ["data-dir", "postgres"]),
    };

    /// <summary>
    /// The command word counts in positional: "accounts create ann pw" has Count 4, with the verb
    /// at index 1 and the name at index 2.
    /// </summary>
    private static async Task<int> AccountsAsync(List<string> positional, Dictionary<string, string> flags)
    {
        var verb = positional.ElementAtOrDefault(1);
        var name = positional.ElementAtOrDefault(2);
        switch (verb)
        {
            case "create" when positional.Count == 4:
                return await CreateAccountAsync(positional[2], positional[3], flags);
            case "list" when positional.Count == 2:
            {
                using var client = Client(flags, "accounts");
                // The limit goes out as typed, so a value out of range is for the server to judge.
                // Escaping keeps a character such as '&' from starting another query parameter.
                var query = "v1/admin/accounts?limit=" + Uri.EscapeDataString(flags.GetValueOrDefault("limit", "1000"));
                if (flags.TryGetValue("after", out var after))
                {
                    query += "&after=" + Uri.EscapeDataString(after);
                }

                return await PrintAsync(await client.GetAsync(query));
            }

            case "delete" when positional.Count == 3:
            {
                // Deleting player data cannot be undone: the name is typed twice.
                if (!flags.TryGetValue("confirm", out var confirmed) || !string.Equals(confirmed, name, StringComparison.OrdinalIgnoreCase))
                {
                    // Thrown before a client exists, so nothing has been sent. The comparison
                    // ignores case: "delete ann --confirm ANN" goes through.
                    throw new CommandLineException($"deleting '{name}' removes its player data for good; repeat the name: accounts delete {name} --confirm {name}", "accounts");
                }

                using var client = Client(flags, "accounts");
                // The Count of 3 in the case guard is what makes name! non-null here.
                return await PrintAsync(await client.DeleteAsync("v1/admin/accounts/" + Uri.EscapeDataString(name!)));
            }

            case "password" when positional.Count == 3:
            {
                // The client comes before the prompt, so a missing admin key or a bad server
                // address is reported before anyone types a password.
                using var client = Client(flags, "accounts");
                var password = ReadNewPassword();
                // JsonObject does the quoting, so a password with quotes or backslashes still
                // gives valid JSON.
                using var content = new StringContent(new JsonObject { ["password"] = password }.ToJsonString(), Encoding.UTF8, "application/json");
                var code = await PrintAsync(await client.PostAsync($"v1/admin/accounts/{Uri.EscapeDataString(name!)}/password", content));
                // PrintAsync returns 1 when the server refuses, and then this success line must
                // not appear.
                if (code == 0)
                {
                    Console.Out.WriteLine($"the password of '{name}' is changed; its sessions are signed out");
                }

                return code;
            }

            // A known verb with the wrong number of words also lands here, such as "accounts
            // delete" without a name.
            default:
                throw new CommandLineException($"'{string.Join(' ', positional)}' is not a form of 'accounts'", "accounts");
        }
    }

    /// <summary>A password never comes on the command line, where other users of the machine can read it.</summary>
    private static string ReadNewPassword()
    {
        // Prompt needs a real console, since Console.ReadKey throws when input is redirected.
        // Piped input is read as a single line with no repeat, and only the end of the stream, not
        // an empty line, counts as missing.
        if (Console.IsInputRedirected)
        {
            return Console.In.ReadLine() ?? throw new CommandLineException("no password on standard input", "accounts");
        }

        var first = Prompt("new password: ");
        if (Prompt("again: ") != first)
        {
            throw new CommandLineException("the two passwords differ", "accounts");
        }

        return first;
    }

    /// <summary>
    /// Reads key by key with intercept on, so nothing typed is echoed. The label goes to standard
    /// error, which keeps standard output for the command's result.
    /// </summary>
    private static string Prompt(string label)
    {
        Console.Error.Write(label);
        var text = new StringBuilder();
        while (true)
        {
            var key = Console.ReadKey(intercept: true);
            if (key.Key == ConsoleKey.Enter)
            {
                Console.Error.WriteLine();
                return text.ToString();
            }

            if (key.Key == ConsoleKey.Backspace)
            {
                // StringBuilder.Length throws on a negative value; with nothing typed, Max(0, -1)
                // leaves it at 0.
                text.Length = Math.Max(0, text.Length - 1);
            }
            else if (!char.IsControl(key.KeyChar))
            {
                // Keys without a printable character, such as Tab and the arrows, are dropped
                // instead of becoming an invisible part of the password.
                text.Append(key.KeyChar);
            }
        }
    }

    private static async Task<int> AdminKeyAsync(List<string> positional, Dictionary<string, string> flags)
    {
        if (positional is not [_, "rotate"])
        {
            throw new CommandLineException($"'{string.Join(' ', positional)}' is not a form of 'admin-key'", "admin-key");
        }

        using var client = Client(flags, "admin-key");
        using var response = await client.PostAsync("v1/admin/admin-key", null);
        // Only a refusal goes through PrintAsync. On success the key is taken out of the JSON and
        // printed with its warning.
        if (!response.IsSuccessStatusCode)
        {
            return await PrintAsync(response);
        }

        var key = JsonNode.Parse(await response.Content.ReadAsStringAsync())?["adminKey"]?.GetValue<string>();
        Console.Out.WriteLine("a new admin key replaces the old one, which no longer works. It is shown only this once; keep it:");
        Console.Out.WriteLine("  " + key);
        return 0;
    }

    private static int BackupOrRestore(string command, List<string> positional, Dictionary<string, string> flags)
    {
        if (positional.Count != 2)
        {
            throw new CommandLineException($"'{command}' takes one file", command);
        }

        // MARROWICK_POSTGRES in the environment is enough to end here, even with --data-dir given.
        // The exit code is 1, as the command line itself was well formed.
        if (Setting(flags, "postgres", "MARROWICK_POSTGRES") is not null)
        {
            return Failed(command == "backup"
                ? "PostgreSQL storage is backed up with pg_dump (pg_dump --format=custom --schema=<the server's schema> --file=<file> <database>); see docs/backend-api.md"
                : "PostgreSQL storage is restored with pg_restore into a stopped server's database; see docs/backend-api.md");
        }

        var file = Path.GetFullPath(positional[1]);
        // Resolved as in ServeAsync, so with the same settings these commands and the server mean
        // the same folder.
        var folder = Setting(flags, "data-dir", "MARROWICK_BACKEND_DATA") ?? DefaultDataFolder();
        if (command == "backup")
        {
            // Takes no lock, unlike restore below, because a backup may run beside the server.
            var bytes = SqliteBackup.Backup(folder, file);
            Console.Out.WriteLine($"backed up {bytes:N0} bytes to {file}");
            return 0;
        }

        // The overload with a Unix mode throws on Windows. Elsewhere a newly created folder is
        // open to its owner only (0700).
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        // serve's own lock as well, so that a serve started meanwhile refuses cleanly instead of failing on the database.
        DataFolderLock serving;
        try
        {
            serving = DataFolderLock.Take(folder, DataFolderLock.ServeFileName);
        }
        catch (DataFolderLockException e) when (e.HeldElsewhere)
        {
            // The filter lets only a lock held elsewhere end here; other lock errors travel on to
            // Main, which prints them on one line.
            return Failed($"a server is running with the data in {folder}; stop it before restoring");
        }

        // Both locks are held until the method returns, so they cover the whole restore, and are
        // released in reverse order.
        using var notServed = serving;
        using var alone = DatabaseLock.TryAlone(folder);
        if (alone is null)
        {
            return Failed($"a server is running with the data in {folder}; stop it before restoring");
        }

        // The arguments are source then target, the reverse order of the Backup call above.
        SqliteBackup.Restore(file, folder);
        Console.Out.WriteLine($"restored {file} into {Path.Combine(folder, SqliteBackup.DatabaseFile)}" +
            (File.Exists(Path.Combine(folder, SqliteBackup.ReplacedFile)) ? $"; the database it replaced is kept as {SqliteBackup.ReplacedFile}" : ""));
        return 0;
    }
}
