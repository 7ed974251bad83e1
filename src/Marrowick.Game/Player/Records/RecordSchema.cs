using System.Collections;

namespace Marrowick.Game.Player;

internal enum FieldKind : byte
{
    Integer = 1,
    Boolean = 2,
    Text = 3,
    Record = 4,
    List = 5,
}

/// <summary>One field of a stored record: its name, kind and how to reach it.</summary>
internal sealed class RecordField
{
    public RecordField(string name, FieldKind kind, bool inJson, Func<RecordSchema>? elementSchema,
        Func<object, object?> get, Action<object, object?> set, Func<IList>? newList)
    {
        Name = name;
        Kind = kind;
        InJson = inJson;
        _elementSchema = elementSchema;
        Get = get;
        Set = set;
        NewList = newList;
    }

    private readonly Func<RecordSchema>? _elementSchema;

    public string Name { get; }

    public FieldKind Kind { get; }

    /// <summary>False for the one field kept on the device but never sent to the mirror.</summary>
    public bool InJson { get; }

    /// <summary>The record type of a record field, or of the elements of a list field.</summary>
    public RecordSchema ElementSchema =>
        _elementSchema?.Invoke() ?? throw new InvalidOperationException($"{Name} holds no records");

    public Func<object, object?> Get { get; }

    public Action<object, object?> Set { get; }

    public Func<IList>? NewList { get; }
}

/// <summary>
/// The stored shape of a record type: its fields in declaration order. The binary save stream and the JSON form
/// are both driven by it, so the two never disagree about which fields exist or their order.
/// </summary>
internal abstract class RecordSchema
{
    private readonly List<RecordField> _fields = [];
    private readonly Dictionary<string, RecordField> _byName = new(StringComparer.Ordinal);

    protected RecordSchema(Type recordType)
    {
        RecordType = recordType;
        TypeName = recordType.Name;
    }

    public string TypeName { get; }

    public Type RecordType { get; }

    public IReadOnlyList<RecordField> Fields => _fields;

    public RecordField? FindField(string name) => _byName.GetValueOrDefault(name);

    /// <summary>A record with every field empty: "" texts, 0 numbers, false flags, empty lists, no records.</summary>
    public abstract object CreateBlank();

    protected void Add(RecordField field)
    {
        _byName.Add(field.Name, field);
        _fields.Add(field);
    }
}

internal sealed class RecordSchema<T> : RecordSchema where T : class
{
    private readonly Func<T> _blank;

    public RecordSchema(Func<T> blank) : base(typeof(T))
    {
        _blank = blank;
    }

    public override object CreateBlank() => _blank();

    public RecordSchema<T> Integer(string name, Func<T, int> get, Action<T, int> set)
    {
        Add(new RecordField(name, FieldKind.Integer, true, null, o => get((T)o), (o, v) => set((T)o, (int)v!), null));
        return this;
    }

    public RecordSchema<T> Boolean(string name, Func<T, bool> get, Action<T, bool> set)
    {
        Add(new RecordField(name, FieldKind.Boolean, true, null, o => get((T)o), (o, v) => set((T)o, (bool)v!), null));
        return this;
    }

    public RecordSchema<T> Text(string name, Func<T, string> get, Action<T, string> set, bool inJson = true)
    {
        Add(new RecordField(name, FieldKind.Text, inJson, null, o => get((T)o), (o, v) => set((T)o, (string?)v ?? ""), null));
        return this;
    }

    public RecordSchema<T> Record<TRecord>(string name, Func<T, TRecord?> get, Action<T, TRecord?> set, Func<RecordSchema<TRecord>> schema)
        where TRecord : class
    {
        Add(new RecordField(name, FieldKind.Record, true, schema, o => get((T)o), (o, v) => set((T)o, (TRecord?)v), null));
        return this;
    }

    public RecordSchema<T> List<TRecord>(string name, Func<T, List<TRecord>> get, Action<T, List<TRecord>> set, Func<RecordSchema<TRecord>> schema)
        where TRecord : class
    {
        Add(new RecordField(name, FieldKind.List, true, schema, o => get((T)o), (o, v) => set((T)o, (List<TRecord>?)v ?? []),
            () => new List<TRecord>()));
        return this;
    }
}
