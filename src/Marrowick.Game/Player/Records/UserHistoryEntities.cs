/*
 * Records garden visits, presents still in the box and operator presents already delivered to it.
 * Times are stored as text and parsed when read, and item types are stored as numbers. Each record
 * offers an id, but from a different source: a visit derives it from its time, a waiting present
 * carries its own, and a history entry uses the id of the present it stands for.
 */
using Marrowick.Game.Core;

namespace Marrowick.Game.Player;

/// <summary>One recorded visit of a fairy to the garden.</summary>
public sealed class UserVisitHistoryEntity
{
    private string character_id;
    private string played_goods_id;
    /// <summary>
    /// Both the visit time and the record's id come from this text, so changing it changes the id
    /// as well.
    /// </summary>
    private string visited_at;

    internal static readonly RecordSchema<UserVisitHistoryEntity> Schema = new RecordSchema<UserVisitHistoryEntity>(() => new UserVisitHistoryEntity("", "", ""))
        .Text(nameof(character_id), e => e.character_id, (e, v) => e.character_id = v)
        .Text(nameof(played_goods_id), e => e.played_goods_id, (e, v) => e.played_goods_id = v)
        .Text(nameof(visited_at), e => e.visited_at, (e, v) => e.visited_at = v);

    public UserVisitHistoryEntity(string character_id, string played_goods_id, string visited_at)
    {
        this.character_id = character_id;
        this.played_goods_id = played_goods_id;
        this.visited_at = visited_at;
    }

    public string CharacterId => character_id;

    public string PlayedGoodsId => played_goods_id;

    /// <summary>
    /// Parses the text on each call. Where the text may not be a time, use TryGetVisitedAt, which
    /// reports that as false; GetId goes through this property and so needs a readable time.
    /// </summary>
    public DateTime VisitedAt => Converter.ParseStringTime(visited_at);

    /// <summary>The visit time, or false when the stored text is not a time.</summary>
    public bool TryGetVisitedAt(out DateTime visitedAt) => Converter.TryParseStringTime(visited_at, out visitedAt);

    /// <summary>The arrival time as fourteen digits; two visits in the same second share it.</summary>
    public string GetId() => Converter.ToIdTime(VisitedAt);

    public string ToJson() => PlayerJson.Write(this, Schema);
}

/// <summary>A present waiting in the present box.</summary>
public sealed class UserPresentEntity
{
    private string id;
    private int item_type;
    private string item_id;
    private int quantity;
    private string message;
    private string created_at;

    // The id stays on the device: the mirror never carries it, so a box restored from the server has none.
    internal static readonly RecordSchema<UserPresentEntity> Schema = new RecordSchema<UserPresentEntity>(() => new UserPresentEntity("", 0, "", 0, "", ""))
        .Text(nameof(id), e => e.id, (e, v) => e.id = v, inJson: false)
        .Integer(nameof(item_type), e => e.item_type, (e, v) => e.item_type = v)
        .Text(nameof(item_id), e => e.item_id, (e, v) => e.item_id = v)
        .Integer(nameof(quantity), e => e.quantity, (e, v) => e.quantity = v)
        .Text(nameof(message), e => e.message, (e, v) => e.message = v)
        .Text(nameof(created_at), e => e.created_at, (e, v) => e.created_at = v);

    /// <summary>
    /// Takes the item type as a plain number, the form in which it is stored, so callers holding an
    /// ItemType must cast it.
    /// </summary>
    public UserPresentEntity(string id, int item_type_int, string item_id, int quantity, string message, string created_at)
    {
        this.id = id;
        item_type = item_type_int;
        this.item_id = item_id;
        this.quantity = quantity;
        this.message = message;
        this.created_at = created_at;
    }

    /// <summary>
    /// The cast does not check the number: a stored value that matches no ItemType member comes
    /// through as it is, so a switch over the type needs a default case.
    /// </summary>
    public ItemType ItemType => (ItemType)item_type;

    public string ItemId => item_id;

    public int Quantity => quantity;

    public string Message => message;

    public DateTime CreatedAt => Converter.ParseStringTime(created_at);

    /// <summary>
    /// Presents restored from the mirror keep the blank record's id, the same for each of them, so
    /// an id tells presents apart only where it was kept on the device.
    /// </summary>
    public string GetId() => id;

    public string ToJson() => PlayerJson.Write(this, Schema);
}

/// <summary>An operator present already put into the present box.</summary>
public sealed class UserPresentHistoryEntity
{
    private string present_id;
    private string created_at;

    internal static readonly RecordSchema<UserPresentHistoryEntity> Schema = new RecordSchema<UserPresentHistoryEntity>(() => new UserPresentHistoryEntity("", ""))
        .Text(nameof(present_id), e => e.present_id, (e, v) => e.present_id = v)
        .Text(nameof(created_at), e => e.created_at, (e, v) => e.created_at = v);

    public UserPresentHistoryEntity(string present_id, string created_at)
    {
        this.present_id = present_id;
        this.created_at = created_at;
    }

    public string PresentId => present_id;

    public DateTime CreatedAt => Converter.ParseStringTime(created_at);

    /// <summary>
    /// The id of the operator present itself, so a search of the history by that id shows whether
    /// the present was already delivered.
    /// </summary>
    public string GetId() => present_id;

    public string ToJson() => PlayerJson.Write(this, Schema);
}
