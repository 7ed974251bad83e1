using System.Text.Json.Nodes;

namespace Marrowick.Backend.Seeding;

public sealed record SeedEntry(string Collection, string Id, JsonObject Fields);

/// <summary>Where an empty database gets its catalogue and the storage its manifest and bundles.</summary>
public interface ISeedSource
{
    /// <summary>Changes whenever the published files would change; the storage is rebuilt only then.</summary>
    string Version { get; }

    IReadOnlyList<SeedEntry> CatalogueSeed();

    /// <summary>Writes "Android/manifest.json" and every bundle below the given folder.</summary>
    void BuildStorage(string storageRoot);
}
