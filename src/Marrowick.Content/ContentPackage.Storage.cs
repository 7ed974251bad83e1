using System.Security.Cryptography;
using System.Text;
using Marrowick.Content.Bundles;

namespace Marrowick.Content;

public static partial class ContentPackage
{
    private static readonly Lazy<string> VersionText = new(ComputeVersion);

    /// <summary>
    /// The content version: a hash of the module ids of this assembly, the engine (whose figure writer the art uses)
    /// and SkiaSharp. Builds are deterministic, so the ids change exactly when the compiled seed, generators, embedded
    /// font, figure writer or drawing library change (or an assembly is built to another place or configuration,
    /// which costs one needless rebuild and nothing else).
    /// </summary>
    public static string Version => VersionText.Value;

    /// <summary>
    /// Writes storageRoot/Android/manifest.json and every bundle, then storageRoot/content-version.txt. Prints and
    /// returns how long the build took.
    /// </summary>
    public static StorageBuildResult BuildStorage(string storageRoot)
    {
        var result = StorageBuilder.Build(storageRoot, BundleList.All(), ArtRenderer.Instance, Version);
        Console.WriteLine(
            $"content {Version}: built {result.BundleCount} bundles ({result.TotalBytes / 1024.0 / 1024.0:0.0} MB) " +
            $"into {result.StorageRoot} in {result.Elapsed.TotalSeconds:0.00} s");
        return result;
    }

    /// <summary>True when storageRoot holds a finished build of this content version (the backend skips the build then).</summary>
    public static bool IsStorageCurrent(string storageRoot) => StorageBuilder.BuiltVersion(storageRoot) == Version;

    private static string ComputeVersion()
    {
        Type[] generators = [typeof(ContentPackage), typeof(Marrowick.Engine.Log), typeof(SkiaSharp.SKCanvas)];
        var ids = string.Join(";", generators.Select(t => t.Assembly.ManifestModule.ModuleVersionId.ToString("N")));
        var bytes = Encoding.UTF8.GetBytes($"bundle-format-{BundleWriter.FormatVersion};{ids}");
        return Convert.ToHexStringLower(SHA256.HashData(bytes))[..16];
    }
}
