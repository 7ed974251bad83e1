using Marrowick.Content;

namespace Marrowick.Backend.Seeding;

/// <summary>The generated content package as the seed of a fresh backend.</summary>
public sealed class ContentSeedSource : ISeedSource
{
    public static ISeedSource Create() => new ContentSeedSource();

    public string Version => ContentPackage.Version;

    public IReadOnlyList<SeedEntry> CatalogueSeed() =>
        ContentPackage.CatalogueSeed().Select(d => new SeedEntry(d.Collection, d.Id, d.Fields)).ToList();

    public void BuildStorage(string storageRoot) => ContentPackage.BuildStorage(storageRoot);
}
