using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Marrowick.Desktop;

/// <summary>Per-frame timings in milliseconds, kept in memory and written as CSV at the end.</summary>
public sealed class FrameStats
{
    private readonly List<(double Update, double Draw, double Frame)> _frames = new(4096);
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _updateStart;
    private long _updateTicks;
    private long _drawStart;
    private long _lastDrawEnd = -1;

    /// <summary>Off for ordinary play, so a long session does not grow the list for nothing.</summary>
    public bool Recording { get; set; } = true;

    public int Count => _frames.Count;

    public IReadOnlyList<(double Update, double Draw, double Frame)> Frames => _frames;

    public void BeginUpdate() => _updateStart = _clock.ElapsedTicks;

    /// <summary>Several updates may run before one draw (a fixed step catching up); their times add up.</summary>
    public void EndUpdate() => _updateTicks += _clock.ElapsedTicks - _updateStart;

    public void BeginDraw() => _drawStart = _clock.ElapsedTicks;

    /// <summary>Ends a frame. Its frame time runs from the previous frame's end, so it includes present and sleep.</summary>
    public void EndDraw()
    {
        if (!Recording)
        {
            return;
        }

        var now = _clock.ElapsedTicks;
        var frame = _lastDrawEnd < 0 ? double.NaN : Ms(now - _lastDrawEnd);
        _frames.Add((Ms(_updateTicks), Ms(now - _drawStart), frame));
        _updateTicks = 0;
        _lastDrawEnd = now;
    }

    /// <summary>Ends a frame that was not drawn (it would have looked like the last one): its draw time is zero.</summary>
    public void EndWithoutDraw()
    {
        BeginDraw();
        EndDraw();
    }

    public void WriteCsv(string path)
    {
        var sb = new StringBuilder("frame,update_ms,draw_ms,frame_ms\n");
        for (var i = 0; i < _frames.Count; i++)
        {
            var (u, d, f) = _frames[i];
            sb.Append(CultureInfo.InvariantCulture, $"{i},{u:F3},{d:F3},{(double.IsFinite(f) ? f.ToString("F3", CultureInfo.InvariantCulture) : "")}\n");
        }

        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        File.WriteAllText(path, sb.ToString());
    }

    public static double Percentile(double[] values, double p)
    {
        if (values.Length == 0)
        {
            return double.NaN;
        }

        var sorted = values.Order().ToArray();
        var rank = p / 100.0 * (sorted.Length - 1);
        var lo = (int)Math.Floor(rank);
        var hi = (int)Math.Ceiling(rank);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
