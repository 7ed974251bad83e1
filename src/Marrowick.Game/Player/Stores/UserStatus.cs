using Marrowick.Engine;
using Marrowick.Game.Core;

namespace Marrowick.Game.Player;

/// <summary>
/// Coins, fairy coins, the set biscuits and the resident fairy. Every change is made before the operation first
/// yields, so back-to-back calls take effect in call order; isSave then saves the whole state (and mirrors it
/// when linked).
/// </summary>
public sealed class UserStatus
{
    private readonly GameWorld _world;

    internal UserStatus(GameWorld world)
    {
        _world = world;
    }

    public static UserStatus GetInstance() => GameWorld.Current.UserStatusStore;

    private UserStatusEntity entity => _world.UserDataManager.GetData().UserStatusData;

    public UserStatusEntity GetEntity() => entity;

    /// <summary>Raised after a balance (coins or fairy coins) changes, before any save.</summary>
    public event Action? WalletChanged;

    /// <summary>Negative amounts spend; the balance stays within 0 and the limit.</summary>
    public async Task AddCoin(int addQuantity, bool isSave)
    {
        entity.AddCoin(addQuantity);
        WalletChanged?.Invoke();
        await SaveIf(isSave);
    }

    public async Task AddFairyCoin(int addQuantity, bool isSave)
    {
        entity.AddFairyCoin(addQuantity);
        WalletChanged?.Invoke();
        await SaveIf(isSave);
    }

    /// <summary>
    /// Coin income: the balance grows by addQuantity up to the limit (income at the cap is lost) and the coin
    /// time moves to updatedAt. The balance never goes below 0 either.
    /// </summary>
    public async Task UpdateCoin(int addQuantity, DateTime updatedAt, bool isSave)
    {
        var status = entity;
        status.UpdateCoin(Clamp.Range((long)status.CoinQuantity + addQuantity, 0, GameConst.MAX_USER_COIN_NUM), Converter.ToStringTime(updatedAt));
        WalletChanged?.Invoke();
        await SaveIf(isSave);
    }

    /// <summary>
    /// Sets the biscuit kind and count. Refilling the same kind while pieces are left keeps the set time, so the
    /// next arrival keeps its timing; a new kind, or the same kind after it ran out, restarts it.
    /// </summary>
    public async Task UpdateBiscuit(string buiscuitId, int quantity, bool isSave)
    {
        var status = entity;
        var setAt = TimeService.GetInstance().GetServerTime();
        if (status.SettingBiscuitId == buiscuitId && status.SettingBiscuitQuantity > 0)
        {
            Log.Info("設置時間は更新しない");
            setAt = status.BiscuitSetAt;
        }

        status.UpdateSettingBiscuit(buiscuitId, quantity, Converter.ToStringTime(setAt));
        await SaveIf(isSave);
    }

    public async Task UpdateBiscuitQuantity(int quantity, bool isSave)
    {
        entity.UpdateSettingBiscuitQuantity(quantity);
        await SaveIf(isSave);
    }

    /// <summary>A new resident starts hungry; the same fairy moving in again does too.</summary>
    public async Task UpdateHomeCharacter(string characterId, bool isSave)
    {
        var status = entity;
        status.UpdateHomeCharacter(characterId);
        status.UpdateHomeCharacterSatiety(0);
        await SaveIf(isSave);
    }

    public async Task UpdateHomeCharacterSatiety(int satiety, bool isSave)
    {
        entity.UpdateHomeCharacterSatiety(satiety);
        await SaveIf(isSave);
    }

    public Task Save(bool isLocalSave, bool isServerSave) => _world.UserDataManager.UpdateUserStatusData(entity, isLocalSave, isServerSave);

    private Task SaveIf(bool isSave) => isSave ? Save(true, true) : Task.CompletedTask;
}
