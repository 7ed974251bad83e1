using System.Globalization;
using Marrowick.Engine;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens;

/// <summary>
/// Friendship as five hearts of 200 and a percentage of 1000: the profile window, the album page and the
/// tutorial's profile all show it this way.
/// </summary>
public static class FriendshipHearts
{
    public const int ONE_HEAT_FRIENDSHIP = 200;
    public const int HEART_COUNT = 5;
    public const string HEART_FULL_PATH = "Textures/UI/heart_full";
    public const string HEART_EMPTY_PATH = "Textures/UI/heart_empty";

    /// <summary>How full heart <paramref name="index"/> (0..4) is: hearts fill in order, 200 each.</summary>
    public static float FillAmount(float friendshipValue, int index)
    {
        var rest = friendshipValue - index * ONE_HEAT_FRIENDSHIP;
        return rest >= ONE_HEAT_FRIENDSHIP ? 1f : rest > 0 ? rest / ONE_HEAT_FRIENDSHIP : 0f;
    }

    /// <summary>The percentage of the maximum with exactly one decimal: 0.0%, 20.5%, 100.0%.</summary>
    public static string PercentText(float friendshipValue) =>
        (friendshipValue / (double)GameConst.MAX_FRIENDSHIP_VALUE * 100.0).ToString("F1", CultureInfo.InvariantCulture) + "%";

    /// <summary>Fills the five hearts' fill amounts and the percentage text.</summary>
    public static void SetFriendshipHeart(IReadOnlyList<Image> friendshipHearts, Text friendshipText, float friendshipValue)
    {
        for (var i = 0; i < friendshipHearts.Count; i++)
        {
            friendshipHearts[i].FillAmount = FillAmount(friendshipValue, i);
        }

        friendshipText.Value = PercentText(friendshipValue);
    }

    /// <summary>
    /// Builds a row of five hearts centred at (x, y): each an empty heart with the full heart over it, the full
    /// one's fill amount showing the friendship. Returns the full hearts, in order.
    /// </summary>
    public static Image[] BuildHearts(Node parent, GameEngine engine, float x, float y, float heartSize, float spacing)
    {
        var row = parent.Child("FriendshipHearts", x, y, HEART_COUNT * heartSize + (HEART_COUNT - 1) * spacing, heartSize);
        var empty = engine.BuiltInSprite(HEART_EMPTY_PATH);
        var full = engine.BuiltInSprite(HEART_FULL_PATH);
        var hearts = new Image[HEART_COUNT];
        var left = -row.Size.X / 2 + heartSize / 2;
        for (var i = 0; i < HEART_COUNT; i++)
        {
            var slot = row.AddImage("Heart" + (i + 1), empty, left + i * (heartSize + spacing), 0, heartSize, heartSize);
            slot.PreserveAspect = true;
            hearts[i] = slot.Node.AddImage("Full", full, 0, 0, heartSize, heartSize);
            hearts[i].PreserveAspect = true;
        }

        return hearts;
    }
}
