namespace Marrowick.Game.Core;

/// <summary>
/// Build settings of the game: addresses that differ between builds and are not rules. The support address, the social
/// page and the store pages are these values unless the operator's settings document (GameSettings/1000) says otherwise.
/// </summary>
public sealed record GameSettings
{
    public static GameSettings Default { get; } = new();

    /// <summary>The game's page in the iOS app store (share texts).</summary>
    public string IosAppDownloadUrl { get; init; } = "https://apps.apple.com/jp/app/marrowick/id0000000000";

    /// <summary>The game's page in the Android app store (share texts, the update button).</summary>
    public string AndroidAppDownloadUrl { get; init; } = "https://play.google.com/store/apps/details?id=jp.marrowick.game";

    /// <summary>The unit the bonus visitor's rewarded video is loaded for.</summary>
    public string RewardedVideoUnitId { get; init; } = "marrowick-bonus-coin-300";

    /// <summary>Where the contact window's support mail goes.</summary>
    public string SupportMailAddress { get; init; } = "support@marrowick.jp";

    /// <summary>The operator's official social-media page (the menu, the maintenance window).</summary>
    public string SocialPageUrl { get; init; } = "https://twitter.com/marrowick_jp";
}
