/*
 * Keeps what the player has learned about one fairy as plain numbers, flags and texts, which the
 * schema reads and writes field by field. Visits raise both the count and the friendship value,
 * and friendship is held between 0 and its maximum on each change. The revealed goods categories
 * live in a single joined text that is split again whenever it is read. The methods change the
 * record in memory and save nothing themselves.
 */
using Marrowick.Game.Core;

namespace Marrowick.Game.Player;

/// <summary>The album entry of a fairy that has visited: visits, friendship and what has been revealed.</summary>
public sealed class UserAlbumCharacterEntity
{
    /// <summary>
    /// Joins the ids in one text field, so an id must not itself contain a comma or it would read
    /// back as two.
    /// </summary>
    private const string CategorySeparator = ",";

    private string character_id;
    private int visited_count;
    private int friendship_value;
    private bool is_open_favorite_food;
    private bool is_open_hated_food;
    private string open_favorite_goods_category_ids;
    private bool is_new;
    private bool is_open_invitable_window;
    private bool is_open_max_friendship_window;
    private string first_visited_at;

    /// <summary>
    /// The private field names are the stored names, through nameof, so renaming a field changes
    /// the stored form. The blank record has is_new false, unlike a fairy seen for the first time,
    /// because a reader fills it from stored values.
    /// </summary>
    internal static readonly RecordSchema<UserAlbumCharacterEntity> Schema = new RecordSchema<UserAlbumCharacterEntity>(
            () => new UserAlbumCharacterEntity("", 0, 0, false, false, "", false, false, false, ""))
        .Text(nameof(character_id), e => e.character_id, (e, v) => e.character_id = v)
        .Integer(nameof(visited_count), e => e.visited_count, (e, v) => e.visited_count = v)
        .Integer(nameof(friendship_value), e => e.friendship_value, (e, v) => e.friendship_value = v)
        .Boolean(nameof(is_open_favorite_food), e => e.is_open_favorite_food, (e, v) => e.is_open_favorite_food = v)
        .Boolean(nameof(is_open_hated_food), e => e.is_open_hated_food, (e, v) => e.is_open_hated_food = v)
        .Text(nameof(open_favorite_goods_category_ids), e => e.open_favorite_goods_category_ids, (e, v) => e.open_favorite_goods_category_ids = v)
        .Boolean(nameof(is_new), e => e.is_new, (e, v) => e.is_new = v)
        .Boolean(nameof(is_open_invitable_window), e => e.is_open_invitable_window, (e, v) => e.is_open_invitable_window = v)
        .Boolean(nameof(is_open_max_friendship_window), e => e.is_open_max_friendship_window, (e, v) => e.is_open_max_friendship_window = v)
        .Text(nameof(first_visited_at), e => e.first_visited_at, (e, v) => e.first_visited_at = v);

    /// <summary>A fairy seen for the first time: nothing counted or revealed yet, shown as new.</summary>
    public UserAlbumCharacterEntity(string character_id, string visitedTimeString)
        : this(character_id, 0, 0, false, false, "", true, false, false, visitedTimeString)
    {
    }

    public UserAlbumCharacterEntity(string character_id, int visited_count, int friendship_value, bool is_open_favorite_food,
        bool is_open_hated_food, string open_favorite_goods_category_ids, bool is_new, bool is_open_invitable_window,
        bool is_open_max_friendship_window, string first_visited_at)
    {
        this.character_id = character_id;
        this.visited_count = visited_count;
        this.friendship_value = friendship_value;
        this.is_open_favorite_food = is_open_favorite_food;
        this.is_open_hated_food = is_open_hated_food;
        this.open_favorite_goods_category_ids = open_favorite_goods_category_ids;
        this.is_new = is_new;
        this.is_open_invitable_window = is_open_invitable_window;
        this.is_open_max_friendship_window = is_open_max_friendship_window;
        this.first_visited_at = first_visited_at;
    }

    public string CharacterId => character_id;

    public int VisitedCount => visited_count;

    public int FriendshipValue => friendship_value;

    public bool IsOpenFavoriteFood => is_open_favorite_food;

    public bool IsOpenHatedFood => is_open_hated_food;

    /// <summary>The revealed category ids; the empty text gives one empty id.</summary>
    public string[] OpenFavoriteGoodsCategoryIds => open_favorite_goods_category_ids.Split(CategorySeparator);

    public bool IsNew => is_new;

    public bool IsOpenInvitableWindow => is_open_invitable_window;

    public bool IsOpenMaxFriendshipWindow => is_open_max_friendship_window;

    /// <summary>
    /// Stored as text and parsed on each read, so the constructors must be given text in the format
    /// the Converter reads.
    /// </summary>
    public DateTime FirstVisitedAt => Converter.ParseStringTime(first_visited_at);

    public string GetId() => character_id;

    /// <summary>
    /// Counts the visit and adds the small friendship gain in one step; a caller that also adds
    /// that gain itself would count it twice.
    /// </summary>
    public void UpdateVisit()
    {
        visited_count++;
        AddFriendshipValue(GameConst.INCREASED_SMALL_FRIENDSHIP_VALUE);
    }

    /// <summary>
    /// A negative value lowers friendship, stopping at 0: 3 with -5 added gives -2, which is stored
    /// as 0. The cast comes before the addition so that the sum is already made in 64 bits.
    /// </summary>
    public void AddFriendshipValue(int addValue) =>
        friendship_value = Clamp.Range((long)friendship_value + addValue, 0, GameConst.MAX_FRIENDSHIP_VALUE);

    /// <summary>Appends a category unless it is already revealed; the entry is marked new either way.</summary>
    public void UpdateOpenFavoriteGoodsCategoryIds(string goodsCaregoryId)
    {
        // The first id is stored without a separator. Splitting the empty text gives one empty id,
        // so appending to it would leave that empty id at the front of the list.
        if (open_favorite_goods_category_ids.Length == 0)
        {
            open_favorite_goods_category_ids = goodsCaregoryId;
        }
        else if (!IsOpenFavoriteGoodsCategory(goodsCaregoryId))
        {
            // Ids are compared whole, not as parts of the text: with "12,3" stored, "1" is not
            // found and the text becomes "12,3,1", while adding "3" again leaves it unchanged.
            open_favorite_goods_category_ids = open_favorite_goods_category_ids + CategorySeparator + goodsCaregoryId;
        }

        is_new = true;
    }

    /// <summary>Whether the category is among the revealed ones.</summary>
    public bool IsOpenFavoriteGoodsCategory(string goodsCategoryId) => Array.IndexOf(OpenFavoriteGoodsCategoryIds, goodsCategoryId) >= 0;

    /// <summary>
    /// The reveal and window flags go one way: these methods raise them and may be called again
    /// without effect. Only is_new has a method that can also clear it.
    /// </summary>
    public void OpenFavoriteFood() => is_open_favorite_food = true;

    public void OpenHatedFood() => is_open_hated_food = true;

    public void UpdateIsNew(bool isNew) => is_new = isNew;

    public void OpenInvitableWindow() => is_open_invitable_window = true;

    public void OpenMaxFriendshipWindow() => is_open_max_friendship_window = true;

    public string ToJson() => PlayerJson.Write(this, Schema);
}
