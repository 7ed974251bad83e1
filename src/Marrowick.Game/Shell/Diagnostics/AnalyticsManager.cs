using Marrowick.Game.Kit;
using Marrowick.Game.Rules;

namespace Marrowick.Game.Shell;

/// <summary>The analytics events the game sends.</summary>
public static class AnalyticsManager
{
    /// <summary>The event "error" with "message" = the error's text; the error watch sends one per error it handles.</summary>
    public static void LogErrorEvent(string errorMessage) =>
        GameWorld.Current.Platform.Analytics.LogEvent("error", "message", errorMessage);

    /// <summary>The event "test" without a parameter.</summary>
    public static void LogTestEvent() => GameWorld.Current.Platform.Analytics.LogEvent("test", "", "");
}
