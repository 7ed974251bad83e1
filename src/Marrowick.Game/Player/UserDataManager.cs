using Marrowick.Engine;
using Marrowick.Game.Core;

namespace Marrowick.Game.Player;

/// <summary>
/// Owns the one player state: loads or creates it, saves it to the local file and, once the player has linked a
/// games-platform account, mirrors it whole to "UserData"/uid of the realtime database.
/// </summary>
public sealed class UserDataManager
{
    public const string USER_DATA_ROOT = "UserData";
    public const string USER_ACCOUNT_KEY = "UserAccount";

    private readonly GameWorld _world;
    private UserDataEntity? userDataEntity;

    internal UserDataManager(GameWorld world)
    {
        _world = world;
    }

    public static UserDataManager GetInstance() => GameWorld.Current.UserDataManager;

    /// <summary>Loads the state from the local file; a first start creates a new one and saves it at once.</summary>
    public void Init()
    {
        var loaded = SaveDataManager.LoadUserData();
        if (loaded is not null)
        {
            userDataEntity = loaded;
            return;
        }

        userDataEntity = CreateUserData();
        SaveDataManager.SaveUserData(userDataEntity);
    }

    public UserDataEntity GetData() =>
        userDataEntity ?? throw new InvalidOperationException("the player state is used before UserDataManager.Init");

    /// <summary>A new player state for the signed-in user; it is neither installed nor saved.</summary>
    public UserDataEntity CreateUserData()
    {
        var userId = _world.Platform.Auth.CurrentUser?.UserId ?? "";
        return new UserDataEntity(
            new UserStatusEntity(),
            new UserTutorialEntity(),
            new UserAccountEntity(userId),
            [],
            [],
            [new UserOutsideAreaEntity(1), new UserOutsideAreaEntity(2), new UserOutsideAreaEntity(3), new UserOutsideAreaEntity(4)],
            [new UserHomeAreaEntity(1), new UserHomeAreaEntity(2), new UserHomeAreaEntity(3), new UserHomeAreaEntity(4)],
            [],
            [],
            [],
            []);
    }

    public Task UpdateUserStatusData(UserStatusEntity userStatus, bool isLocalSave, bool isServerSave) =>
        Put(data => data.UpdateUserStatus(userStatus), isLocalSave, isServerSave);

    public Task UpdateUserAccountData(UserAccountEntity userAccount, bool isLocalSave, bool isServerSave) =>
        Put(data => data.UpdateUserAccount(userAccount), isLocalSave, isServerSave);

    public Task UpdateUserGoodsData(List<UserGoodsEntity> userGoods, bool isLocalSave, bool isServerSave) =>
        Put(data => data.UpdateUserGoods(userGoods), isLocalSave, isServerSave);

    public Task UpdateUserFoodsData(List<UserFoodEntity> userFoods, bool isLocalSave, bool isServerSave) =>
        Put(data => data.UpdateUserFoods(userFoods), isLocalSave, isServerSave);

    public Task UpdateUserOutsideAreasData(List<UserOutsideAreaEntity> userOutsideAreas, bool isLocalSave, bool isServerSave) =>
        Put(data => data.UpdateUserOutsideAreas(userOutsideAreas), isLocalSave, isServerSave);

    public Task UpdateUserHomeAreasData(List<UserHomeAreaEntity> userHomeAreas, bool isLocalSave, bool isServerSave) =>
        Put(data => data.UpdateUserHomeAreas(userHomeAreas), isLocalSave, isServerSave);

    public Task UpdateUserVisitHistoriesData(List<UserVisitHistoryEntity> userVisitHistories, bool isLocalSave, bool isServerSave) =>
        Put(data => data.UpdateUserVisitHistories(userVisitHistories), isLocalSave, isServerSave);

    public Task UpdateUserPresentsData(List<UserPresentEntity> userPresents, bool isLocalSave, bool isServerSave) =>
        Put(data => data.UpdateUserPresents(userPresents), isLocalSave, isServerSave);

    public Task UpdateUserPresentHistoriesData(List<UserPresentHistoryEntity> userPresentHistories, bool isLocalSave, bool isServerSave) =>
        Put(data => data.UpdateUserPresentHistories(userPresentHistories), isLocalSave, isServerSave);

    public Task UpdateUserAlbumCharactersData(List<UserAlbumCharacterEntity> userAlbumCharacters, bool isLocalSave, bool isServerSave) =>
        Put(data => data.UpdateUserAlbumCharacters(userAlbumCharacters), isLocalSave, isServerSave);

    /// <summary>The tutorial progress; a state without a tutorial record gets a fresh one (not saved).</summary>
    public TutorialType GetUserTutorialType() => Tutorial().TutorialType;

    public async Task UpdateUserTutorial(TutorialType tutorialType, bool isLocalSave, bool isServerSave)
    {
        Tutorial().Update(tutorialType);
        await SaveIfAsked(isLocalSave, isServerSave);
    }

    /// <summary>Writes the whole state to the local file, then mirrors it when asked and linked.</summary>
    public async Task SaveData(bool isServerSave)
    {
        SaveDataManager.SaveUserData(GetData());
        if (isServerSave && IsSaveServer())
        {
            await UploadToServer();
        }
    }

    /// <summary>Replaces the mirror with the JSON form of the whole state; without a link it only logs.</summary>
    public async Task UploadToServer()
    {
        var path = UserRootReference();
        if (path is null)
        {
            Log.Info("uid取得できなかったため、アップロードを中断します");
            return;
        }

        await _world.Platform.Realtime.SetJsonAsync(path, GetData().ToJson());
    }

    /// <summary>Removes the mirror; without a link it only logs.</summary>
    public async Task DeleteServerData()
    {
        var path = UserRootReference();
        if (path is null)
        {
            Log.Info("データベース参照を取得できなかったため、データ削除を中断します");
            return;
        }

        await _world.Platform.Realtime.DeleteAsync(path);
    }

    /// <summary>
    /// Data transfer in: reads the mirror at "UserData"/uid and, when it belongs to the signed-in user, makes it
    /// the current state, stamps the transfer time, saves it and uploads it. action gets the outcome. The task
    /// completes after the upload and after action has run, so a failed upload reaches the caller.
    /// </summary>
    public async Task LoadUserDataFromServer(string uid, Action<bool>? action)
    {
        string? json;
        try
        {
            json = await _world.Platform.Realtime.GetJsonAsync(USER_DATA_ROOT + "/" + uid);
        }
        catch (Exception e)
        {
            Log.Info("エラー");
            Log.Info(e.Message);
            action?.Invoke(false);
            return;
        }

        if (json is null)
        {
            Log.Info("データがありません");
            action?.Invoke(false);
            return;
        }

        Log.Info(json);
        var data = TryReadState(json);
        var signedInUid = _world.Platform.Auth.CurrentUser?.UserId;
        if (data is null || signedInUid is null || data.UserAccountData.DataLinkUid != signedInUid)
        {
            Log.Info("データ引き継ぎ失敗");
            action?.Invoke(false);
            return;
        }

        userDataEntity = data;
        data.UserAccountData.UpdateDataTransferrdAt(PlayerClock.Now());
        SaveDataManager.SaveUserData(data);
        await UploadToServer();
        Log.Info("データ引き継ぎ成功");
        action?.Invoke(true);
    }

    /// <summary>True when the mirror's transfer time differs from the local one: the data has moved to another device.</summary>
    public async Task<bool> IsAfterDataTransfer()
    {
        var path = UserRootReference();
        if (path is null)
        {
            Log.Info("データがありません");
            return false;
        }

        string? json;
        try
        {
            json = await _world.Platform.Realtime.GetJsonAsync(path + "/" + USER_ACCOUNT_KEY);
        }
        catch (Exception e)
        {
            Log.Info("エラー");
            Log.Info(e.Message);
            return false;
        }

        if (json is null)
        {
            Log.Info("データがありません");
            return false;
        }

        try
        {
            var server = PlayerJson.Read(json, UserAccountEntity.Schema);
            return server.DataTransferredAt != GetData().UserAccountData.DataTransferredAt;
        }
        catch (FormatException e)
        {
            Log.Info("エラー");
            Log.Info(e.Message);
            return false;
        }
    }

    /// <summary>A new state for the signed-in user replaces the current one and is saved locally; the mirror is left alone.</summary>
    public void ResetUserData()
    {
        userDataEntity = CreateUserData();
        SaveDataManager.SaveUserData(userDataEntity);
    }

    /// <summary>The game-day change: the resident fairy is hungry again. Saved locally only.</summary>
    public void DateUpdated()
    {
        var data = GetData();
        data.UserStatusData.UpdateHomeCharacterSatiety(0);
        SaveDataManager.SaveUserData(data);
    }

    public bool IsSaveServer() => GetUserAuthAccountType() != AuthAccountType.NoAuth;

    public AuthAccountType GetUserAuthAccountType() => GetData().UserAccountData.AuthAccountType;

    /// <summary>"UserData"/data_link_uid of the current state, or none when it is not linked.</summary>
    public string? UserRootReference()
    {
        var uid = GetData().UserAccountData.DataLinkUid;
        return uid.Length == 0 ? null : USER_DATA_ROOT + "/" + uid;
    }

    private UserTutorialEntity Tutorial()
    {
        var data = GetData();
        if (data.UserTutorialData is null)
        {
            data.UpdateUserTutorial(new UserTutorialEntity());
        }

        return data.UserTutorialData!;
    }

    private Task SaveIfAsked(bool isLocalSave, bool isServerSave) => isLocalSave ? SaveData(isServerSave) : Task.CompletedTask;

    // Puts a record or list into the state, then saves as asked. A state not yet there fails the task, not the call.
    private async Task Put(Action<UserDataEntity> update, bool isLocalSave, bool isServerSave)
    {
        update(GetData());
        await SaveIfAsked(isLocalSave, isServerSave);
    }

    private static UserDataEntity? TryReadState(string json)
    {
        try
        {
            return UserDataEntity.FromJson(json);
        }
        catch (FormatException e)
        {
            Log.Info(e.Message);
            return null;
        }
    }
}
