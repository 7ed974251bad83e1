/*
 * Breaks the resident memory of a running Linux process down into a short text table. Breakdown
 * reads smaps in one pass: each mapping's header line picks a row through Group, and the counter
 * lines below it are added to that row until the next header. The rows are then sorted by resident
 * size and the largest printed under a line of totals. Nothing is kept between calls, and the
 * process must still be running because its /proc entries are read during the call.
 */
using System.Globalization;
using System.Text;

namespace Marrowick.Bench.Idle;

/// <summary>
/// A process's resident memory by mapping, from /proc/PID/smaps: anonymous maps, the C heap, each file (its base
/// name) and each named region, with the thread count and the C library's arenas (anonymous 64 MB reserves).
/// </summary>
internal static class Smaps
{
    private const long ArenaReserveKb = 64 * 1024;

    public static string Breakdown(int pid, int top = 14)
    {
        var groups = new Dictionary<string, (long RssKb, long DirtyKb, int Maps)>();
        string? current = null;
        long start = 0, end = 0;
        var arenas = 0;
        // Size in KB of the anonymous read-write map just passed, or 0 when the previous map was
        // not one.
        var pendingArena = 0L;
        foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
        {
            // At most six pieces, so a path with spaces stays whole in the last; an anonymous map
            // has only five.
            var head = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (head.Length >= 5 && head[0].Contains('-', StringComparison.Ordinal) && !head[0].EndsWith(':'))
            {
                var range = head[0].Split('-');
                start = long.Parse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                end = long.Parse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                var name = head.Length == 6 ? head[5].Trim() : "";
                current = Group(name, head[1]);
                // An arena is a read-write map followed by its inaccessible rest, together 64 MB.
                var kb = (end - start) / 1024;
                if (name.Length == 0 && head[1].StartsWith("rw", StringComparison.Ordinal))
                {
                    // For example, 132 KB read-write followed directly by 65404 KB inaccessible
                    // makes 65536 KB, one arena. Any other map in between resets the candidate.
                    pendingArena = kb;
                }
                else if (name.Length == 0 && head[1].StartsWith("---", StringComparison.Ordinal) && pendingArena > 0 && pendingArena + kb == ArenaReserveKb)
                {
                    arenas++;
                    pendingArena = 0;
                }
                else
                {
                    pendingArena = 0;
                }

                // Many maps share a row, so an existing row keeps its sums.
                groups.TryAdd(current, (0, 0, 0));
                var g = groups[current];
                groups[current] = (g.RssKb, g.DirtyKb, g.Maps + 1);
                continue;
            }

            if (current is null)
            {
                continue;
            }

            var parts = line.Split(':', 2);
            // Exact names keep out similar counters such as Pss and Private_Clean.
            if (parts.Length == 2 && parts[0] is "Rss" or "Private_Dirty")
            {
                var value = long.Parse(parts[1].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
                var g = groups[current];
                groups[current] = parts[0] == "Rss" ? (g.RssKb + value, g.DirtyKb, g.Maps) : (g.RssKb, g.DirtyKb + value, g.Maps);
            }
        }

        var threads = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("Threads:", StringComparison.Ordinal))?.Split(':')[1].Trim() ?? "?";
        var text = new StringBuilder();
        // These totals cover all groups, including those cut off by top below.
        text.Append(CultureInfo.InvariantCulture, $"    {groups.Values.Sum(g => g.RssKb) / 1024.0:F1} MB resident in {groups.Values.Sum(g => g.Maps)} maps; {threads} threads; {arenas} C library arenas besides the main heap\n");
        foreach (var (name, g) in groups.OrderByDescending(kv => kv.Value.RssKb).Take(top))
        {
            text.Append(CultureInfo.InvariantCulture, $"    {g.RssKb / 1024.0,7:F1} MB ({g.DirtyKb / 1024.0,6:F1} dirty, {g.Maps,4} maps)  {name}\n");
        }

        return text.ToString();
    }

    private static string Group(string name, string permissions)
    {
        if (name.Length == 0)
        {
            return "anonymous";
        }

        if (name.StartsWith('/'))
        {
            // The kernel marks an unlinked file with this suffix; without it the file shares a row
            // with its namesakes, whatever their directory.
            var file = Path.GetFileName(name.Replace(" (deleted)", "", StringComparison.Ordinal));
            return file + (permissions.Contains('x', StringComparison.Ordinal) ? " (code)" : "");
        }

        // Bracketed kernel names such as [heap] and [stack] stay as they are.
        return name;
    }
}
