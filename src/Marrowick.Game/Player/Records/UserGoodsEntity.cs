/*
 * Pairs an item id with an owned amount, once for goods and once for food, with a separate cap for
 * each. Amounts change through AddQuantity, which takes gains and losses alike and keeps the
 * result between 0 and the cap.
 */
using Marrowick.Game.Core;

namespace Marrowick.Game.Player;

/// <summary>How many pieces of one goods item the player owns.</summary>
public sealed class UserGoodsEntity
{
    private string goods_id;
    private int quantity;

    internal static readonly RecordSchema<UserGoodsEntity> Schema = new RecordSchema<UserGoodsEntity>(() => new UserGoodsEntity("", 0))
        .Text(nameof(goods_id), e => e.goods_id, (e, v) => e.goods_id = v)
        .Integer(nameof(quantity), e => e.quantity, (e, v) => e.quantity = v);

    public UserGoodsEntity(string goods_id, int quantity)
    {
        this.goods_id = goods_id;
        this.quantity = quantity;
    }

    public string GoodsId => goods_id;

    public int Quantity => quantity;

    public string GetId() => goods_id;

    /// <summary>
    /// A negative number takes pieces away. Owning 3 and adding -5 gives -2, stored as 0, and the
    /// shortfall is not reported, so a caller that spends pieces must compare Quantity first.
    /// </summary>
    public void AddQuantity(int addNum) => quantity = Clamp.Range((long)quantity + addNum, 0, GameConst.MAX_USER_GOODS_NUM);

    public string ToJson() => PlayerJson.Write(this, Schema);
}

/// <summary>How many pieces of one food the player owns.</summary>
public sealed class UserFoodEntity
{
    private string food_id;
    private int quantity;

    internal static readonly RecordSchema<UserFoodEntity> Schema = new RecordSchema<UserFoodEntity>(() => new UserFoodEntity("", 0))
        .Text(nameof(food_id), e => e.food_id, (e, v) => e.food_id = v)
        .Integer(nameof(quantity), e => e.quantity, (e, v) => e.quantity = v);

    public UserFoodEntity(string food_id, int quantity)
    {
        this.food_id = food_id;
        this.quantity = quantity;
    }

    public string FoodId => food_id;

    public int Quantity => quantity;

    public string GetId() => food_id;

    /// <summary>
    /// Works as for goods but with the food cap; a gain beyond the cap is dropped without notice.
    /// </summary>
    public void AddQuantity(int addQuantity) => quantity = Clamp.Range((long)quantity + addQuantity, 0, GameConst.MAX_USER_FOOD_NUM);

    public string ToJson() => PlayerJson.Write(this, Schema);
}
