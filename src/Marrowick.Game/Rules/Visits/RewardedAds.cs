using Marrowick.Engine;
using Marrowick.Game.Platform;

namespace Marrowick.Game.Rules;

/// <summary>
/// The app's single connection to the rewarded video service: one per world, initialised when made, its
/// service events subscribed once. A failed load is not retried; the next screen visit asks again.
/// </summary>
public sealed class RewardedAds
{
    private readonly GameWorld _world;
    private Action? userEarnedRewardAction;

    internal RewardedAds(GameWorld world)
    {
        _world = world;
        var video = Video;
        video.Initialize();
        video.Loaded += HandleRewardedAdLoaded;
        video.FailedToLoad += HandleRewardedAdFailedToLoad;
        video.UserEarnedReward += HandleUserEarnedReward;
    }

    public static RewardedAds GetInstance() => GameWorld.Current.RewardedAds;

    private IRewardedVideo Video => _world.Platform.RewardedVideo;

    /// <summary>Loads a video for the build's unit, unless one is loaded already.</summary>
    public void RequestReward()
    {
        if (GetIsLoaded())
        {
            return;
        }

        Video.Load(_world.Settings.RewardedVideoUnitId);
    }

    public void ShowReawrd()
    {
        if (!GetIsLoaded())
        {
            Log.Info("広告動画を再生できません");
            return;
        }

        Video.Show();
    }

    public bool GetIsLoaded() => Video.IsLoaded;

    /// <summary>What runs once the viewer has earned the reward; replaces any earlier action.</summary>
    public void SetUserEarnedRewardAction(Action? action) => userEarnedRewardAction = action;

    private void HandleRewardedAdLoaded() => Log.Info("広告動画の読み込みが完了しました");

    private void HandleRewardedAdFailedToLoad(string message) => Log.Warning("広告動画の読み込みに失敗しました：" + message);

    private void HandleUserEarnedReward()
    {
        Log.Info("報酬獲得！");
        userEarnedRewardAction?.Invoke();
    }
}
