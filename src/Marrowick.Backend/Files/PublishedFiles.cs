using System.Globalization;
using Marrowick.Backend.Seeding;
using Microsoft.Extensions.Logging;

namespace Marrowick.Backend.Files;

/// <summary>A published file as a download serves it: its length, an entity tag that changes with its bytes, and its bytes.</summary>
public sealed record PublishedFile(long Length, string ETag, DateTimeOffset? LastModified, Func<Stream> Open);

/// <summary>Where the published files (the content build's manifest and bundles) are kept and read from.</summary>
public interface IPublishedFiles
{
    /// <summary>Builds the files when they are missing or the content version changed; a failed build keeps the previous files.</summary>
    Task PublishAsync(ISeedSource source, ILogger logger, CancellationToken ct);

    /// <summary>The file at a storage path already checked by <see cref="FileStore.Resolve"/>, or null.</summary>
    Task<PublishedFile?> FindAsync(string path, CancellationToken ct);
}

/// <summary>The files under the data folder's "storage/" (one instance).</summary>
public sealed class FolderFiles(string dataFolder, string storageRoot) : IPublishedFiles
{
    private readonly string root = Path.GetFullPath(storageRoot);

    public Task PublishAsync(ISeedSource source, ILogger logger, CancellationToken ct)
    {
        Seeder.PublishStorage(dataFolder, root, source, logger);
        return Task.CompletedTask;
    }

    public Task<PublishedFile?> FindAsync(string path, CancellationToken ct)
    {
        var full = Path.GetFullPath(Path.Combine(root, path));
        var info = new FileInfo(full);
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !info.Exists)
        {
            return Task.FromResult<PublishedFile?>(null);
        }

        // A rebuild replaces the files, so their length and time of writing change with their bytes.
        var tag = "\"" + info.Length.ToString("x", CultureInfo.InvariantCulture) + "-" + info.LastWriteTimeUtc.Ticks.ToString("x", CultureInfo.InvariantCulture) + "\"";
        return Task.FromResult<PublishedFile?>(new PublishedFile(info.Length, tag, info.LastWriteTimeUtc,
            () => new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1, FileOptions.Asynchronous | FileOptions.SequentialScan)));
    }
}
