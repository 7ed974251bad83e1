/*
 * Compares the garden screen with the art library, so that the positions and picture paths used by
 * one agree with what the other provides.
 */
using Marrowick.Content.Art;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;

namespace Marrowick.Content.Tests;

public class GardenArtTests
{
    [Fact]
    public void The_garden_stands_its_areas_on_the_backdrops_lawns_and_asks_only_for_built_in_pictures()
    {
        // The order counts too: the same spots listed in another order would fail.
        Assert.Equal(ArtLibrary.GardenAreaSpots, OutsideScene.AreaSpots.Select(s => (s.X, s.Y)));

        var asked = new List<string> { BiscuitWindow.EMPTY_DISH_PATH, OutsideScene.PRESENT_BOX_CLOSE, OutsideScene.PRESENT_BOX_OPEN };
        // Every phase is paired with every weather, and each pair asks for a background and a
        // layer.
        foreach (var phase in new[] { CharacterAppearanceType.Morning, CharacterAppearanceType.Noon, CharacterAppearanceType.Night })
        {
            foreach (var weather in Enum.GetValues<WeatherType>())
            {
                var (background, layer) = OutsideScene.BackgroundPaths(phase, weather);
                asked.Add(background);
                asked.Add(layer!);
            }
        }

        Assert.All(asked.Distinct(), p => Assert.True(ArtLibrary.IsBuiltIn(p), p + " is not a built-in picture"));
    }
}
