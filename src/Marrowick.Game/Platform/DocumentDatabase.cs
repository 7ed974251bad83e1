namespace Marrowick.Game.Platform;

public enum ReadSource
{
    Server,
    Cache,
}

public enum DocumentValueKind
{
    Null,
    String,
    Integer,
    Double,
    Boolean,
    Timestamp,
}

/// <summary>One typed field of a catalogue document.</summary>
public readonly record struct DocumentValue(DocumentValueKind Kind, string? StringValue = null, long IntegerValue = 0, double DoubleValue = 0, bool BooleanValue = false, DateTime TimestampValue = default)
{
    public static readonly DocumentValue Null = new(DocumentValueKind.Null);

    public static DocumentValue String(string value) => new(DocumentValueKind.String, StringValue: value);

    public static DocumentValue Integer(long value) => new(DocumentValueKind.Integer, IntegerValue: value);

    public static DocumentValue Double(double value) => new(DocumentValueKind.Double, DoubleValue: value);

    public static DocumentValue Boolean(bool value) => new(DocumentValueKind.Boolean, BooleanValue: value);

    /// <summary>A timestamp; always held as UTC. An unzoned value is taken as UTC already, never as local time.</summary>
    public static DocumentValue Timestamp(DateTime utc) =>
        new(DocumentValueKind.Timestamp, TimestampValue: DateTime.SpecifyKind(utc.Kind == DateTimeKind.Local ? utc.ToUniversalTime() : utc, DateTimeKind.Utc));

    public override string ToString() => Kind switch
    {
        DocumentValueKind.String => StringValue ?? "",
        DocumentValueKind.Integer => IntegerValue.ToString(System.Globalization.CultureInfo.InvariantCulture),
        DocumentValueKind.Double => DoubleValue.ToString(System.Globalization.CultureInfo.InvariantCulture),
        DocumentValueKind.Boolean => BooleanValue ? "true" : "false",
        DocumentValueKind.Timestamp => TimestampValue.ToString("O", System.Globalization.CultureInfo.InvariantCulture),
        _ => "null",
    };
}

/// <summary>A document as read: its id, whether it exists, and its fields by name.</summary>
public sealed class DocumentSnapshot
{
    public DocumentSnapshot(string id, bool exists, IReadOnlyDictionary<string, DocumentValue>? fields = null)
    {
        Id = id;
        Exists = exists;
        Fields = fields ?? new Dictionary<string, DocumentValue>();
    }

    public string Id { get; }

    public bool Exists { get; }

    public IReadOnlyDictionary<string, DocumentValue> Fields { get; }

    public static DocumentSnapshot Missing(string id) => new(id, false);
}

/// <summary>The hosted document database with its on-device cache.</summary>
public interface IDocumentDatabase
{
    /// <summary>Every document of a collection in ascending id. A cache read of a collection it never held gives an empty list.</summary>
    Task<IReadOnlyList<DocumentSnapshot>> GetCollectionAsync(string collection, ReadSource source, CancellationToken ct = default);

    /// <summary>One document; a missing one comes back with <see cref="DocumentSnapshot.Exists"/> false.</summary>
    Task<DocumentSnapshot> GetDocumentAsync(string collection, string id, ReadSource source, CancellationToken ct = default);

    /// <summary>Listens to one document: the current snapshot first, then one per change, delivered on the game thread. Dispose to stop.</summary>
    IDisposable Listen(string collection, string id, Action<DocumentSnapshot> onSnapshot, Action<Exception> onError);
}
