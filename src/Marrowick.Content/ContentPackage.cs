using System.Text.Json.Nodes;

namespace Marrowick.Content;

/// <summary>
/// One catalogue document of the seed, in typed-field form:
/// <c>{"name": {"stringValue": "…"}, "weight": {"integerValue": "3"}, "start_at": {"timestampValue": "2026-01-01T00:00:00Z"}}</c>.
/// </summary>
public sealed record SeedDocument(string Collection, string Id, JsonObject Fields);

/// <summary>What one build of the downloadable storage produced.</summary>
public sealed record StorageBuildResult(string StorageRoot, int BundleCount, long TotalBytes, TimeSpan Elapsed);

/// <summary>
/// The generated content as the backend and the desktop host take it: the catalogue seed, the downloadable
/// storage (manifest and bundles below "Android/"), and the built-in resources.
/// </summary>
public static partial class ContentPackage
{
    // Implemented in the other parts of this partial class:
    //   public static string Version { get; }                                   bumps whenever any generator's output changes
    //   public static IReadOnlyList<SeedDocument> CatalogueSeed();              every document of the thirteen tables
    //   public static StorageBuildResult BuildStorage(string storageRoot);      writes storageRoot/Android/manifest.json and every bundle
    //   public static byte[]? LoadBuiltIn(string path);                         a built-in resource by path (PNG, figure JSON, or WAV), null when unknown;
    //                                                                           a built-in figure's pictures at its path + "/" + picture name
}
