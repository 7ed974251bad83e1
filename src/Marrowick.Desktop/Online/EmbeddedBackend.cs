using Marrowick.Backend;
using Marrowick.Engine;

namespace Marrowick.Desktop.Online;

/// <summary>
/// The embedded default: the backend started inside the game's process on 127.0.0.1 at a free port, with its data
/// under the installation's data folder. The client services are then pointed at its address like at any server.
/// </summary>
public static class EmbeddedBackend
{
    public const string FolderName = "server";

    /// <summary>
    /// Starts it on the thread pool, away from the caller's context, so a host may block on this from the game thread.
    /// Without <paramref name="adminKey"/> the backend keeps only the hash of a generated key and the key is never
    /// shown: a player's console is no place for it.
    /// </summary>
    public static Task<RunningBackend> StartAsync(string dataFolder, string? adminKey, TimeProvider? time = null, CancellationToken ct = default)
    {
        var folder = Path.Combine(dataFolder, FolderName);
        var options = new BackendOptions
        {
            DataFolder = folder,
            Urls = "http://127.0.0.1:0",
            TimeProvider = time ?? TimeProvider.System,
            AdminKey = adminKey,
            AnnounceAdminKey = _ => Log.Info("内蔵サーバーの運営キーは表示しません。運営の操作をするときは MARROWICK_ADMIN_KEY を設定して起動してください"),
        };
        return Task.Run(async () =>
        {
            // The same lock `serve` takes, so a server started by hand on this folder is refused while the game runs.
            var folderLock = DataFolderLock.Take(folder, DataFolderLock.ServeFileName);
            try
            {
                var backend = await BackendHost.StartAsync(options with { HeldForTheRun = folderLock }, ct).ConfigureAwait(false);
                Log.Info($"内蔵サーバーを起動しました：{backend.BaseAddress}");
                return backend;
            }
            catch
            {
                folderLock.Dispose();
                throw;
            }
        }, ct);
    }

    /// <summary>Stops it on the thread pool: the backend's own awaits must not wait for the game thread's context.</summary>
    public static Task StopAsync(RunningBackend backend) => Task.Run(async () => await backend.DisposeAsync().ConfigureAwait(false));
}
