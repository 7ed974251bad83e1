/*
 * Pins how AppVersionRule.IsOlder ranks two dotted version texts and which texts it refuses. The
 * last test takes the same comparison through the UpdateManagements store, which needs a TestWorld
 * whose host version and server document are in place before Init.
 */
using Marrowick.Game.Catalogue;
using Marrowick.Game.Tests.Fakes;
using Xunit;

namespace Marrowick.Game.Tests.Catalogue;

public class AppVersionRuleTests
{
    [Theory]
    [InlineData("1.0.9", "1.0.10", true)]   // numbers, not text
    [InlineData("1.0.10", "1.0.9", false)]
    [InlineData("1.0", "1.0.0", true)]      // a missing component ranks below 0
    [InlineData("1.0.0", "1.0", false)]
    [InlineData("1.0.0", "1.0.0", false)]
    [InlineData("1.2.3.4", "1.2.3.5", true)]
    [InlineData("2.0", "1.99.99.99", false)]
    [InlineData("01.2", "1.2", false)]      // leading zeros are the same number
    public void Compares_component_by_component(string running, string newest, bool tooOld)
    {
        Assert.Equal(tooOld, AppVersionRule.IsOlder(running, newest));
    }

    [Theory]
    [InlineData("1")]
    [InlineData("1.2.3.4.5")]
    [InlineData("1..2")]
    [InlineData("1.-2")]
    [InlineData("1.2a")]
    [InlineData(" 1.2")]
    [InlineData("")]
    [InlineData("1.99999999999")]
    public void Garbage_versions_fail(string text)
    {
        // A bad text must fail on either side of the comparison. Two to four parts are needed, so
        // "1" and "1.2.3.4.5" both fail, and 99999999999 is too large for a 32-bit integer.
        Assert.Throws<FormatException>(() => AppVersionRule.IsOlder(text, "1.0.0"));
        Assert.Throws<FormatException>(() => AppVersionRule.IsOlder("1.0.0", text));
    }

    [Fact]
    public void The_store_compares_the_host_version_with_the_document()
    {
        using var world = new TestWorld();
        world.DeviceInfo.AppVersion = "1.0.9";
        world.Documents.SetServer("UpdateManagements", "1000", CatalogueDocs.UpdateManagement(CatalogueDocs.Epoch, appVersion: "1.0.10"));
        UpdateManagements.GetInstance().Init();

        Assert.True(UpdateManagements.GetInstance().IsAppTooOld());
        // No new snapshot follows this change, so the second answer shows that the host version is
        // read at each call.
        world.DeviceInfo.AppVersion = "1.0.10";
        Assert.False(UpdateManagements.GetInstance().IsAppTooOld());
    }
}
