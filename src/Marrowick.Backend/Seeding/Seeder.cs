using Marrowick.Backend.Data;
using Marrowick.Backend.Documents;
using Microsoft.Extensions.Logging;

namespace Marrowick.Backend.Seeding;

public static class Seeder
{
    /// <summary>Loads the catalogue into an empty database; an operator's later changes are never overwritten.</summary>
    public static async Task SeedCatalogueAsync(BackendStore store, ISeedSource source, DateTimeOffset now, ILogger logger, CancellationToken ct)
    {
        if (await store.CountDocumentsAsync(ct) > 0)
        {
            return;
        }

        var documents = source.CatalogueSeed()
            .Select(d =>
            {
                TypedFields.CheckId(d.Collection, "collection id");
                TypedFields.CheckId(d.Id, "document id");
                return new StoredDocument(d.Collection, d.Id, TypedFields.Normalise(d.Fields).ToJsonString(JsonText.Options), now);
            })
            .ToList();
        await store.SeedDocumentsAsync(documents, ct);
        logger.LogInformation("seeded {Count} catalogue documents", documents.Count);
    }

    /// <summary>
    /// Builds the published files when they are missing or the content version changed. The build goes to a
    /// fresh folder that replaces the old one only when complete, so a failed build never leaves half a set.
    /// </summary>
    public static void PublishStorage(string dataFolder, string storageRoot, ISeedSource source, ILogger logger)
    {
        var versionFile = Path.Combine(dataFolder, "storage.version");
        var manifest = Path.Combine(storageRoot, "Android", "manifest.json");
        if (File.Exists(manifest) && File.Exists(versionFile) && File.ReadAllText(versionFile).Trim() == source.Version)
        {
            return;
        }

        var building = storageRoot + ".building";
        if (Directory.Exists(building))
        {
            Directory.Delete(building, true);
        }

        Directory.CreateDirectory(building);
        source.BuildStorage(building);
        var old = storageRoot + ".old";
        if (Directory.Exists(old))
        {
            Directory.Delete(old, true);
        }

        if (Directory.Exists(storageRoot))
        {
            Directory.Move(storageRoot, old);
        }

        Directory.Move(building, storageRoot);
        if (Directory.Exists(old))
        {
            Directory.Delete(old, true);
        }

        File.WriteAllText(versionFile, source.Version);
        logger.LogInformation("published storage for content version {Version}", source.Version);
    }
}
