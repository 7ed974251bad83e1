using Marrowick.Game.Catalogue;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens;

/// <summary>
/// How the profile window reaches its screen's shared food list: open it in its food form (the select callback,
/// then the favourite and hated food ids to mark, empty when not revealed) and close it.
/// </summary>
public sealed record FoodList(Action<Action<FoodEntity>, string, string> OpenUserFoods, Action Close)
{
    /// <summary>The screen's shared item list in its food form; its close callback does nothing.</summary>
    public static FoodList Of(ItemListWindow list) => new((select, favorite, hated) => list.OpenUserFoods(select, null, favorite, hated), list.Close);
}
