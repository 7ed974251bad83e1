using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;


namespace Marrowick.Game;

// The app's one connection to the rewarded video service, made on first use and kept across screens.
public sealed partial class GameWorld
{
    private RewardedAds? _rewardedAds;

    internal RewardedAds RewardedAds => _rewardedAds ??= new RewardedAds(this);
}
