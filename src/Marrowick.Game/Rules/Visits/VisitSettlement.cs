using System.Globalization;
using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Player;

namespace Marrowick.Game.Rules;

/// <summary>
/// Turns the time since the last garden visit into events: every arrival slot that fell due is played with its own
/// time (one biscuit each), then every stay that has ended is closed, then the operator presents of the period are
/// put in the box, and the whole state is saved once when anything changed.
/// </summary>
public sealed class VisitSettlement
{
    private readonly CharacterLottery _lottery;

    public VisitSettlement(CharacterLottery lottery)
    {
        _lottery = lottery;
    }

    /// <summary>Set when the settlement changed the player state.</summary>
    public bool IsSaveData { get; private set; }

    /// <summary>The whole settlement of one opening of the garden, ending with at most one save.</summary>
    public async Task Settle()
    {
        IsSaveData = false;
        await CheckAppearedCharacter();
        await CheckLeaveCharacter();
        if (await PresentManager.CheckMasterPresents(isSave: false))
        {
            IsSaveData = true;
        }

        if (IsSaveData)
        {
            await SaveData();
        }
    }

    /// <summary>Plays every slot due before now, 30 minutes apart, while biscuits last.</summary>
    public async Task CheckAppearedCharacter()
    {
        var status = UserStatus.GetInstance();
        var n = status.GetEntity().SettingBiscuitQuantity;
        if (n <= 0)
        {
            return;
        }

        var next = BiscuitTime.SlotBase().AddMinutes(GameConst.CHARACTER_APPEARANCE_WAIT_MINUTE);
        Log.Info("ようせいが出現する日時：" + Converter.ToStringTime(next));
        var time = TimeService.GetInstance();
        while (n > 0 && next < time.GetServerTime())
        {
            n--;
            await status.UpdateBiscuitQuantity(n, false);
            IsSaveData = true;
            Log.Info("ビスケットの残り枚数" + n.ToString(CultureInfo.InvariantCulture));
            if (!await AppearCharacter(next))
            {
                // Nobody could come: the slot costs nothing.
                n++;
                await status.UpdateBiscuitQuantity(n, false);
            }

            next = next.AddMinutes(GameConst.CHARACTER_APPEARANCE_WAIT_MINUTE);
        }
    }

    /// <summary>
    /// One arrival: picks the area, draws the fairy, records the visit, and the displaced visitor leaves its
    /// present dated at the slot. False, with nothing changed, when the lottery finds nobody.
    /// </summary>
    public async Task<bool> AppearCharacter(DateTime appearanceTime)
    {
        var areas = UserOutsideAreas.GetInstance();
        var area = ChooseArea(areas);
        var leaving = area.CharacterId;
        Log.Info("立ち去るキャラクター：" + leaving);

        var character = _lottery.AppearanceLottery(area.GoodsId, appearanceTime);
        if (character is null)
        {
            Log.Info("出現できるようせいがいません：" + Converter.ToStringTime(appearanceTime));
            return false;
        }

        Log.Info("出現したようせい：" + character.id + " " + character.name);
        await areas.UpdateCharacter(area.AreaNumber, character.id, appearanceTime, false);
        IsSaveData = true;

        var goods = area.GoodsId.Length == 0 ? null : Goods.GetInstance().GetEntity(area.GoodsId);
        var category = goods is not null && goods.goods_category_id.Length > 0 && character.favorite_goods_category_ids.Contains(goods.goods_category_id)
            ? goods.goods_category_id
            : null;
        await UserAlbumCharacters.GetInstance().UpdateVisit(character.id, appearanceTime, category, false);
        await UserVisitHistories.GetInstance().CreateHistory(character.id, area.GoodsId, appearanceTime, false);
        if (leaving.Length > 0)
        {
            await PresentManager.PresentFromVisitedCharacter(leaving, appearanceTime);
        }

        return true;
    }

    /// <summary>
    /// The area a slot fills: the first free one while two or more are free, otherwise the one whose last visitor
    /// came earliest (empty or not; the lower number on equal times).
    /// </summary>
    public static UserOutsideAreaEntity ChooseArea(UserOutsideAreas areas)
    {
        var free = areas.GetNotAppeardEntities();
        if (free.Count >= 2)
        {
            return free[0];
        }

        UserOutsideAreaEntity? earliest = null;
        foreach (var area in areas.GetEntities())
        {
            if (earliest is null || area.AppearedAt < earliest.AppearedAt)
            {
                earliest = area;
            }
        }

        return earliest ?? throw new InvalidOperationException("the player state has no garden areas");
    }

    /// <summary>Closes every stay that ended before now; each visitor's present is dated at its own leaving time.</summary>
    public async Task CheckLeaveCharacter()
    {
        var areas = UserOutsideAreas.GetInstance();
        foreach (var area in areas.GetAppeardEntities())
        {
            var leave = area.AppearedAt.AddMinutes(GameConst.CHARACTER_STAY_MINUTE);
            if (leave < TimeService.GetInstance().GetServerTime())
            {
                await PresentManager.PresentFromVisitedCharacter(area.CharacterId, leave);
                await areas.ResetCharacter(area.AreaNumber, false);
                IsSaveData = true;
                Log.Info("エリア" + area.AreaNumber.ToString(CultureInfo.InvariantCulture) + "のようせいが立ち去った：" + Converter.ToStringTime(leave));
            }
        }
    }

    /// <summary>Visitors to announce as newly invitable, in area order.</summary>
    public static List<string> CheckNewInvitableCharacter() =>
        Announceable(e => !e.IsOpenInvitableWindow && e.FriendshipValue >= GameConst.INVITABLE_FRIENDSHIP_VALUE);

    /// <summary>Visitors to announce as having reached maximum friendship, in area order.</summary>
    public static List<string> CheckNewMaxFriendshipCharacter() =>
        Announceable(e => !e.IsOpenMaxFriendshipWindow && e.FriendshipValue >= GameConst.MAX_FRIENDSHIP_VALUE);

    /// <summary>Hands every store the settlement touched to the player state, then saves once, locally and to the mirror.</summary>
    public static async Task SaveData()
    {
        await UserStatus.GetInstance().Save(false, false);
        await UserOutsideAreas.GetInstance().Save(false, false);
        await UserAlbumCharacters.GetInstance().Save(false, false);
        await UserVisitHistories.GetInstance().Save(false, false);
        await PresentManager.SavePresentData(false, false);
        await UserDataManager.GetInstance().SaveData(true);
    }

    // A visitor the catalogue no longer knows, or one without an album entry, is never announced.
    private static List<string> Announceable(Func<UserAlbumCharacterEntity, bool> due)
    {
        var ids = new List<string>();
        foreach (var area in UserOutsideAreas.GetInstance().GetAppeardEntities())
        {
            if (Characters.GetInstance().GetEntity(area.CharacterId) is null)
            {
                continue;
            }

            if (UserAlbumCharacters.GetInstance().GetEntity(area.CharacterId) is { } entry && due(entry))
            {
                ids.Add(area.CharacterId);
            }
        }

        return ids;
    }
}
