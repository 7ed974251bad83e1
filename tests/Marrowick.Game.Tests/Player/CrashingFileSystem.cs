using Marrowick.Game.Player;

namespace Marrowick.Game.Tests.Player;

/// <summary>The process died at a crash point: nothing after it runs, not even a save's clean-up.</summary>
public sealed class CrashException(string step) : Exception("crashed after " + step);

/// <summary>
/// A file system in memory, one folder deep, that counts every step a save makes (each create, write, flush, link,
/// rename, delete and folder flush) and can stop the process after any of them, or in the middle of a write.
/// It keeps what a disk keeps: file contents flushed or not, and the folder's names as last flushed with the
/// changes made since. <see cref="PowerCuts"/> gives every disk a power cut at that moment can leave.
/// </summary>
internal sealed class CrashingFileSystem : ISaveFileSystem
{
    private readonly Dictionary<string, int> _names;
    private readonly Dictionary<string, int> _flushedNames;
    private readonly List<FolderChange> _unflushed;
    private readonly Dictionary<int, FileContent> _files;
    private int _nextFile;
    private int _crashAt;
    private bool _tearWrite;
    private bool _dead;

    public CrashingFileSystem()
        : this([], [], [], [], 1)
    {
    }

    private CrashingFileSystem(Dictionary<string, int> names, Dictionary<string, int> flushedNames, List<FolderChange> unflushed, Dictionary<int, FileContent> files, int nextFile)
    {
        _names = names;
        _flushedNames = flushedNames;
        _unflushed = unflushed;
        _files = files;
        _nextFile = nextFile;
    }

    /// <summary>Hard links fail, as on a file system without them.</summary>
    public bool NoHardLinks { get; set; }

    /// <summary>Steps made since <see cref="CrashAfter"/> armed the counter.</summary>
    public int Steps { get; private set; }

    public List<string> StepNames { get; } = [];

    public IEnumerable<string> Names => _names.Keys;

    /// <summary>Counts the steps from now and dies after the given one (1 is the first); 0 never dies.</summary>
    public void CrashAfter(int step, bool tearWrite = false)
    {
        Steps = 0;
        StepNames.Clear();
        _crashAt = step;
        _tearWrite = tearWrite;
    }

    /// <summary>The process is started again on the same disk, with nothing lost.</summary>
    public void Restart()
    {
        _dead = false;
        _crashAt = 0;
    }

    public int FileOf(string path) => _names[path];

    public CrashingFileSystem Copy() => new(
        new Dictionary<string, int>(_names), new Dictionary<string, int>(_flushedNames), [.. _unflushed],
        _files.ToDictionary(f => f.Key, f => f.Value with { }), _nextFile)
    { NoHardLinks = NoHardLinks };

    /// <summary>
    /// Every disk a power cut now can leave: any set of the folder's unflushed changes kept, so long as each kept
    /// change still finds the file it was made on (a rename of a name whose creation was lost is lost too); and
    /// each file's unflushed writes lost, or half of them on the disk. Identical disks are given once.
    /// </summary>
    public List<CrashingFileSystem> PowerCuts()
    {
        var unflushedFiles = _files.Where(f => !f.Value.Data.AsSpan().SequenceEqual(f.Value.Flushed)).Select(f => f.Key).ToList();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var disks = new List<CrashingFileSystem>();
        for (var kept = 0; kept < 1 << _unflushed.Count; kept++)
        {
            if (Replay(kept) is not { } names)
            {
                continue;
            }

            for (var torn = 0; torn < 1 << unflushedFiles.Count; torn++)
            {
                var files = new Dictionary<int, FileContent>();
                foreach (var id in names.Values.Distinct())
                {
                    var content = _files[id];
                    var tornIndex = unflushedFiles.IndexOf(id);
                    var data = tornIndex >= 0 && (torn & (1 << tornIndex)) != 0 ? Torn(content.Flushed, content.Data) : content.Flushed;
                    files[id] = new FileContent(data, data);
                }

                var key = string.Join(";", names.OrderBy(n => n.Key, StringComparer.Ordinal).Select(n => n.Key + "=" + Convert.ToHexString(files[n.Value].Data)));
                if (seen.Add(key))
                {
                    disks.Add(new CrashingFileSystem(new Dictionary<string, int>(names), new Dictionary<string, int>(names), [], files, _nextFile) { NoHardLinks = NoHardLinks });
                }
            }
        }

        return disks;
    }

    public bool Exists(string path)
    {
        Alive();
        return _names.ContainsKey(path);
    }

    public byte[] ReadAll(string path)
    {
        Alive();
        return _names.TryGetValue(path, out var id) ? [.. _files[id].Data] : throw new FileNotFoundException(path);
    }

    public void WriteNewDurably(string path, byte[] bytes)
    {
        Alive();
        if (_names.ContainsKey(path))
        {
            throw new IOException(path + " exists");
        }

        var id = _nextFile++;
        Change("create " + path, () =>
        {
            _files[id] = new FileContent([], []);
            _names[path] = id;
            _unflushed.Add(new FolderChange(FolderChangeKind.Create, path, path, id));
        });
        Write(path, id, bytes);
        Step("flush " + path, () => _files[id] = _files[id] with { Flushed = _files[id].Data });
    }

    public void OverwriteDurably(string path, byte[] bytes)
    {
        Alive();
        var id = _names.TryGetValue(path, out var found) ? found : throw new FileNotFoundException(path);
        Write(path, id, bytes);
        Step("flush " + path, () => _files[id] = _files[id] with { Flushed = _files[id].Data });
    }

    SaveFileIdentity? ISaveFileSystem.Identify(string path)
    {
        Alive();
        var id = _names.TryGetValue(path, out var found) ? found : throw new FileNotFoundException(path);
        return new SaveFileIdentity(1, (ulong)id, (uint)_names.Values.Count(v => v == id));
    }

    public void Link(string existing, string newName)
    {
        Alive();
        if (NoHardLinks)
        {
            throw new IOException("operation not permitted");
        }

        var id = _names.TryGetValue(existing, out var found) ? found : throw new FileNotFoundException(existing);
        if (_names.ContainsKey(newName))
        {
            throw new IOException(newName + " exists");
        }

        Change($"link {existing} {newName}", () =>
        {
            _names[newName] = id;
            _unflushed.Add(new FolderChange(FolderChangeKind.Link, existing, newName, id));
        });
    }

    public void Move(string source, string destination)
    {
        Alive();
        var id = _names.TryGetValue(source, out var found) ? found : throw new FileNotFoundException(source);
        Change($"rename {source} {destination}", () =>
        {
            _names.Remove(source);
            _names[destination] = id;
            _unflushed.Add(new FolderChange(FolderChangeKind.Rename, source, destination, id));
        });
    }

    public void Delete(string path)
    {
        Alive();
        if (!_names.TryGetValue(path, out var id))
        {
            return;
        }

        Change("delete " + path, () =>
        {
            _names.Remove(path);
            _unflushed.Add(new FolderChange(FolderChangeKind.Delete, path, path, id));
        });
    }

    public void FlushFolder(string folder)
    {
        Alive();
        Step("flush folder", () =>
        {
            _flushedNames.Clear();
            foreach (var (name, id) in _names)
            {
                _flushedNames[name] = id;
            }

            _unflushed.Clear();
        });
    }

    private static byte[] Torn(byte[] before, byte[] after) =>
        [.. after.Take(after.Length / 2), .. before.Skip(after.Length / 2).Take(Math.Max(0, after.Length - after.Length / 2))];

    private void Write(string path, int id, byte[] bytes)
    {
        var before = _files[id].Data;
        if (_tearWrite && Steps + 1 == _crashAt)
        {
            Step("half a write of " + path, () => _files[id] = _files[id] with { Data = Torn(before, bytes) });
            return;
        }

        Step("write " + path, () => _files[id] = _files[id] with { Data = [.. bytes] });
    }

    private Dictionary<string, int>? Replay(int kept)
    {
        var names = new Dictionary<string, int>(_flushedNames);
        for (var i = 0; i < _unflushed.Count; i++)
        {
            if ((kept & (1 << i)) == 0)
            {
                continue;
            }

            var change = _unflushed[i];
            if (change.Kind != FolderChangeKind.Create && (!names.TryGetValue(change.From, out var id) || id != change.File))
            {
                return null; // it acted on a name the disk no longer has
            }

            switch (change.Kind)
            {
                case FolderChangeKind.Create:
                case FolderChangeKind.Link:
                    names[change.To] = change.File;
                    break;
                case FolderChangeKind.Rename:
                    names.Remove(change.From);
                    names[change.To] = change.File;
                    break;
                case FolderChangeKind.Delete:
                    names.Remove(change.From);
                    break;
            }
        }

        return names;
    }

    private void Change(string name, Action change) => Step(name, change);

    private void Step(string name, Action step)
    {
        step();
        Steps++;
        StepNames.Add(name);
        if (_crashAt != 0 && Steps == _crashAt)
        {
            _dead = true;
            throw new CrashException(name);
        }
    }

    private void Alive()
    {
        if (_dead)
        {
            throw new CrashException("the process had died");
        }
    }

    private sealed record FileContent(byte[] Data, byte[] Flushed);

    private enum FolderChangeKind
    {
        Create,
        Link,
        Rename,
        Delete,
    }

    private sealed record FolderChange(FolderChangeKind Kind, string From, string To, int File);
}
