namespace Marrowick.Backend.Data;

/// <summary>
/// What a tree write was computed from: the user's version and stored size (read first, so that any commit after it
/// shows as a newer version), the rows at the path's ancestors within the user's subtree, and the keys and sizes of
/// the rows at and below the path.
/// </summary>
public sealed record TreeBase(bool Known, long Version, long Chars, List<TreeRow> Ancestors, List<(string Key, long Chars)> Below);

/// <summary>
/// A tree write computed outside the write lock: the rows to delete and put, and the user's size after it. It is applied
/// only while the user's version is still the one it was computed from.
/// </summary>
public sealed class TreeChange(string userKey, TreeBase basis)
{
    public string UserKey { get; } = userKey;

    public TreeBase Base { get; } = basis;

    public long NewChars { get; set; }

    public List<string> Deletes { get; } = [];

    /// <summary>Rows of [From, To) to delete, the From row itself only when <c>Inclusive</c>.</summary>
    public (string From, string To, bool Inclusive)? DeleteRange { get; set; }

    public List<TreeRow> Puts { get; } = [];

    /// <summary>Characters this change writes; large ones are kept out of each other's commits.</summary>
    public long WrittenChars => Puts.Sum(p => (long)(p.Value?.Length ?? 0));

    public bool IsEmpty => Deletes.Count == 0 && DeleteRange is null && Puts.Count == 0;

    /// <summary>Bytes a row is charged per row besides its text: the engines' row and index entry headers, and page slack.</summary>
    public const int RowOverhead = 96;

    /// <summary>A key longer than this spills its primary-key index entry onto an overflow page of its own on SQLite.</summary>
    public const int SpillingKeyBytes = 900;

    /// <summary>What a spilling key's overflow page costs.</summary>
    public const int SpillPage = 4096;

    /// <summary>
    /// A row of key and text longer than this and at most <see cref="LoneRowBytes"/> shares no SQLite page with
    /// another, and is charged at least <see cref="LoneRowCharge"/> beside its key (so a page of one row costs at most
    /// one and a half times what it was charged).
    /// </summary>
    public const int HalfPageBytes = 1950;

    public const int LoneRowBytes = 4061;

    public const int LoneRowCharge = 2900;

    /// <summary>
    /// What a row costs on disk, as it counts against a user's cap: its JSON text's UTF-8 bytes, its key's twice (the
    /// table and the primary-key index both hold it) and a row's overhead. A key long enough to spill costs more: its
    /// overflow page on SQLite, and twice its length again for PostgreSQL, which moves it out of line and keeps index
    /// pages of such keys half full; so does a row too large to share a page. Each engine's SQL counts the same (<see cref="BackendStore.RowCostSql"/>).
    /// </summary>
    public static long RowChars(string key, string value)
    {
        long keyBytes = System.Text.Encoding.UTF8.GetByteCount(key);
        long valueBytes = System.Text.Encoding.UTF8.GetByteCount(value);
        var cost = (2 * keyBytes) + valueBytes + RowOverhead;
        if (keyBytes > SpillingKeyBytes)
        {
            return cost + SpillPage + (2 * keyBytes);
        }

        return keyBytes + valueBytes is > HalfPageBytes and <= LoneRowBytes ? Math.Max(cost, keyBytes + LoneRowCharge) : cost;
    }
}
