using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Xunit;
using Marrowick.Game.Tests.Fixture;
using Marrowick.Game.Tests.Kit;
using Marrowick.Game.Tests.Screens;
using Marrowick.Game.Tests.Shell;
using static Marrowick.Game.Tests.Fixture.GardenWorld;

namespace Marrowick.Game.Tests.Rules;

public class BiscuitTimeTests
{
    [Theory]
    [InlineData(40, 0, 0, "20時間0分")]         // just set
    [InlineData(10, 0, 15, "4時間45分")]
    [InlineData(1, 0, 15, "15分")]
    [InlineData(1, 0, 45, "0分")]              // ran out while the screen stayed open
    [InlineData(0, 0, 0, "0分")]
    [InlineData(40, 0, -300, "25時間0分")]      // a clock moved back keeps all the hours
    [InlineData(2, 60, 0, "2時間0分")]          // counted from a later arrival
    public void Remaining_time_of_the_bait(int pieces, int arrivalAfterSetting, int minutesLater, string expected)
    {
        using var world = new GardenWorld();
        world.SetBiscuits(pieces, T);
        world.SetArea(3, appearedAt: T.AddMinutes(arrivalAfterSetting));
        world.Clock.UtcNow = T.AddMinutes(minutesLater);

        Assert.Equal(expected, BiscuitTime.RemainingText());
    }
}
