using Marrowick.Engine.Host;

namespace Marrowick.Desktop.Platform;

/// <summary>
/// A clock started at a chosen universal time that then runs at the real rate (<c>--clock</c>). The game's device
/// clock and the embedded backend's clock are this one object, so server time and device time agree, as they do
/// on a real machine.
/// </summary>
public sealed class SetClock : TimeProvider, IDeviceClock
{
    private readonly TimeSpan _shift;

    public SetClock(DateTime startUtc)
    {
        _shift = DateTime.SpecifyKind(startUtc, DateTimeKind.Utc) - System.GetUtcNow().UtcDateTime;
    }

    public DateTime UtcNow => System.GetUtcNow().UtcDateTime + _shift;

    public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + _shift;
}
