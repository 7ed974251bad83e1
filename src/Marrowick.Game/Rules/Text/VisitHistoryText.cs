using System.Globalization;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Player;

namespace Marrowick.Game.Rules;

/// <summary>How the visit history orders its records and writes one entry.</summary>
public static class VisitHistoryText
{
    public const int MAX_NAME_LENGTH = 12;
    public const int MAX_GOODS_NAME_LENGTH = 14;
    public const string NO_GOODS_TEXT = "なし";
    public const string ELLIPSIS = "…";

    /// <summary>
    /// Newest visit first. A record whose time cannot be read goes last; records of equal time keep their
    /// stored order.
    /// </summary>
    public static List<UserVisitHistoryEntity> SortNewestFirst(IEnumerable<UserVisitHistoryEntity> histories) =>
        histories
            .Select(h => (History: h, Known: h.TryGetVisitedAt(out var t), Time: t))
            .OrderByDescending(x => x.Known)
            .ThenByDescending(x => x.Time)
            .Select(x => x.History)
            .ToList();

    public static string Name(CharacterEntity? character) =>
        character is null ? CharacterProfileText.UNKNOWN_TEXT : Cut(character.name, MAX_NAME_LENGTH);

    /// <summary>The played goods' name; an empty id, or one the catalogue no longer knows, is "なし".</summary>
    public static string GoodsName(string goodsId)
    {
        var goods = goodsId.Length == 0 ? null : Goods.GetInstance().GetEntity(goodsId);
        return goods is null ? NO_GOODS_TEXT : Cut(goods.name, MAX_GOODS_NAME_LENGTH);
    }

    /// <summary>The visit in Japan time, "yyyy/MM/dd HH:mm"; nothing for a time that cannot be read.</summary>
    public static string VisitTime(UserVisitHistoryEntity history) =>
        history.TryGetVisitedAt(out var visitedAt) ? Converter.ToDisplayTime(GameTime.ToJapanTime(visitedAt)) : "";

    /// <summary>
    /// Longer than <paramref name="maxLength"/> characters (as the reader counts them: text elements) becomes
    /// the first maxLength − 1 and "…".
    /// </summary>
    public static string Cut(string text, int maxLength)
    {
        var info = new StringInfo(text);
        return info.LengthInTextElements > maxLength ? info.SubstringByTextElements(0, maxLength - 1) + ELLIPSIS : text;
    }
}
