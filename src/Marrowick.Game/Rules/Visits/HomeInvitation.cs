using Marrowick.Game.Core;
using Marrowick.Game.Player;

namespace Marrowick.Game.Rules;

/// <summary>
/// Moving a fairy home, each as one player action saved once at its end: a garden visitor invited from its
/// profile or its announcement, and a fairy chosen from the home screen's invite list. The former resident
/// simply goes.
/// </summary>
public static class HomeInvitation
{
    /// <summary>
    /// The garden visitor of <paramref name="areaNumber"/> becomes the resident (hungry), leaves its present
    /// dated now, and the area is emptied.
    /// </summary>
    public static async Task InviteVisitor(string characterId, int areaNumber)
    {
        await UserStatus.GetInstance().UpdateHomeCharacter(characterId, false);
        var visitor = UserOutsideAreas.GetInstance().GetEntity(areaNumber)?.CharacterId ?? "";
        await PresentManager.PresentFromVisitedCharacter(visitor, TimeService.GetInstance().GetServerTime());
        await UserOutsideAreas.GetInstance().ResetCharacter(areaNumber, false);
        await UserDataManager.GetInstance().SaveData(true);
    }

    /// <summary>
    /// The garden's form: the fairy's area is looked up; a fairy no longer visiting changes nothing. Returns the
    /// emptied area's number, or 0.
    /// </summary>
    public static async Task<int> InviteVisitor(string characterId)
    {
        if (UserOutsideAreas.GetInstance().GetEntityWithCharacter(characterId) is not { } area || characterId.Length == 0)
        {
            return 0;
        }

        await InviteVisitor(characterId, area.AreaNumber);
        return area.AreaNumber;
    }

    /// <summary>
    /// The home screen's form: a fairy visiting the garden right now leaves its present and its area first;
    /// then it becomes the resident.
    /// </summary>
    public static async Task InviteFromHome(string characterId)
    {
        if (characterId.Length > 0 && UserOutsideAreas.GetInstance().GetEntityWithCharacter(characterId) is { } area)
        {
            await PresentManager.PresentFromVisitedCharacter(characterId, TimeService.GetInstance().GetServerTime());
            await UserOutsideAreas.GetInstance().ResetCharacter(area.AreaNumber, false);
        }

        await UserStatus.GetInstance().UpdateHomeCharacter(characterId, false);
        await UserDataManager.GetInstance().SaveData(true);
    }
}
