/*
 * Gathers storage totals by running aggregate queries one after another on one connection, outside
 * any transaction, so counts may disagree slightly while writes go on.
 */
using System.Data.Common;

namespace Marrowick.Backend.Data;

public abstract partial class BackendStore
{
    /// <summary>The bytes the database takes on disk (its files, or its tables' relations).</summary>
    public abstract Task<long> DatabaseBytesAsync(CancellationToken ct);

    public async Task<StorageTotals> TotalsAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        async Task<long[]> Row(string sql)
        {
            await using var command = Command(connection, null, sql);
            await using var reader = await command.ExecuteReaderAsync(ct);
            // An aggregate without GROUP BY yields exactly one row, even over an empty table.
            await reader.ReadAsync(ct);
            // Engines return sums in different numeric types, hence the conversion; NULL becomes
            // -1.
            return [.. Enumerable.Range(0, reader.FieldCount).Select(i => reader.IsDBNull(i) ? -1 : Convert.ToInt64(reader.GetValue(i), System.Globalization.CultureInfo.InvariantCulture))];
        }

        var users = await Row("SELECT COUNT(*), COALESCE(SUM(anonymous), 0) FROM users");
        var rows = await Row("SELECT COUNT(*) FROM tree_nodes");
        // Here chars holds row costs in bytes, maintained by tree commits.
        var sizes = await Row("SELECT COUNT(*), COALESCE(SUM(chars), 0), COALESCE(MAX(chars), 0) FROM tree_users");
        var documents = await Row("SELECT COUNT(*) FROM documents");
        // With no events this gives 0 and NULL, read as [0, -1], so the oldest time becomes null
        // below.
        var events = await Row("SELECT COUNT(*), MIN(time) FROM analytics_events");
        return new StorageTotals(users[0], users[1], rows[0], sizes[0], sizes[1], sizes[2], documents[0], events[0],
            events[1] < 0 ? null : DateTimeOffset.FromUnixTimeMilliseconds(events[1]), await DatabaseBytesAsync(ct));
    }
}
