/*
 * Gathers the player's records and lists under one root and describes them in a schema, which
 * drives both stored forms. A reader starts from the private blank state, fills it through the
 * schema's setters and then has to pass the completeness check, since until then the status and
 * account may be null. Afterwards callers either edit the records they get from the properties or
 * swap in a whole record or list through the update methods. Nothing here saves: changes stay in
 * memory until other code writes the state out.
 */
namespace Marrowick.Game.Player;

/// <summary>
/// The whole player state. The stores, the manager and the screens share its records by reference, so a change
/// through any of them is a change of the one state.
/// </summary>
public sealed class UserDataEntity
{
    private UserStatusEntity UserStatus;
    /// <summary>
    /// Nullable, unlike status and account, so code that uses the tutorial has to handle its
    /// absence.
    /// </summary>
    private UserTutorialEntity? UserTutorial;
    private UserAccountEntity UserAccount;
    private List<UserGoodsEntity> UserGoods;
    private List<UserFoodEntity> UserFoods;
    private List<UserOutsideAreaEntity> UserOutsideAreas;
    private List<UserHomeAreaEntity> UserHomeAreas;
    private List<UserVisitHistoryEntity> UserVisitHistories;
    private List<UserPresentEntity> UserPresents;
    private List<UserPresentHistoryEntity> UserPresentHistories;
    private List<UserAlbumCharacterEntity> UserAlbumCharacters;

    /// <summary>
    /// The nested schemas are passed as lambdas, so each is looked up when a reader or writer needs
    /// it and not while this type initialises. The field names become the stored names through
    /// nameof, so a rename changes the stored form. The v! on status and account lets a null
    /// through the setter; CheckComplete is what catches it. A null list never arrives, because the
    /// list setter turns it into an empty one.
    /// </summary>
    internal static readonly RecordSchema<UserDataEntity> Schema = new RecordSchema<UserDataEntity>(() => new UserDataEntity())
        .Record(nameof(UserStatus), e => e.UserStatus, (e, v) => e.UserStatus = v!, () => UserStatusEntity.Schema)
        .Record(nameof(UserTutorial), e => e.UserTutorial, (e, v) => e.UserTutorial = v, () => UserTutorialEntity.Schema)
        .Record(nameof(UserAccount), e => e.UserAccount, (e, v) => e.UserAccount = v!, () => UserAccountEntity.Schema)
        .List(nameof(UserGoods), e => e.UserGoods, (e, v) => e.UserGoods = v, () => UserGoodsEntity.Schema)
        .List(nameof(UserFoods), e => e.UserFoods, (e, v) => e.UserFoods = v, () => UserFoodEntity.Schema)
        .List(nameof(UserOutsideAreas), e => e.UserOutsideAreas, (e, v) => e.UserOutsideAreas = v, () => UserOutsideAreaEntity.Schema)
        .List(nameof(UserHomeAreas), e => e.UserHomeAreas, (e, v) => e.UserHomeAreas = v, () => UserHomeAreaEntity.Schema)
        .List(nameof(UserVisitHistories), e => e.UserVisitHistories, (e, v) => e.UserVisitHistories = v, () => UserVisitHistoryEntity.Schema)
        .List(nameof(UserPresents), e => e.UserPresents, (e, v) => e.UserPresents = v, () => UserPresentEntity.Schema)
        .List(nameof(UserPresentHistories), e => e.UserPresentHistories, (e, v) => e.UserPresentHistories = v, () => UserPresentHistoryEntity.Schema)
        .List(nameof(UserAlbumCharacters), e => e.UserAlbumCharacters, (e, v) => e.UserAlbumCharacters = v, () => UserAlbumCharacterEntity.Schema);

    // Readers of the stored forms start from this and fill what the stream holds.
    private UserDataEntity()
    {
        // Null only while a reader fills the state. The null! silences the compiler without
        // supplying a value, so a reader must call CheckComplete before handing the state on.
        UserStatus = null!;
        UserAccount = null!;
        UserGoods = [];
        UserFoods = [];
        UserOutsideAreas = [];
        UserHomeAreas = [];
        UserVisitHistories = [];
        UserPresents = [];
        UserPresentHistories = [];
        UserAlbumCharacters = [];
    }

    /// <summary>
    /// Keeps the given records and lists themselves, without copying, so a caller that goes on
    /// editing a list it passed in is editing the player state.
    /// </summary>
    public UserDataEntity(UserStatusEntity userStatus, UserTutorialEntity? userTutorial, UserAccountEntity userAccount,
        List<UserGoodsEntity> userGoods, List<UserFoodEntity> userFoods, List<UserOutsideAreaEntity> userOutsideAreas,
        List<UserHomeAreaEntity> userHomeAreas, List<UserVisitHistoryEntity> userVisitHistories, List<UserPresentEntity> userPresents,
        List<UserPresentHistoryEntity> userPresentHistories, List<UserAlbumCharacterEntity> userAlbumCharacters)
    {
        UserStatus = userStatus;
        UserTutorial = userTutorial;
        UserAccount = userAccount;
        UserGoods = userGoods;
        UserFoods = userFoods;
        UserOutsideAreas = userOutsideAreas;
        UserHomeAreas = userHomeAreas;
        UserVisitHistories = userVisitHistories;
        UserPresents = userPresents;
        UserPresentHistories = userPresentHistories;
        UserAlbumCharacters = userAlbumCharacters;
    }

    public UserStatusEntity UserStatusData => UserStatus;

    /// <summary>None only in a state read from a document that lacked it; the tutorial progress supplies a fresh one.</summary>
    public UserTutorialEntity? UserTutorialData => UserTutorial;

    public UserAccountEntity UserAccountData => UserAccount;

    /// <summary>
    /// This is the live list, as with the other list properties: adding or removing an entry
    /// changes the state at once. Copy it first if you need a snapshot or want to change it while
    /// looping over it.
    /// </summary>
    public List<UserGoodsEntity> UserGoodsData => UserGoods;

    public List<UserFoodEntity> UserFoodsData => UserFoods;

    public List<UserOutsideAreaEntity> UserOutsideAreasData => UserOutsideAreas;

    public List<UserHomeAreaEntity> UserHomeAreasData => UserHomeAreas;

    public List<UserVisitHistoryEntity> UserVisitHistoriesData => UserVisitHistories;

    public List<UserPresentEntity> UserPresentsData => UserPresents;

    public List<UserPresentHistoryEntity> UserPresentHistoriesData => UserPresentHistories;

    public List<UserAlbumCharacterEntity> UserAlbumCharactersData => UserAlbumCharacters;

    /// <summary>
    /// Swaps the reference, so anyone still holding the former record no longer sees or changes the
    /// state. Passing back the record already held, after editing it in place, leaves the reference
    /// as it was.
    /// </summary>
    public void UpdateUserStatus(UserStatusEntity userStatus) => UserStatus = userStatus;

    public void UpdateUserTutorial(UserTutorialEntity userTutorial) => UserTutorial = userTutorial;

    public void UpdateUserAccount(UserAccountEntity userAccount) => UserAccount = userAccount;

    /// <summary>
    /// The list is replaced, not merged: with three entries held and a list of one passed in, one
    /// remains. As with the single records, holders of the former list are cut off from the state.
    /// </summary>
    public void UpdateUserGoods(List<UserGoodsEntity> userGoods) => UserGoods = userGoods;

    public void UpdateUserFoods(List<UserFoodEntity> userFoods) => UserFoods = userFoods;

    public void UpdateUserOutsideAreas(List<UserOutsideAreaEntity> userOutsideAreas) => UserOutsideAreas = userOutsideAreas;

    public void UpdateUserHomeAreas(List<UserHomeAreaEntity> userHomeAreas) => UserHomeAreas = userHomeAreas;

    public void UpdateUserVisitHistories(List<UserVisitHistoryEntity> userVisitHistories) => UserVisitHistories = userVisitHistories;

    public void UpdateUserPresents(List<UserPresentEntity> userPresents) => UserPresents = userPresents;

    public void UpdateUserPresentHistories(List<UserPresentHistoryEntity> userPresentHistories) => UserPresentHistories = userPresentHistories;

    public void UpdateUserAlbumCharacters(List<UserAlbumCharacterEntity> userAlbumCharacters) => UserAlbumCharacters = userAlbumCharacters;

    /// <summary>The JSON form: the one document mirrored to the server.</summary>
    public string ToJson() => PlayerJson.Write(this, Schema);

    /// <summary>
    /// Reads the JSON form. Absent keys read as empty values and absent lists as empty lists; a document without
    /// a status or account record is not a player state.
    /// </summary>
    public static UserDataEntity FromJson(string json)
    {
        // The check runs before the state is returned, so a document without a status or account
        // ends in a FormatException here and not in a null reference later in some store.
        var data = PlayerJson.Read(json, Schema);
        data.CheckComplete();
        return data;
    }

    /// <summary>Fails when a record the stores cannot do without is missing.</summary>
    internal void CheckComplete()
    {
        // The tutorial is left out because it may be absent, and the lists because the blank state
        // and the list setter both supply empty ones. Internal, so that a reader of another stored
        // form can apply the same rule.
        if (UserStatus is null || UserAccount is null)
        {
            throw new FormatException("the player state lacks its status or account record");
        }
    }
}
