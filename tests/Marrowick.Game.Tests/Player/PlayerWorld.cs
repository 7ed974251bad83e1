using Marrowick.Game.Core;
using Marrowick.Game.Platform;
using Marrowick.Game.Player;
using Marrowick.Game.Tests.Fakes;

namespace Marrowick.Game.Tests.Player;

/// <summary>
/// A test world for the player state: the shared fakes, a signed-in user, save files that count their writes and
/// can fail a rename, and a realtime database whose writes can be held open.
/// </summary>
public sealed class PlayerWorld : IDisposable
{
    public const string UserId = "user-a";

    public static readonly DateTime Start = new(2021, 3, 1, 3, 34, 56, DateTimeKind.Utc);

    private readonly TestWorld _test;

    public PlayerWorld(bool init = true)
    {
        _test = new TestWorld(Start);
        _test.Auth.CurrentUser = new AuthUser(UserId, "", true);
        Realtime = new HeldRealtimeDatabase(_test.Realtime);
        World = new GameWorld(_test.World.Host, _test.World.Platform with { Realtime = Realtime }, _test.DataFolder)
        {
            SaveFiles = Files,
        };
        GameWorld.Current = World;
        if (init)
        {
            Manager.Init();
            Log.Clear();
        }
    }

    public GameWorld World { get; }

    public FakeClock Clock => _test.Clock;

    public FakeAuthService Auth => _test.Auth;

    public FakeGamesPlatform GamesPlatform => _test.GamesPlatform;

    public LogRecorder Log => _test.Log;

    public HeldRealtimeDatabase Realtime { get; }

    public FakeRealtimeDatabase Tree => _test.Realtime;

    public CountingFileSystem Files { get; } = new();

    public string DataFolder => _test.DataFolder;

    public string SavePath => GameConst.USER_DATA_FILE_PATH;

    public UserDataManager Manager => UserDataManager.GetInstance();

    public UserDataEntity Data => Manager.GetData();

    public string MirrorPath => UserDataManager.USER_DATA_ROOT + "/" + UserId;

    /// <summary>Links the current state to the signed-in user without saving.</summary>
    public void Link() => Data.UserAccountData.UpdateDataTransfer(AuthAccountType.GooglePlayGames, UserId, Clock.UtcNow);

    /// <summary>What the save file holds now, read straight from the disk.</summary>
    public UserDataEntity? SavedState() =>
        File.Exists(SavePath) ? (UserDataEntity?)SaveGraphSerializer.Deserialize(SaveDataManager.DeAESlize(File.ReadAllBytes(SavePath))) : null;

    public void Dispose() => _test.Dispose();
}

/// <summary>The real file operations, counting the files written and able to fail the final rename.</summary>
public sealed class CountingFileSystem : ISaveFileSystem
{
    private readonly SaveFileSystem _real = SaveFileSystem.Instance;

    public int Writes { get; private set; }

    /// <summary>Renames onto a path ending like this fail, as a full or removed disk would make them.</summary>
    public string? FailMoveOnto { get; set; }

    public bool Exists(string path) => _real.Exists(path);

    public byte[] ReadAll(string path) => _real.ReadAll(path);

    /// <summary>Every write fails, as on a full disk.</summary>
    public bool DiskFull { get; set; }

    /// <summary>The folder flush fails, as a failing disk makes it.</summary>
    public bool FailFolderFlush { get; set; }

    public void WriteNewDurably(string path, byte[] bytes)
    {
        Writes++;
        if (DiskFull)
        {
            File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]); // what a full disk leaves
            throw new IOException("No space left on device");
        }

        _real.WriteNewDurably(path, bytes);
    }

    public void OverwriteDurably(string path, byte[] bytes)
    {
        Writes++;
        if (DiskFull)
        {
            throw new IOException("No space left on device");
        }

        _real.OverwriteDurably(path, bytes);
    }

    /// <summary>Hard links fail, as on a file system without them.</summary>
    public bool NoHardLinks { get; set; }

    public void Link(string existing, string newName)
    {
        if (NoHardLinks)
        {
            throw new IOException("operation not permitted");
        }

        _real.Link(existing, newName);
    }

    public void Move(string source, string destination)
    {
        if (FailMoveOnto is not null && destination.EndsWith(FailMoveOnto, StringComparison.Ordinal))
        {
            throw new IOException("rename failed: no space left on device");
        }

        _real.Move(source, destination);
    }

    public void Delete(string path) => _real.Delete(path);

    SaveFileIdentity? ISaveFileSystem.Identify(string path) => _real.Identify(path);

    public void FlushFolder(string folder)
    {
        if (FailFolderFlush)
        {
            throw new IOException("Input/output error");
        }

        _real.FlushFolder(folder);
    }
}

/// <summary>
/// Passes through to the in-memory tree. While <see cref="Hold"/> is set, writes wait until released, so a test
/// can look at the state while a save is still running. Each write records what the save file held at that moment.
/// </summary>
public sealed class HeldRealtimeDatabase(FakeRealtimeDatabase inner) : IRealtimeDatabase
{
    private readonly List<TaskCompletionSource> _held = [];

    public bool Hold { get; set; }

    public int PendingWrites => _held.Count;

    /// <summary>The coin balance in the save file when each write was made.</summary>
    public List<int?> SavedCoinsAtWrite { get; } = [];

    public void Release()
    {
        var held = _held.ToList();
        _held.Clear();
        Hold = false;
        held.ForEach(h => h.SetResult());
    }

    public Task<string?> GetJsonAsync(string path, CancellationToken ct = default) => inner.GetJsonAsync(path, ct);

    public async Task SetJsonAsync(string path, string json, CancellationToken ct = default)
    {
        SavedCoinsAtWrite.Add(SavedCoins());
        await WaitIfHeld();
        await inner.SetJsonAsync(path, json, ct);
    }

    public async Task DeleteAsync(string path, CancellationToken ct = default)
    {
        await WaitIfHeld();
        await inner.DeleteAsync(path, ct);
    }

    public Task<long?> GetServerTimeOffsetAsync(CancellationToken ct = default) => inner.GetServerTimeOffsetAsync(ct);

    private Task WaitIfHeld()
    {
        if (!Hold)
        {
            return Task.CompletedTask;
        }

        var gate = new TaskCompletionSource();
        _held.Add(gate);
        return gate.Task;
    }

    private static int? SavedCoins()
    {
        var path = GameConst.USER_DATA_FILE_PATH;
        if (!File.Exists(path))
        {
            return null;
        }

        var state = SaveGraphSerializer.Deserialize(SaveDataManager.DeAESlize(File.ReadAllBytes(path))) as UserDataEntity;
        return state?.UserStatusData.CoinQuantity;
    }
}

/// <summary>Player states with every field holding a value of its own.</summary>
public static class States
{
    public static UserDataEntity Full(int histories = 3, int presents = 3, int album = 3, int goods = 3, int foods = 3)
    {
        var t = new DateTime(2021, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        string At(int minutes) => Converter.ToStringTime(t.AddMinutes(minutes));
        return new UserDataEntity(
            new UserStatusEntity(1234, 56, At(1), "1002", 17, At(2), "1005", 7),
            new UserTutorialEntity((int)TutorialType.EndTutorial, At(3)),
            new UserAccountEntity((int)AuthAccountType.GooglePlayGames, "link-uid", At(4), "first-uid20210301120000"),
            Enumerable.Range(0, goods).Select(i => new UserGoodsEntity($"{2000 + i}", i + 1)).ToList(),
            Enumerable.Range(0, foods).Select(i => new UserFoodEntity($"{1000 + i}", i + 2)).ToList(),
            Enumerable.Range(1, 4).Select(n => new UserOutsideAreaEntity(n, $"20{n:00}", n % 2 == 0 ? "" : $"10{n:00}", n - 1, At(10 + n))).ToList(),
            Enumerable.Range(1, 4).Select(n => new UserHomeAreaEntity(n, $"21{n:00}")).ToList(),
            Enumerable.Range(0, histories).Select(i => new UserVisitHistoryEntity($"{1001 + (i % 20)}", $"{2001 + (i % 7)}", At(100 + i))).ToList(),
            Enumerable.Range(0, presents).Select(i => new UserPresentEntity($"present-{i}", (int)ItemType.Goods, $"{2000 + i}", i + 1, $"プレゼント{i}です", At(200 + i))).ToList(),
            [new UserPresentHistoryEntity("3001", At(300)), new UserPresentHistoryEntity("3002", At(301))],
            Enumerable.Range(0, album).Select(i => new UserAlbumCharacterEntity($"{1001 + i}", i + 1, 10 * i, i % 2 == 0, i % 3 == 0, i % 2 == 0 ? "1,3" : "", i % 2 == 1, i % 4 == 0, i % 5 == 0, At(400 + i))).ToList());
    }

    /// <summary>The graph's bytes: two graphs with equal bytes hold equal values in every field.</summary>
    public static byte[] Bytes(object graph) => SaveGraphSerializer.Serialize(graph);
}
