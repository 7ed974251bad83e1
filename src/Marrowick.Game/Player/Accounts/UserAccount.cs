using Marrowick.Game.Core;

namespace Marrowick.Game.Player;

/// <summary>The account record of the current player state: linking it to a games-platform user and undoing that.</summary>
public sealed class UserAccount
{
    private readonly GameWorld _world;

    internal UserAccount(GameWorld world)
    {
        _world = world;
    }

    public static UserAccount GetInstance() => GameWorld.Current.UserAccountStore;

    public UserAccountEntity GetEntity() => _world.UserDataManager.GetData().UserAccountData;

    /// <summary>Links the record, saves locally and, since it is now linked, uploads to "UserData"/uid.</summary>
    public async Task SetDataLinkAccount(AuthAccountType accountType, string uid, DateTime time)
    {
        var entity = GetEntity();
        entity.UpdateDataTransfer(accountType, uid, time);
        await _world.UserDataManager.UpdateUserAccountData(entity, true, true);
    }

    /// <summary>Clears the link and saves locally; nothing is uploaded since the record is no longer linked.</summary>
    public async Task ResetAccoount()
    {
        var entity = GetEntity();
        entity.ResetAccount();
        await _world.UserDataManager.UpdateUserAccountData(entity, true, true);
    }
}
