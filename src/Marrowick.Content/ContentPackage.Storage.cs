using System.Security.Cryptography;
using System.Text;
using Marrowick.Content.Bundles;

namespace Marrowick.Content;

public static partial class ContentPackage
{
    private static readonly Lazy<string> VersionText = new(ComputeVersion);

    /// <summary>
    /// The content version: a hash the build takes of what the content is made from (this assembly's sources, the
    /// engine's figure code, the bundled fonts, the drawing library's version), so it changes exactly when the content
    /// can, and a rebuild, another configuration or a published build of the same sources keep it.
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
        var inputs = typeof(ContentPackage).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .OfType<System.Reflection.AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "MarrowickContentVersion")?.Value
            ?? throw new InvalidOperationException("this build of Marrowick.Content carries no content version");
        var bytes = Encoding.UTF8.GetBytes($"bundle-format-{BundleWriter.FormatVersion};{inputs}");
        return Convert.ToHexStringLower(SHA256.HashData(bytes))[..16];
    }
}
