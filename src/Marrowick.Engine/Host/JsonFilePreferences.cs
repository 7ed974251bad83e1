/*
 * Keeps key/value settings behind IPreferences, with one implementation backed by a file and
 * another held in a single dictionary. The file-backed one loads in its constructor, then answers
 * reads from three typed dictionaries without touching the disk again. Setters and deletes edit
 * those dictionaries and rewrite the whole file under one lock. I/O and access errors while
 * reading or replacing the file are logged instead of thrown, so the values in memory stay the
 * working copy.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Marrowick.Engine.Host;

/// <summary>
/// Preferences kept in one JSON file: <c>{"ints": {...}, "floats": {...}, "strings": {...}}</c>. Each key holds one
/// value of one kind; setting another kind replaces it. Every change is written at once, atomically (temporary file,
/// flushed to disk, renamed over the old one), so a crash leaves either the old file or the new one. A file that
/// cannot be read is moved aside (".corrupt") with a warning and the game starts from empty preferences.
/// </summary>
public sealed class JsonFilePreferences : IPreferences
{
    /// <summary>
    /// Held across both the edit and the file write, so threads can't interleave on the same
    /// temporary file or save a half-made change.
    /// </summary>
    private readonly object _gate = new();
    private readonly string _path;
    /// <summary>
    /// Keys are case-sensitive in all three maps. Change keeps a key in at most one of them.
    /// </summary>
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);

    public JsonFilePreferences(string path)
    {
        // Made absolute once, so a later change of the current directory can't redirect saves.
        _path = Path.GetFullPath(path);
        // Runs without the lock: no other thread can hold this instance yet.
        Load();
    }

    public string FilePath => _path;

    /// <summary>
    /// Kinds are not converted: after SetFloat("a", 2f), GetInt("a", 7) returns 7.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            return _ints.TryGetValue(key, out var v) ? v : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
        {
            return _floats.TryGetValue(key, out var v) ? v : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            return _strings.TryGetValue(key, out var v) ? v : defaultValue;
        }
    }

    public void SetInt(string key, int value) => Change(key, () => _ints[key] = value);

    public void SetFloat(string key, float value)
    {
        // JSON has no NaN or infinity; refusing them here keeps every later save writable.
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, $"preference '{key}' must be a finite number");
        }

        Change(key, () => _floats[key] = value);
    }

    /// <summary>
    /// Null becomes "" because a JSON null in this section would make the next Load reject the
    /// whole file.
    /// </summary>
    public void SetString(string key, string value) => Change(key, () => _strings[key] = value ?? "");

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            return _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);
        }
    }

    /// <summary>
    /// The empty action is enough, since Change removes the key from every map before running it.
    /// The file is rewritten even if the key was absent.
    /// </summary>
    public void DeleteKey(string key) => Change(key, () => { });

    public void DeleteAll()
    {
        lock (_gate)
        {
            _ints.Clear();
            _floats.Clear();
            _strings.Clear();
            WriteLocked();
        }
    }

    public void Save()
    {
        lock (_gate)
        {
            WriteLocked();
        }
    }

    /// <summary>
    /// Shared path of the setters and DeleteKey. Clearing the key from all three maps first is what
    /// enforces one kind per key: with "vol" stored as int 3, SetFloat("vol", 0.5f) drops the int
    /// before adding the float.
    /// </summary>
    private void Change(string key, Action set)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _ints.Remove(key);
            _floats.Remove(key);
            _strings.Remove(key);
            set();
            WriteLocked();
        }
    }

    private void Load()
    {
        // With no file yet, the maps stay empty and nothing is written until the first save.
        if (!File.Exists(_path))
        {
            return;
        }

        try
        {
            // A text editor may have saved it with a byte order mark, which the JSON reader refuses.
            ReadOnlySpan<byte> bytes = File.ReadAllBytes(_path);
            // The mark is three bytes long in UTF-8, hence the slice from 3.
            if (bytes.StartsWith("\uFEFF"u8))
            {
                bytes = bytes[3..];
            }

            // A root that is an array, a plain value or null takes the same route as broken
            // syntax.
            var root = JsonNode.Parse(bytes) as JsonObject ?? throw new JsonException("not a JSON object");
            // Sections are read into local maps first, so a bad entry in "strings" can't leave the
            // ints and floats half loaded.
            var ints = new Dictionary<string, int>();
            var floats = new Dictionary<string, float>();
            var strings = new Dictionary<string, string>();
            foreach (var (k, v) in Section(root, "ints"))
            {
                // A null or a value of the wrong type throws here, and the second catch then
                // treats the whole file as malformed.
                ints[k] = v!.GetValue<int>();
            }

            foreach (var (k, v) in Section(root, "floats"))
            {
                floats[k] = v!.GetValue<float>();
            }

            foreach (var (k, v) in Section(root, "strings"))
            {
                strings[k] = v!.GetValue<string>();
            }

            // Reached once all three sections have parsed.
            foreach (var (k, v) in ints)
            {
                _ints[k] = v;
            }

            foreach (var (k, v) in floats)
            {
                _floats[k] = v;
            }

            foreach (var (k, v) in strings)
            {
                _strings[k] = v;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable (not malformed): leave the file alone; a later save replaces it.
            Log.Warning($"設定ファイルを読めません: {_path} ({e.Message})");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NullReferenceException or System.Text.DecoderFallbackException)
        {
            MoveAside(e.Message);
        }
    }

    /// <summary>
    /// A missing or null section counts as empty; any other non-object throws and condemns the
    /// file.
    /// </summary>
    private static IEnumerable<KeyValuePair<string, JsonNode?>> Section(JsonObject root, string name) =>
        root[name] switch
        {
            null => [],
            JsonObject o => o,
            _ => throw new JsonException($"'{name}' is not an object"),
        };

    private void MoveAside(string why)
    {
        // Picks the first free name, so earlier rejected files are kept: ".corrupt", then
        // ".corrupt1", ".corrupt2".
        string target = _path + ".corrupt";
        for (int n = 1; File.Exists(target); n++)
        {
            target = $"{_path}.corrupt{n.ToString(CultureInfo.InvariantCulture)}";
        }

        try
        {
            // If this move fails, the bad file stays in place until a successful save replaces it.
            File.Move(_path, target);
            Log.Warning($"設定ファイルが壊れていたため退避しました: {_path} → {target} ({why})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"設定ファイルが壊れています（退避できません）: {_path} ({why}; {e.Message})");
        }
    }

    /// <summary>
    /// The caller must hold _gate, because the maps are enumerated here.
    /// </summary>
    private void WriteLocked()
    {
        // Sorting by key makes the output independent of the order in which keys were set.
        var root = new JsonObject
        {
            ["ints"] = new JsonObject(_ints.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)JsonValue.Create(p.Value)))),
            ["floats"] = new JsonObject(_floats.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)JsonValue.Create(p.Value)))),
            ["strings"] = new JsonObject(_strings.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)JsonValue.Create(p.Value)))),
        };
        var bytes = JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });

        var dir = Path.GetDirectoryName(_path)!;
        Directory.CreateDirectory(dir);
        // Placed beside the target so the rename stays on one volume. For "prefs.json" in process
        // 4321 the name is ".prefs.json.4321.tmp", which keeps two processes off each other's
        // temporary file.
        string temp = Path.Combine(dir, $".{Path.GetFileName(_path)}.{Environment.ProcessId}.tmp");
        try
        {
            // The inner block closes the stream before the move, since FileShare.None would
            // otherwise block it on Windows.
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                // Must come before the rename, or a power cut could leave the new name pointing at
                // incomplete data.
                fs.Flush(flushToDisk: true);
            }

            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep the values in memory; the next change tries again.
            Log.Error($"設定ファイルを書けません: {_path} ({e.Message})");
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // A stray temporary file is harmless; the next save overwrites it.
            }
        }
    }
}

/// <summary>Preferences that live only in memory (tests, the headless host).</summary>
public sealed class MemoryPreferences : IPreferences
{
    /// <summary>
    /// One map for all kinds, so setting a key again replaces its value whatever the kind was.
    /// </summary>
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    /// <summary>
    /// The type test makes a value of another kind read as the default, matching the file-backed
    /// class.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => _values[key] = value;

    public void SetFloat(string key, float value) => _values[key] = value;

    public void SetString(string key, string value) => _values[key] = value ?? "";

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key) => _values.Remove(key);

    public void DeleteAll() => _values.Clear();

    /// <summary>
    /// Does nothing, as there is no file behind these values.
    /// </summary>
    public void Save()
    {
    }
}
