using Marrowick.Engine;

namespace Marrowick.Game.Core;

/// <summary>What happens when the operator switches maintenance on: the shell shows its dialog and returns to the title.</summary>
public interface IMaintenanceExit
{
    void Maintenance();
}

/// <summary>Stands in until the shell installs its own exit: notes the event on the log and nothing more.</summary>
public sealed class LoggingMaintenanceExit : IMaintenanceExit
{
    public int Count { get; private set; }

    public void Maintenance()
    {
        Count++;
        Log.Warning("メンテナンス中です。");
    }
}
