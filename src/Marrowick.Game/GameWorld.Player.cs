/*
 * Holds the player data objects of one world. Each property creates its object on first read,
 * passes it this world and returns the same object from then on, so callers share its state.
 * Because the objects belong to the world and not to static fields, installing a new world starts
 * with none of them created.
 */
using Marrowick.Game.Player;

namespace Marrowick.Game;

// The player state's manager and stores, created on first use; the save file's cipher settings.
public sealed partial class GameWorld
{
    /// <summary>
    /// These fields stay null until the matching property is read, so other code should go through
    /// the properties.
    /// </summary>
    private UserDataManager? _userDataManager;
    private UserStatus? _userStatus;
    private UserGoods? _userGoods;
    private UserFoods? _userFoods;
    private UserOutsideAreas? _userOutsideAreas;
    private UserHomeAreas? _userHomeAreas;
    private UserVisitHistories? _userVisitHistories;
    private UserPresents? _userPresents;
    private UserPresentHistories? _userPresentHistories;
    private UserAlbumCharacters? _userAlbumCharacters;
    private ServerAuth? _serverAuth;
    private UserAccount? _userAccount;

    /// <summary>Password and salt of the save file cipher (build settings).</summary>
    public SaveCipherSettings SaveCipherSettings { get; set; } = SaveCipherSettings.Default;

    /// <summary>
    /// Unlike the stores, this can be replaced from within the assembly.
    /// </summary>
    internal ISaveFileSystem SaveFiles { get; set; } = SaveFileSystem.Instance;

    /// <summary>
    /// The field is assigned only after the constructor returns, so a constructor that read its own
    /// property here would start building a second instance.
    /// </summary>
    internal UserDataManager UserDataManager => _userDataManager ??= new UserDataManager(this);

    internal UserStatus UserStatusStore => _userStatus ??= new UserStatus(this);

    internal UserGoods UserGoodsStore => _userGoods ??= new UserGoods(this);

    internal UserFoods UserFoodsStore => _userFoods ??= new UserFoods(this);

    internal UserOutsideAreas UserOutsideAreasStore => _userOutsideAreas ??= new UserOutsideAreas(this);

    internal UserHomeAreas UserHomeAreasStore => _userHomeAreas ??= new UserHomeAreas(this);

    internal UserVisitHistories UserVisitHistoriesStore => _userVisitHistories ??= new UserVisitHistories(this);

    internal UserPresents UserPresentsStore => _userPresents ??= new UserPresents(this);

    internal UserPresentHistories UserPresentHistoriesStore => _userPresentHistories ??= new UserPresentHistories(this);

    internal UserAlbumCharacters UserAlbumCharactersStore => _userAlbumCharacters ??= new UserAlbumCharacters(this);

    internal ServerAuth ServerAuth => _serverAuth ??= new ServerAuth(this);

    internal UserAccount UserAccountStore => _userAccount ??= new UserAccount(this);
}
