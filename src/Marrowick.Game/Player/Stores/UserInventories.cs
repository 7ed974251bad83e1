using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;

namespace Marrowick.Game.Player;

/// <summary>Owned goods, one record per goods id. Records stay when their quantity falls to 0.</summary>
public sealed class UserGoods
{
    private readonly GameWorld _world;

    internal UserGoods(GameWorld world)
    {
        _world = world;
    }

    public static UserGoods GetInstance() => GameWorld.Current.UserGoodsStore;

    private List<UserGoodsEntity> entities => _world.UserDataManager.GetData().UserGoodsData;

    public List<UserGoodsEntity> GetAllEntities() => entities;

    public UserGoodsEntity? GetEntity(string goodsId) => entities.Find(e => e.GoodsId == goodsId);

    public int GetQuantity(string goodsId) => GetEntity(goodsId)?.Quantity ?? 0;

    /// <summary>True only when the goods has never been owned: a record at 0 is not new.</summary>
    public bool IsNewGoods(string goodsId) => GetEntity(goodsId) is null;

    /// <summary>The catalogue entries of the goods held (quantity above 0) that the catalogue knows, in record order.</summary>
    public List<GoodsEntity> GetAllGoodsEntities()
    {
        var catalogue = Goods.GetInstance();
        var result = new List<GoodsEntity>();
        foreach (var record in entities)
        {
            if (record.Quantity > 0 && catalogue.GetEntity(record.GoodsId) is { } goods)
            {
                result.Add(goods);
            }
        }

        return result;
    }

    /// <summary>
    /// Adds to the goods' record, or creates it. A new record is held to 0..999 like an existing one, so a gain
    /// beyond the limit is lost rather than stored.
    /// </summary>
    public async Task AddQuantity(string goodsId, int addNum, bool isSave)
    {
        var record = GetEntity(goodsId);
        if (record is null)
        {
            entities.Add(new UserGoodsEntity(goodsId, Clamp.Range(addNum, 0, GameConst.MAX_USER_GOODS_NUM)));
        }
        else
        {
            record.AddQuantity(addNum);
        }

        if (isSave)
        {
            await Save(true, true);
        }
    }

    public Task Save(bool isLocalSave, bool isServerSave) => _world.UserDataManager.UpdateUserGoodsData(entities, isLocalSave, isServerSave);
}

/// <summary>Owned foods, one record per food id. Records stay when their quantity falls to 0.</summary>
public sealed class UserFoods
{
    private readonly GameWorld _world;

    internal UserFoods(GameWorld world)
    {
        _world = world;
    }

    public static UserFoods GetInstance() => GameWorld.Current.UserFoodsStore;

    private List<UserFoodEntity> entities => _world.UserDataManager.GetData().UserFoodsData;

    public List<UserFoodEntity> GetAllEntities() => entities;

    public UserFoodEntity? GetEntity(string foodId) => entities.Find(e => e.FoodId == foodId);

    public int GetQuantity(string foodId) => GetEntity(foodId)?.Quantity ?? 0;

    /// <summary>True only when the food has never been owned: a record at 0 is not new.</summary>
    public bool IsNewFood(string foodId) => GetEntity(foodId) is null;

    /// <summary>The catalogue entries of the foods held (quantity above 0) that the catalogue knows, in record order.</summary>
    public List<FoodEntity> GetAllFoodEntities()
    {
        var catalogue = Foods.GetInstance();
        var result = new List<FoodEntity>();
        foreach (var record in entities)
        {
            if (record.Quantity > 0 && catalogue.GetEntity(record.FoodId) is { } food)
            {
                result.Add(food);
            }
        }

        return result;
    }

    /// <summary>Adds to the food's record, or creates it held to 0..999.</summary>
    public async Task AddQuantity(string foodId, int addValue, bool isSave)
    {
        var record = GetEntity(foodId);
        if (record is null)
        {
            entities.Add(new UserFoodEntity(foodId, Clamp.Range(addValue, 0, GameConst.MAX_USER_FOOD_NUM)));
        }
        else
        {
            record.AddQuantity(addValue);
        }

        if (isSave)
        {
            await Save(true, true);
        }
    }

    public Task Save(bool isLocalSave, bool isServerSave) => _world.UserDataManager.UpdateUserFoodsData(entities, isLocalSave, isServerSave);
}
