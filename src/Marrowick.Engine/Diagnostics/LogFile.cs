using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace Marrowick.Engine;

/// <summary>Where the program's log file is, for the support desk's "where is my log" (null while nothing is written).</summary>
public interface ILogFileInfo
{
    /// <summary>The folder that holds the log files.</summary>
    string Folder { get; }

    /// <summary>The file being written now (the day's, or its latest part once the day's first was full).</summary>
    string CurrentPath { get; }
}

/// <summary>
/// The log on disk: <c>marrowick-YYYYMMDD.log</c> in one folder, a new file each local day and whenever a file would
/// pass <see cref="MaxBytes"/> (then <c>marrowick-YYYYMMDD.2.log</c>, …), the newest <see cref="KeepFiles"/> kept.
/// Lines are queued by any thread and written by a thread of its own, so the game thread never waits on the disk.
/// Each file starts with the header lines (version, system, data folder) so every file can be read on its own.
/// </summary>
public sealed class LogFile : ILogFileInfo, IDisposable
{
    public const long DefaultMaxBytes = 10L * 1024 * 1024;
    public const int DefaultKeepFiles = 7;
    public const string Prefix = "marrowick-";

    private readonly BlockingCollection<(DateTime At, string Text)> _queue = new(new ConcurrentQueue<(DateTime, string)>());
    private readonly List<string> _header;
    private readonly Func<DateTime> _localNow;
    private readonly Thread _writer;
    private FileStream? _stream;
    private DateOnly _day;
    private int _part;
    private long _written;
    private volatile string _currentPath;
    private bool _failed;
    private int _pending;

    public LogFile(string folder, IEnumerable<string> header, Func<DateTime>? localNow = null, long maxBytes = DefaultMaxBytes, int keepFiles = DefaultKeepFiles)
    {
        Folder = Path.GetFullPath(folder);
        _header = [.. header];
        _localNow = localNow ?? (() => DateTime.Now);
        MaxBytes = maxBytes;
        KeepFiles = keepFiles;
        _currentPath = PathFor(DateOnly.FromDateTime(_localNow()), 1);
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "log file" };
        _writer.Start();
    }

    public string Folder { get; }

    public string CurrentPath => _currentPath;

    public long MaxBytes { get; }

    public int KeepFiles { get; }

    /// <summary>Adds a header line, written at the top of every file opened from now on (the GPU, known once the window is up).</summary>
    public void AddHeader(string line)
    {
        lock (_header)
        {
            _header.Add(line);
        }
    }

    /// <summary>Queues one line, stamped now. Any thread; never blocks on the disk.</summary>
    public void Write(string text)
    {
        if (_queue.IsAddingCompleted)
        {
            return;
        }

        Interlocked.Increment(ref _pending);
        try
        {
            _queue.Add((_localNow(), text));
        }
        catch (InvalidOperationException)
        {
            Interlocked.Decrement(ref _pending);
        }
    }

    /// <summary>Writes every log line to the file, as the console shows it, with secrets cut out (<see cref="LogRedaction"/>).</summary>
    public IDisposable Attach() => Log.Subscribe(entry => Write(LogRedaction.Line(entry)));

    /// <summary>Waits (at most <paramref name="timeout"/>) until every line queued so far is on disk.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (Volatile.Read(ref _pending) > 0 && !_failed)
        {
            if (DateTime.UtcNow > until)
            {
                return false;
            }

            Thread.Sleep(2);
        }

        return true;
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        _writer.Join(TimeSpan.FromSeconds(2));
        _queue.Dispose();
    }

    private void WriteLoop()
    {
        foreach (var (at, text) in _queue.GetConsumingEnumerable())
        {
            try
            {
                if (!_failed)
                {
                    WriteLine(at, text);
                    if (_queue.Count == 0)
                    {
                        _stream?.Flush();
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A full disk or a folder taken away: the console still has every line; the game goes on.
                _failed = true;
                Console.Error.WriteLine($"the log file {_currentPath} cannot be written any more: {e.Message}");
                CloseStream();
            }
            finally
            {
                Interlocked.Decrement(ref _pending);
            }
        }

        CloseStream();
    }

    private void CloseStream()
    {
        try
        {
            _stream?.Dispose();
        }
        catch (IOException)
        {
        }

        _stream = null;
    }

    private void WriteLine(DateTime at, string text)
    {
        var line = Encoding.UTF8.GetBytes($"{at.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} {text.ReplaceLineEndings("\n")}\n");
        var day = DateOnly.FromDateTime(at);
        if (_stream is null || day != _day)
        {
            Open(day, fresh: _stream is not null, at);
        }
        else if (_written > 0 && _written + line.Length > MaxBytes)
        {
            _part++;
            OpenPart(at);
        }

        _stream!.Write(line);
        _written += line.Length;
    }

    // The day's latest part, appended to when it has room (a restart goes on in the same file).
    private void Open(DateOnly day, bool fresh, DateTime at)
    {
        Directory.CreateDirectory(Folder);
        _day = day;
        _part = 1;
        if (!fresh)
        {
            while (File.Exists(PathFor(day, _part + 1)))
            {
                _part++;
            }

            if (File.Exists(PathFor(day, _part)) && new FileInfo(PathFor(day, _part)).Length >= MaxBytes)
            {
                _part++;
            }
        }

        OpenPart(at);
    }

    private void OpenPart(DateTime at)
    {
        CloseStream();
        _currentPath = PathFor(_day, _part);
        _stream = new FileStream(_currentPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _written = _stream.Length;
        string[] header;
        lock (_header)
        {
            header = [.. _header];
        }

        var stamp = at.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        foreach (var line in header)
        {
            var bytes = Encoding.UTF8.GetBytes($"{stamp} {line}\n");
            _stream.Write(bytes);
            _written += bytes.Length;
        }

        RemoveOldFiles();
    }

    private void RemoveOldFiles()
    {
        var files = new List<(DateOnly Day, int Part, string Path)>();
        foreach (var path in Directory.EnumerateFiles(Folder, Prefix + "*.log"))
        {
            if (TryParse(Path.GetFileName(path), out var day, out var part))
            {
                files.Add((day, part, path));
            }
        }

        files.Sort((a, b) => a.Day != b.Day ? a.Day.CompareTo(b.Day) : a.Part.CompareTo(b.Part));
        for (var i = 0; i < files.Count - KeepFiles; i++)
        {
            try
            {
                File.Delete(files[i].Path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    private string PathFor(DateOnly day, int part) =>
        Path.Combine(Folder, $"{Prefix}{day.ToString("yyyyMMdd", CultureInfo.InvariantCulture)}{(part > 1 ? "." + part.ToString(CultureInfo.InvariantCulture) : "")}.log");

    /// <summary>Reads "marrowick-YYYYMMDD.log" and "marrowick-YYYYMMDD.N.log".</summary>
    public static bool TryParse(string fileName, out DateOnly day, out int part)
    {
        day = default;
        part = 1;
        if (!fileName.StartsWith(Prefix, StringComparison.Ordinal) || !fileName.EndsWith(".log", StringComparison.Ordinal))
        {
            return false;
        }

        var middle = fileName[Prefix.Length..^4];
        var dot = middle.IndexOf('.');
        var date = dot < 0 ? middle : middle[..dot];
        if (dot >= 0 && (!int.TryParse(middle[(dot + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out part) || part < 2))
        {
            return false;
        }

        return DateOnly.TryParseExact(date, "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out day);
    }
}
