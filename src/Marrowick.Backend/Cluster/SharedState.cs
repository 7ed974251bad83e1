using Marrowick.Backend.Auth;
using Marrowick.Backend.Data;
using Marrowick.Backend.Files;

namespace Marrowick.Backend.Cluster;

/// <summary>
/// What an instance would otherwise keep to itself: its keys and its published files. With PostgreSQL both live in
/// the database, shared by every instance; with SQLite in the data folder.
/// </summary>
internal static class SharedState
{
    public static async Task<(Secrets Secrets, IPublishedFiles Files)> OpenAsync(BackendStore store, BackendOptions options, string storageRoot, Action<string> announce, CancellationToken ct)
    {
        var folder = new FolderSecrets(options.DataFolder, options.TimeProvider);
        var supplied = options.SigningKeyFile is { Length: > 0 } file ? Secrets.ReadSigningKey(file) : null;
        if (store is not PostgresStore pg)
        {
            if (options.S3Storage is not null)
            {
                throw new InvalidOperationException("an S3 store for the published files needs PostgreSQL (--postgres) for their names and the build's lock");
            }

            var local = await Secrets.OpenAsync(folder, options.AdminKey, supplied, options.TimeProvider, (key, _) => announce(key), shared: false, ct);
            return (local, new FolderFiles(options.DataFolder, storageRoot));
        }

        var secrets = await Secrets.OpenAsync(new PostgresSecrets(pg, folder, options.TimeProvider), options.AdminKey, supplied, options.TimeProvider,
            (key, _) => announce(key), shared: true, ct);

        // A rotation on another instance, or notices missed while the listening connection was down.
        pg.ClusterNotice += topic =>
        {
            if (topic is PostgresSecrets.Topic or "")
            {
                secrets.Reload();
            }
        };
        if (options.S3Storage is not { } s3)
        {
            return (secrets, new PostgresFiles(pg, options.DataFolder));
        }

        var objects = new S3Objects(s3);
        try
        {
            await objects.CheckAsync(ct);
        }
        catch
        {
            objects.Dispose();
            throw;
        }

        return (secrets, new PostgresFiles(pg, options.DataFolder, objects));
    }
}
