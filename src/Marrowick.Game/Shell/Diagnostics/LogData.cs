using System.Text;
using Marrowick.Engine;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;

namespace Marrowick.Game.Shell;

/// <summary>
/// Gathers every log line of the program for the in-app viewer. Only the last <see cref="MaxLines"/> lines are kept:
/// a run that logs for hours must not grow without end.
/// </summary>
public sealed class LogData : IDisposable
{
    public const int MaxLines = 2000;

    private readonly Queue<string> _lines = new();
    private readonly object _gate = new();
    private IDisposable? _subscription;
    private string? _text;

    /// <summary>The gathered lines, each followed by "\n".</summary>
    public string LogText
    {
        get
        {
            lock (_gate)
            {
                if (_text is null)
                {
                    var b = new StringBuilder();
                    foreach (var line in _lines)
                    {
                        b.Append(line).Append('\n');
                    }

                    _text = b.ToString();
                }

                return _text;
            }
        }
    }

    public int LineCount
    {
        get
        {
            lock (_gate)
            {
                return _lines.Count;
            }
        }
    }

    /// <summary>Starts gathering (once); stack traces and levels are not kept.</summary>
    public void StartLog()
    {
        lock (_gate)
        {
            _subscription ??= Log.Subscribe(e => Append(e.Message));
        }
    }

    public void Append(string line)
    {
        lock (_gate)
        {
            _lines.Enqueue(line);
            while (_lines.Count > MaxLines)
            {
                _lines.Dequeue();
            }

            _text = null;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _subscription?.Dispose();
            _subscription = null;
        }
    }
}
