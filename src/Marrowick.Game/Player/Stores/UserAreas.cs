/*
 * Keeps track of which goods lie in the garden and home areas and which fairy visits each garden
 * area. Both stores hold no data of their own: they look up an area by number in the player state
 * of UserDataManager and change that record in place. With isSave true, the change is followed by
 * a save of the whole state, mirrored when an account is linked; with false it stays in memory
 * until a later save. UserDataManager.Init must have run first, or GetData throws.
 */
using Marrowick.Game.Core;

namespace Marrowick.Game.Player;

/// <summary>The four garden areas: the goods placed in each and the fairy visiting it.</summary>
public sealed class UserOutsideAreas
{
    private readonly GameWorld _world;

    internal UserOutsideAreas(GameWorld world)
    {
        _world = world;
    }

    public static UserOutsideAreas GetInstance() => GameWorld.Current.UserOutsideAreasStore;

    /// <summary>
    /// Fetched afresh on each use, because a reset or a data transfer replaces the whole state; a
    /// kept list would then belong to the old one.
    /// </summary>
    private List<UserOutsideAreaEntity> entities => _world.UserDataManager.GetData().UserOutsideAreasData;

    public List<UserOutsideAreaEntity> GetEntities() => entities;

    public UserOutsideAreaEntity? GetEntity(int areaNum) => entities.Find(e => e.AreaNumber == areaNum);

    /// <summary>The first area whose visitor is this fairy; "" finds the first area without a visitor.</summary>
    public UserOutsideAreaEntity? GetEntityWithCharacter(string characterId) => entities.Find(e => e.CharacterId == characterId);

    /// <summary>
    /// The returned list is new, but its elements are the live records, so changing one changes the
    /// player state.
    /// </summary>
    public List<UserOutsideAreaEntity> GetAppeardEntities() => entities.FindAll(e => e.CharacterId.Length > 0);

    public List<UserOutsideAreaEntity> GetNotAppeardEntities() => entities.FindAll(e => e.CharacterId.Length == 0);

    /// <summary>
    /// Counts areas, not owned pieces: the same goods in areas 1 and 3 give 2.
    /// </summary>
    public int GetSettingGoodsQuantity(string goodsId) => entities.Count(e => e.GoodsId == goodsId);

    /// <summary>Places goods in the area; "" takes them out.</summary>
    public async Task UpdateAreaGoods(int areaNum, string goodsId, bool isSave)
    {
        Area(areaNum).UpdateGoodsId(goodsId);
        await SaveIf(isSave);
    }

    /// <summary>A fairy arrives, hungry.</summary>
    public async Task UpdateCharacter(int areaNum, string characterId, DateTime appearedAt, bool isSave)
    {
        Area(areaNum).UpdateCharacter(characterId, Converter.ToStringTime(appearedAt));
        await SaveIf(isSave);
    }

    /// <summary>The visitor leaves; its satiety and arrival time stay until the next one.</summary>
    public async Task ResetCharacter(int areaNum, bool isSave)
    {
        Area(areaNum).ResetCharacter();
        await SaveIf(isSave);
    }

    public async Task UpdateCharacterSatiety(int areaNum, int satiety, bool isSave)
    {
        Area(areaNum).UpdateCharacterSatiety(satiety);
        await SaveIf(isSave);
    }

    /// <summary>
    /// Hands the live list back to the manager. With isLocalSave false nothing is written, not even
    /// to the mirror.
    /// </summary>
    public Task Save(bool isLocalSave, bool isServerSave) => _world.UserDataManager.UpdateUserOutsideAreasData(entities, isLocalSave, isServerSave);

    /// <summary>
    /// Its callers are async, so an unknown number fails their task before anything is changed or
    /// saved.
    /// </summary>
    private UserOutsideAreaEntity Area(int areaNum) =>
        GetEntity(areaNum) ?? throw new ArgumentOutOfRangeException(nameof(areaNum), areaNum, "there is no garden area of this number");

    private Task SaveIf(bool isSave) => isSave ? Save(true, true) : Task.CompletedTask;
}

/// <summary>The four home areas: the goods placed in each.</summary>
public sealed class UserHomeAreas
{
    private readonly GameWorld _world;

    internal UserHomeAreas(GameWorld world)
    {
        _world = world;
    }

    public static UserHomeAreas GetInstance() => GameWorld.Current.UserHomeAreasStore;

    private List<UserHomeAreaEntity> entities => _world.UserDataManager.GetData().UserHomeAreasData;

    public List<UserHomeAreaEntity> GetEntities() => entities;

    public UserHomeAreaEntity? GetEntity(int areaNum) => entities.Find(e => e.AreaNumber == areaNum);

    public int GetSettingGoodsQuantity(string goodsId) => entities.Count(e => e.GoodsId == goodsId);

    public async Task UpdateAreaGoods(int areaNum, string goodsId, bool isSave)
    {
        // A new state has areas 1 to 4, so 5 would throw here.
        var area = GetEntity(areaNum) ?? throw new ArgumentOutOfRangeException(nameof(areaNum), areaNum, "there is no home area of this number");
        area.UpdateGoodsId(goodsId);
        if (isSave)
        {
            await Save(true, true);
        }
    }

    public Task Save(bool isLocalSave, bool isServerSave) => _world.UserDataManager.UpdateUserHomeAreasData(entities, isLocalSave, isServerSave);
}
