/*
 * Appends analytics events, lists them newest first and deletes old ones. Listing goes by the row
 * id, while pruning selects by the time stored with each event as Unix milliseconds.
 * AnalyticsRetention calls the pruning once per pass with a cutoff fixed for that pass.
 */
using System.Data.Common;

namespace Marrowick.Backend.Data;

public abstract partial class BackendStore
{
    /// <summary>
    /// A null user id is accepted, and ListEventsAsync hands it back as null.
    /// </summary>
    public Task AddEventAsync(string name, string parameterName, string value, DateTimeOffset time, string? userId, CancellationToken ct) =>
        ExecuteAsync("INSERT INTO analytics_events (name, parameter_name, value, time, uid) VALUES (@n, @p, @v, @t, @u)", ct,
            ("@n", name), ("@p", parameterName), ("@v", value), ("@t", time.ToUnixTimeMilliseconds()), ("@u", userId));

    /// <summary>
    /// Deletes the events received before <paramref name="before"/>, a slice at a time so that no transaction holds the
    /// writer for long; gives how many went.
    /// </summary>
    public async Task<long> PruneEventsAsync(DateTimeOffset before, CancellationToken ct)
    {
        const int Slice = 5000;
        long total = 0;
        while (true)
        {
            var deleted = await ExecuteAsync("DELETE FROM analytics_events WHERE id IN (SELECT id FROM analytics_events WHERE time < @t ORDER BY id LIMIT @n)", ct,
                ("@t", before.ToUnixTimeMilliseconds()), ("@n", Slice));
            total += deleted;
            // A slice that isn't full means no older events were left. With 12,000 old events the
            // passes delete 5,000, 5,000 and 2,000; with exactly 10,000 a third pass deletes none
            // and ends the loop. Cancelling midway keeps the slices already deleted.
            if (deleted < Slice)
            {
                return total;
            }
        }
    }

    /// <summary>
    /// A null name lists events of every name. The limit applies after the descending sort, so it
    /// keeps the newest rows.
    /// </summary>
    public async Task<List<AnalyticsEvent>> ListEventsAsync(string? name, int limit, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var command = name is null
            ? Command(connection, null, "SELECT id, name, parameter_name, value, time, uid FROM analytics_events ORDER BY id DESC LIMIT @l", ("@l", limit))
            : Command(connection, null, "SELECT id, name, parameter_name, value, time, uid FROM analytics_events WHERE name = @n ORDER BY id DESC LIMIT @l", ("@n", name), ("@l", limit));
        await using var reader = await command.ExecuteReaderAsync(ct);
        var list = new List<AnalyticsEvent>();
        while (await reader.ReadAsync(ct))
        {
            list.Add(new AnalyticsEvent(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(4)), reader.IsDBNull(5) ? null : reader.GetString(5)));
        }

        return list;
    }
}
