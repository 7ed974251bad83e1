using Marrowick.Game.Core;
using Marrowick.Game.Player;

namespace Marrowick.Game.Rules;

/// <summary>
/// What furnishing changes: goods placed in or taken out of an area, and a garden visitor sent away when its goods
/// go. Each is one player action with one save at its end.
/// </summary>
public static class Furnishing
{
    /// <summary>How many areas, garden and home together, hold this goods.</summary>
    public static int PlacedCount(string goodsId) =>
        UserOutsideAreas.GetInstance().GetSettingGoodsQuantity(goodsId) + UserHomeAreas.GetInstance().GetSettingGoodsQuantity(goodsId);

    /// <summary>Whether a garden area has a fairy that would leave if its goods changed.</summary>
    public static bool HasVisitor(int areaNumber) => UserOutsideAreas.GetInstance().GetEntity(areaNumber) is { CharacterId.Length: > 0 };

    /// <summary>
    /// Places goods in a garden area ("" puts its goods away). A fairy playing there leaves first, with its present
    /// dated now.
    /// </summary>
    public static async Task SetOutsideGoods(int areaNumber, string goodsId)
    {
        var areas = UserOutsideAreas.GetInstance();
        if (HasVisitor(areaNumber))
        {
            await SendCharacterAway(areaNumber);
        }

        await areas.UpdateAreaGoods(areaNumber, goodsId, false);
        await areas.Save(true, true);
    }

    /// <summary>Places goods in a home area ("" puts its goods away).</summary>
    public static Task SetHomeGoods(int areaNumber, string goodsId) =>
        UserHomeAreas.GetInstance().UpdateAreaGoods(areaNumber, goodsId, true);

    // The visit ends as at its normal end: the fairy's present, then the area empties (not saved here).
    private static async Task SendCharacterAway(int areaNumber)
    {
        var areas = UserOutsideAreas.GetInstance();
        var characterId = areas.GetEntity(areaNumber)!.CharacterId;
        await PresentManager.PresentFromVisitedCharacter(characterId, TimeService.GetInstance().GetServerTime());
        await areas.ResetCharacter(areaNumber, false);
    }
}
