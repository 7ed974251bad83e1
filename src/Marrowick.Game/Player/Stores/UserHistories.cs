using Marrowick.Engine;
using Marrowick.Game.Core;

namespace Marrowick.Game.Player;

/// <summary>The visit history, at most <see cref="GameConst.MAX_USER_VISIT_HISTORIES"/> entries, oldest recorded first.</summary>
public sealed class UserVisitHistories
{
    private readonly GameWorld _world;

    internal UserVisitHistories(GameWorld world)
    {
        _world = world;
    }

    public static UserVisitHistories GetInstance() => GameWorld.Current.UserVisitHistoriesStore;

    private List<UserVisitHistoryEntity> entities => _world.UserDataManager.GetData().UserVisitHistoriesData;

    public List<UserVisitHistoryEntity> GetEntities() => entities;

    /// <summary>Records a visit and drops the earliest one beyond the limit.</summary>
    public async Task CreateHistory(string characterId, string goodsId, DateTime visitedAt, bool isSave)
    {
        entities.Add(new UserVisitHistoryEntity(characterId, goodsId, Converter.ToStringTime(visitedAt)));
        DeleteOverHistories();
        if (isSave)
        {
            await Save(true, true);
        }
    }

    /// <summary>Removes that very record (not one equal to it).</summary>
    public void DeleteHistory(UserVisitHistoryEntity userVisitHistory)
    {
        if (!entities.Remove(userVisitHistory))
        {
            Log.Info("指定のUserHistoryは存在しません。ID：" + userVisitHistory.GetId());
        }
    }

    /// <summary>Trims to the limit, earliest visit first; among equal times the one recorded earlier goes.</summary>
    public void DeleteOverHistories()
    {
        var excess = entities.Count - GameConst.MAX_USER_VISIT_HISTORIES;
        for (var i = 0; i < excess; i++)
        {
            DeleteHistory(Earliest(entities, e => e.VisitedAt));
        }
    }

    public Task Save(bool isLocalSave, bool isServerSave) => _world.UserDataManager.UpdateUserVisitHistoriesData(entities, isLocalSave, isServerSave);

    /// <summary>
    /// The first entry of the earliest time, as a stable sort would put first; each time is parsed once (a sort
    /// parsed the time texts on every comparison, which the garden's 40-slot settlement felt).
    /// </summary>
    internal static T Earliest<T>(List<T> list, Func<T, DateTime> time)
    {
        var best = list[0];
        var bestTime = time(best);
        for (var i = 1; i < list.Count; i++)
        {
            var t = time(list[i]);
            if (t < bestTime)
            {
                best = list[i];
                bestTime = t;
            }
        }

        return best;
    }
}

/// <summary>The present box, at most <see cref="GameConst.MAX_USER_PRESENTS"/> presents, in order of arrival.</summary>
public sealed class UserPresents
{
    private readonly GameWorld _world;

    internal UserPresents(GameWorld world)
    {
        _world = world;
    }

    public static UserPresents GetInstance() => GameWorld.Current.UserPresentsStore;

    private List<UserPresentEntity> entities => _world.UserDataManager.GetData().UserPresentsData;

    public List<UserPresentEntity> GetEntities() => entities;

    public UserPresentEntity? GetEntity(string id) => entities.Find(e => e.GetId() == id);

    /// <summary>
    /// Puts a present into the box, then trims the box; the new present takes part in the trim, so one older
    /// than all the others is the one removed. The trim is part of the same change: it saves with it, once, and
    /// not at all for a caller that saves at the end of a larger action (a removal saved on its own would store a
    /// half-done settlement or invitation, and cost a whole-state save per present pushed out).
    /// </summary>
    public async Task CreatePresent(string id, ItemType itemType, string itemId, int quantity, string message, DateTime createdAt, bool isSave)
    {
        entities.Add(new UserPresentEntity(id, (int)itemType, itemId, quantity, message, Converter.ToStringTime(createdAt)));
        await DeleteOverPresents(false);
        if (isSave)
        {
            await Save(true, true);
        }
    }

    /// <summary>Takes that very present out of the box; a present not in the box changes nothing and saves nothing.</summary>
    public async Task DeletePresent(UserPresentEntity userPresent, bool isSave)
    {
        if (!entities.Remove(userPresent))
        {
            Log.Info("指定のUserPresentは存在しません。ID：" + userPresent.GetId());
            return;
        }

        if (isSave)
        {
            await Save(true, true);
        }
    }

    /// <summary>Trims to the limit, earliest created first; saves once at the end when asked and something went.</summary>
    public async Task DeleteOverPresents(bool isSave)
    {
        var deleteNum = entities.Count - GameConst.MAX_USER_PRESENTS;
        for (var i = 0; i < deleteNum; i++)
        {
            await DeletePresent(UserVisitHistories.Earliest(entities, e => e.CreatedAt), false);
        }

        if (isSave && deleteNum > 0)
        {
            await Save(true, true);
        }
    }

    public Task Save(bool isLocalSave, bool isServerSave) => _world.UserDataManager.UpdateUserPresentsData(entities, isLocalSave, isServerSave);
}

/// <summary>Operator presents already delivered to the present box.</summary>
public sealed class UserPresentHistories
{
    private readonly GameWorld _world;

    internal UserPresentHistories(GameWorld world)
    {
        _world = world;
    }

    public static UserPresentHistories GetInstance() => GameWorld.Current.UserPresentHistoriesStore;

    private List<UserPresentHistoryEntity> entities => _world.UserDataManager.GetData().UserPresentHistoriesData;

    public List<UserPresentHistoryEntity> GetEntities() => entities;

    public UserPresentHistoryEntity? GetEntity(string presentId) => entities.Find(e => e.PresentId == presentId);

    public async Task CreateHistory(string presentId, DateTime createdAt, bool isSave)
    {
        entities.Add(new UserPresentHistoryEntity(presentId, Converter.ToStringTime(createdAt)));
        if (isSave)
        {
            await Save(true, true);
        }
    }

    public Task Save(bool isLocalSave, bool isServerSave) => _world.UserDataManager.UpdateUserPresentHistoriesData(entities, isLocalSave, isServerSave);
}
