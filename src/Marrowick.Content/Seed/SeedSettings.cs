namespace Marrowick.Content.Seed;

/// <summary>The operator's settings document as first published: the addresses the game uses when it has none.</summary>
public sealed record SettingsSeed(string Id, string SupportMailAddress, string SocialPageUrl, string IosAppDownloadUrl, string AndroidAppDownloadUrl);

public static partial class SeedCatalogue
{
    public static SettingsSeed Settings { get; } = new("1000",
        "support@marrowick.jp",
        "https://twitter.com/marrowick_jp",
        "https://apps.apple.com/jp/app/marrowick/id0000000000",
        "https://play.google.com/store/apps/details?id=jp.marrowick.game");
}
