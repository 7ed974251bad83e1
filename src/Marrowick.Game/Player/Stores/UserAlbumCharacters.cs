using Marrowick.Game.Core;

namespace Marrowick.Game.Player;

/// <summary>
/// The album: one entry per fairy that has visited. The reveal and notice operations are guarded so that each
/// happens once per fairy; a call that finds it done changes nothing and saves nothing.
/// </summary>
public sealed class UserAlbumCharacters
{
    private readonly GameWorld _world;

    internal UserAlbumCharacters(GameWorld world)
    {
        _world = world;
    }

    public static UserAlbumCharacters GetInstance() => GameWorld.Current.UserAlbumCharactersStore;

    private List<UserAlbumCharacterEntity> entities => _world.UserDataManager.GetData().UserAlbumCharactersData;

    public List<UserAlbumCharacterEntity> GetEntities() => entities;

    public UserAlbumCharacterEntity? GetEntity(string characterId) => entities.Find(e => e.CharacterId == characterId);

    /// <summary>The fairies at maximum friendship, in album order (those the home can take in).</summary>
    public List<UserAlbumCharacterEntity> GetMaxFriendshpEntities() => entities.FindAll(e => e.FriendshipValue >= GameConst.MAX_FRIENDSHIP_VALUE);

    /// <summary>
    /// Records a visit: a first visit creates the entry; the count and friendship go up; a favourite goods
    /// category the fairy played with is revealed.
    /// </summary>
    public async Task UpdateVisit(string characterId, DateTime visitedTime, string? goodsCategoryId, bool isSave)
    {
        var entry = GetEntity(characterId);
        if (entry is null)
        {
            entry = new UserAlbumCharacterEntity(characterId, Converter.ToStringTime(visitedTime));
            entities.Add(entry);
        }

        entry.UpdateVisit();
        if (IsNewCategory(entry, goodsCategoryId))
        {
            entry.UpdateOpenFavoriteGoodsCategoryIds(goodsCategoryId!);
        }

        await SaveIf(isSave);
    }

    public async Task AddFriendship(string characterId, int value, bool isSave)
    {
        Entry(characterId).AddFriendshipValue(value);
        await SaveIf(isSave);
    }

    public async Task OpenFavoriteFood(string characterId, bool isSave)
    {
        var entry = Entry(characterId);
        if (entry.IsOpenFavoriteFood)
        {
            return;
        }

        entry.OpenFavoriteFood();
        entry.UpdateIsNew(true);
        await SaveIf(isSave);
    }

    public async Task OpenHatedeFood(string characterId, bool isSave)
    {
        var entry = Entry(characterId);
        if (entry.IsOpenHatedFood)
        {
            return;
        }

        entry.OpenHatedFood();
        entry.UpdateIsNew(true);
        await SaveIf(isSave);
    }

    public async Task OpenFavoriteGoodsCategory(string characterId, string? goodsCategoryId, bool isSave)
    {
        var entry = Entry(characterId);
        if (!IsNewCategory(entry, goodsCategoryId))
        {
            return;
        }

        entry.UpdateOpenFavoriteGoodsCategoryIds(goodsCategoryId!);
        await SaveIf(isSave);
    }

    /// <summary>Notes that the "can be invited" notice has been shown; only once, and only from 200 friendship.</summary>
    public async Task OpenInvitableWindow(string characterId, bool isSave)
    {
        var entry = Entry(characterId);
        if (entry.IsOpenInvitableWindow || entry.FriendshipValue < GameConst.INVITABLE_FRIENDSHIP_VALUE)
        {
            return;
        }

        entry.OpenInvitableWindow();
        await SaveIf(isSave);
    }

    /// <summary>Notes that the maximum friendship notice has been shown; only once, and only at 1000.</summary>
    public async Task OpenMaxFriendshipWindow(string characterId, bool isSave)
    {
        var entry = Entry(characterId);
        if (entry.IsOpenMaxFriendshipWindow || entry.FriendshipValue < GameConst.MAX_FRIENDSHIP_VALUE)
        {
            return;
        }

        entry.OpenMaxFriendshipWindow();
        await SaveIf(isSave);
    }

    public async Task UpdateIsNew(string characterId, bool isNew, bool isSave)
    {
        Entry(characterId).UpdateIsNew(isNew);
        await SaveIf(isSave);
    }

    public Task Save(bool isLocalSave, bool isServerSave) => _world.UserDataManager.UpdateUserAlbumCharactersData(entities, isLocalSave, isServerSave);

    // An empty id means no category.
    private static bool IsNewCategory(UserAlbumCharacterEntity entry, string? goodsCategoryId) =>
        !string.IsNullOrEmpty(goodsCategoryId) && !entry.IsOpenFavoriteGoodsCategory(goodsCategoryId);

    private UserAlbumCharacterEntity Entry(string characterId) =>
        GetEntity(characterId) ?? throw new InvalidOperationException($"the album has no entry for the fairy '{characterId}'");

    private Task SaveIf(bool isSave) => isSave ? Save(true, true) : Task.CompletedTask;
}
