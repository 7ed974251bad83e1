using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;


namespace Marrowick.Game.Screens;

/// <summary>The areas' pictures and figures from the asset store: downloaded pictures and models, the built-in effect figure.</summary>
public static class GardenArt
{
    public static VisitArt Create()
    {
        var assets = AssetManager.GetInstance();
        return new VisitArt(
            assets.GetSprite,
            path => assets.GetPrefab(path)?.Instantiate(),
            () => assets.GetAnimationItemPrefab()?.Instantiate(),
            AssetManager.GetEffectPrefab);
    }
}
