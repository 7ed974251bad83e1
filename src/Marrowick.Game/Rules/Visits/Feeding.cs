using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Player;

namespace Marrowick.Game.Rules;

/// <summary>Whom a feeding is for: a garden visitor in its area, or the resident fairy.</summary>
/// <param name="CharacterSatiety">The satiety when the profile opened.</param>
public sealed record FeedingTarget(CharacterEntity Character, bool IsOutside, int AreaNumber, int CharacterSatiety)
{
    public int MaxSatiety => IsOutside ? GameConst.OUTSIDE_CHARACTER_MAX_SATIETY : GameConst.HOME_CHARACTER_MAX_SATIETY;
}

/// <summary>What a feeding changed that the windows show: the reaction and the notices now due.</summary>
public sealed record FeedingOutcome(CharacterEatAnimationType Reaction, bool OpenInvitableWindow, bool OpenMaxFriendshipWindow);

/// <summary>
/// One feeding as one player action: food spent, satiety, friendship, reveals and notice flags change in memory
/// in that order, then the whole state is saved once. A failed write or upload therefore fails the action whole:
/// the error watch returns to the title, which reads the last good save.
/// </summary>
public static class Feeding
{
    /// <summary>Hated is tested first, so a fairy whose favourite and hated foods coincide hates it.</summary>
    public static CharacterEatAnimationType Classify(CharacterEntity character, string foodId) =>
        foodId == character.hated_food_id ? CharacterEatAnimationType.Hate
        : foodId == character.favorite_food_id ? CharacterEatAnimationType.Like
        : CharacterEatAnimationType.Normal;

    /// <summary>Friendship per portion.</summary>
    public static int FriendshipStep(CharacterEatAnimationType reaction, bool isOutside) => reaction switch
    {
        CharacterEatAnimationType.Hate => GameConst.DECREASED_FRIENDSHIP_VALUE,
        CharacterEatAnimationType.Like => isOutside ? GameConst.INCREASED_MEDIUM_FRIENDSHIP_VALUE : GameConst.INCREASED_LARGE_FRIENDSHIP_VALUE,
        _ => isOutside ? GameConst.INCREASED_SMALL_FRIENDSHIP_VALUE : GameConst.INCREASED_MEDIUM_FRIENDSHIP_VALUE,
    };

    public static async Task<FeedingOutcome> GiveFood(FeedingTarget target, string foodId, int portions)
    {
        var characterId = target.Character.id;
        var albums = UserAlbumCharacters.GetInstance();

        await UserFoods.GetInstance().AddQuantity(foodId, -portions, false);

        var satiety = target.CharacterSatiety + portions;
        if (target.IsOutside)
        {
            await UserOutsideAreas.GetInstance().UpdateCharacterSatiety(target.AreaNumber, satiety, false);
        }
        else
        {
            await UserStatus.GetInstance().UpdateHomeCharacterSatiety(satiety, false);
        }

        var reaction = Classify(target.Character, foodId);
        await albums.AddFriendship(characterId, portions * FriendshipStep(reaction, target.IsOutside), false);
        if (reaction == CharacterEatAnimationType.Hate)
        {
            await albums.OpenHatedeFood(characterId, false);
        }
        else if (reaction == CharacterEatAnimationType.Like)
        {
            await albums.OpenFavoriteFood(characterId, false);
        }

        // The notices' flags are part of the same save, so a notice is never shown for a feeding that was lost.
        var entry = albums.GetEntity(characterId)!;
        var invitable = target.IsOutside && !entry.IsOpenInvitableWindow && entry.FriendshipValue >= GameConst.INVITABLE_FRIENDSHIP_VALUE;
        if (invitable)
        {
            await albums.OpenInvitableWindow(characterId, false);
        }

        var max = !entry.IsOpenMaxFriendshipWindow && entry.FriendshipValue >= GameConst.MAX_FRIENDSHIP_VALUE;
        if (max)
        {
            await albums.OpenMaxFriendshipWindow(characterId, false);
        }

        await UserDataManager.GetInstance().SaveData(true);
        return new FeedingOutcome(reaction, invitable, max);
    }
}
