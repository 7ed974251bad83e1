namespace Marrowick.Backend.Seeding;

/// <summary>The generated content package as the seed of a fresh backend.</summary>
public static class ContentSeedSource
{
    /// <summary>The content package's seed, or null while the package has none to give.</summary>
    public static ISeedSource? Create() => null;
}
