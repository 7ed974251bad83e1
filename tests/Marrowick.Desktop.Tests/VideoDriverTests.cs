/*
 * Checks the single log line SdlVideoDriver.Report writes for a driver and display, including its
 * level and the different wording for a null display.
 */
using Marrowick.Desktop.Platform;
using Marrowick.Engine;

namespace Marrowick.Desktop.Tests;

public class VideoDriverTests
{
    [Theory]
    [InlineData("x11", ":99", LogLevel.Ordinary, "video: x11 on :99")]
    [InlineData("wayland", "", LogLevel.Ordinary, "video: wayland")]
    [InlineData("offscreen", ":77", LogLevel.Warning, "video: SDL is using its 'offscreen' driver, which shows no window (DISPLAY=:77: is that display running?)")]
    [InlineData("dummy", null, LogLevel.Warning, "video: SDL is using its 'dummy' driver, which shows no window (DISPLAY is not set)")]
    public void The_driver_in_use_is_logged_and_one_that_shows_nothing_is_a_warning(string driver, string? display, LogLevel level, string line)
    {
        var seen = new List<(LogLevel, string)>();
        using (Log.Subscribe(e =>
        {
            // Log subscribers can also receive messages from other code, so only video lines
            // naming this driver are kept.
            if (e.Message.StartsWith("video: ", StringComparison.Ordinal) && e.Message.Contains(driver, StringComparison.Ordinal))
            {
                lock (seen)
                {
                    seen.Add((e.Level, e.Message));
                }
            }
        }))
        {
            SdlVideoDriver.Report(driver, display);
        }

        // Compares the whole list, so a missing or repeated line fails as well as a wrong level or
        // text.
        Assert.Equal([(level, line)], seen);
    }
}
