using Marrowick.Game.Visits;

namespace Marrowick.Game;

// The app's one connection to the rewarded video service, made on first use and kept across screens.
public sealed partial class GameWorld
{
    private RewardedAds? _rewardedAds;

    internal RewardedAds RewardedAds => _rewardedAds ??= new RewardedAds(this);
}
