using System.Globalization;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Player;

namespace Marrowick.Game.Rules;

/// <summary>Puts presents into the present box: fairies' thank-you gifts and the operator's presents of the period.</summary>
public static class PresentManager
{
    /// <summary>The two digits after the time in a fairy's gift id.</summary>
    public const string CHARACTER_PRESENT_SUFFIX = "00";

    public const string CHARACTER_PRESENT_MESSAGE_SUFFIX = "からのお礼です。";

    /// <summary>
    /// Adds the operator presents current now that the player has not had yet, each with a delivery record.
    /// With <paramref name="isSave"/> the box and the records are saved at once; a caller that saves the whole
    /// state afterwards passes false. True when anything was added.
    /// </summary>
    public static async Task<bool> CheckMasterPresents(bool isSave = true)
    {
        var current = Presents.GetInstance().GetCurrentEntities();
        if (current.Count == 0)
        {
            return false;
        }

        var now = TimeService.GetInstance().GetServerTime();
        var histories = UserPresentHistories.GetInstance();
        var n = 1;
        foreach (var present in current)
        {
            if (histories.GetEntity(present.id) is not null)
            {
                continue;
            }

            var id = Converter.ToIdTime(now) + n.ToString("00", CultureInfo.InvariantCulture);
            await UserPresents.GetInstance().CreatePresent(id, present.item_type, present.item_id, present.quantity, present.message, now, false);
            await histories.CreateHistory(present.id, now, false);
            n++;
        }

        var added = n > 1;
        if (added && isSave)
        {
            await UserPresents.GetInstance().Save(true, true);
            await histories.Save(true, true);
        }

        return added;
    }

    /// <summary>
    /// A leaving fairy's fairy coin, dated <paramref name="presentedAt"/>; a fairy the catalogue no longer knows
    /// leaves nothing. Not saved: the next save of the state carries it.
    /// </summary>
    public static async Task PresentFromVisitedCharacter(string characterId, DateTime presentedAt)
    {
        if (Characters.GetInstance().GetEntity(characterId) is not { } character)
        {
            return;
        }

        var id = Converter.ToIdTime(presentedAt) + CHARACTER_PRESENT_SUFFIX;
        await UserPresents.GetInstance().CreatePresent(id, ItemType.FairyCoin, "", 1, character.name + CHARACTER_PRESENT_MESSAGE_SUFFIX, presentedAt, false);
    }

    /// <summary>Hands the box and the delivery records to the player state and saves as the flags say.</summary>
    public static async Task SavePresentData(bool isLocalSave, bool isServerSave)
    {
        await UserPresentHistories.GetInstance().Save(false, false);
        await UserPresents.GetInstance().Save(isLocalSave, isServerSave);
    }
}
