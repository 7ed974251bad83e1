/*
 * Holds the contents of numbered areas, with garden areas also carrying a visitor and home areas
 * only goods. Goods and visitor are referred to by id, and an empty text stands for none. In the
 * garden the visitor's id, satiety and arrival time belong together, so a new arrival replaces all
 * three, while a departure clears the id alone.
 */
using System.Globalization;
using Marrowick.Game.Core;

namespace Marrowick.Game.Player;

/// <summary>One of the four garden areas: the goods placed there and the fairy visiting it.</summary>
public sealed class UserOutsideAreaEntity
{
    private int area_number;
    private string goods_id;
    private string character_id;
    private int character_satiety;
    private string appeared_at;

    /// <summary>
    /// The blank record goes through the constructor with all five values, so reading a save never
    /// asks the server clock for a time; a newly made empty area does.
    /// </summary>
    internal static readonly RecordSchema<UserOutsideAreaEntity> Schema = new RecordSchema<UserOutsideAreaEntity>(() => new UserOutsideAreaEntity(0, "", "", 0, ""))
        .Integer(nameof(area_number), e => e.area_number, (e, v) => e.area_number = v)
        .Text(nameof(goods_id), e => e.goods_id, (e, v) => e.goods_id = v)
        .Text(nameof(character_id), e => e.character_id, (e, v) => e.character_id = v)
        .Integer(nameof(character_satiety), e => e.character_satiety, (e, v) => e.character_satiety = v)
        .Text(nameof(appeared_at), e => e.appeared_at, (e, v) => e.appeared_at = v);

    /// <summary>An empty area.</summary>
    public UserOutsideAreaEntity(int area_number) : this(area_number, "", "", 0, PlayerClock.NowText())
    {
    }

    public UserOutsideAreaEntity(int area_number, string goods_id, string character_id, int character_satiety, string appeared_at)
    {
        this.area_number = area_number;
        this.goods_id = goods_id;
        this.character_id = character_id;
        this.character_satiety = character_satiety;
        this.appeared_at = appeared_at;
    }

    public int AreaNumber => area_number;

    public string GoodsId => goods_id;

    /// <summary>
    /// Check this before using the satiety or arrival time, which may still belong to a visitor
    /// that has left.
    /// </summary>
    public string CharacterId => character_id;

    public int CharacterSatiety => character_satiety;

    public DateTime AppearedAt => Converter.ParseStringTime(appeared_at);

    /// <summary>"1001" to "1004"; unique only among the garden areas.</summary>
    public string GetId() => (area_number + 1000).ToString(CultureInfo.InvariantCulture);

    public void UpdateGoodsId(string goodsId) => goods_id = goodsId;

    /// <summary>
    /// Satiety returns to 0 because ResetCharacter leaves the last visitor's value: if one left at
    /// 30, the next would otherwise start at 30. The time is taken as ready-made text and must be
    /// in the format AppearedAt parses.
    /// </summary>
    public void UpdateCharacter(string characterId, string appearedAt)
    {
        character_id = characterId;
        character_satiety = 0;
        appeared_at = appearedAt;
    }

    /// <summary>The visitor leaves; its satiety and arrival time stay until the next one comes.</summary>
    public void ResetCharacter() => character_id = "";

    /// <summary>
    /// Replaces the value rather than adding to it, and applies no limits, so the caller works out
    /// the new total.
    /// </summary>
    public void UpdateCharacterSatiety(int satiety) => character_satiety = satiety;

    public string ToJson() => PlayerJson.Write(this, Schema);
}

/// <summary>One of the four home areas: the goods placed there.</summary>
public sealed class UserHomeAreaEntity
{
    private int area_number;
    private string goods_id;

    /// <summary>
    /// Only these two fields are stored; the id is derived from the number, so area 1 is "1001"
    /// here and in the garden alike, and the two kinds cannot share one lookup by id.
    /// </summary>
    internal static readonly RecordSchema<UserHomeAreaEntity> Schema = new RecordSchema<UserHomeAreaEntity>(() => new UserHomeAreaEntity(0, ""))
        .Integer(nameof(area_number), e => e.area_number, (e, v) => e.area_number = v)
        .Text(nameof(goods_id), e => e.goods_id, (e, v) => e.goods_id = v);

    public UserHomeAreaEntity(int area_number) : this(area_number, "")
    {
    }

    public UserHomeAreaEntity(int area_number, string goods_id)
    {
        this.area_number = area_number;
        this.goods_id = goods_id;
    }

    public int AreaNumber => area_number;

    public string GoodsId => goods_id;

    /// <summary>"1001" to "1004"; unique only among the home areas.</summary>
    public string GetId() => (area_number + 1000).ToString(CultureInfo.InvariantCulture);

    public void UpdateGoodsId(string goodsId) => goods_id = goodsId;

    public string ToJson() => PlayerJson.Write(this, Schema);
}
