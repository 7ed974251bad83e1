/*
 * Checks what changing furnishings does to a visitor and to the count of placed goods. Each test
 * builds its own garden, awaits the Furnishing calls, and compares the live state with the saved
 * state.
 */
using Marrowick.Game.Kit;
using Marrowick.Game.Player;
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

public class FurnishingRulesTests
{
    [Fact]
    public async Task Goods_changed_under_a_visitor_send_it_home_with_its_present_in_one_save()
    {
        using var world = new GardenWorld();
        world.SetFairies(Fairy("1001"));
        world.SetArea(1, goods: "2003", character: "1001", appearedAt: T.AddMinutes(-20));
        // Building the garden may already have written files, so only the writes after this point
        // are counted.
        var writes = world.Player.Files.Writes;

        await Furnishing.SetOutsideGoods(1, "");

        Assert.Equal(("", ""), (world.Area(1).GoodsId, world.Area(1).CharacterId));
        // The present is stamped T and not the visitor's arrival twenty minutes earlier.
        Assert.Equal(T, Assert.Single(world.Presents).CreatedAt);
        Assert.Equal(1, world.Player.Files.Writes - writes);
        Assert.Single(world.Player.SavedState()!.UserPresentsData);
    }

    [Fact]
    public async Task Placed_copies_are_counted_over_garden_and_home()
    {
        using var world = new GardenWorld();
        await Furnishing.SetOutsideGoods(1, "2023");
        await Furnishing.SetHomeGoods(3, "2023");
        await Furnishing.SetHomeGoods(2, "2017");

        Assert.Equal(2, Furnishing.PlacedCount("2023"));
        Assert.Equal(1, Furnishing.PlacedCount("2017"));
        Assert.Empty(world.Presents);
        // The saved list starts at zero, so home area 3 is at index 2.
        Assert.Equal("2023", world.Player.SavedState()!.UserHomeAreasData[2].GoodsId);
    }
}
