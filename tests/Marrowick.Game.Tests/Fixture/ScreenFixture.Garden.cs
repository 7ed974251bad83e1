using Marrowick.Game.Core;
using Marrowick.Game.Player;
using Marrowick.Game.Tests.Visits;

namespace Marrowick.Game.Tests.Fixture;

// Helpers for the garden's screens and windows.
public sealed partial class ScreenFixture
{
    /// <summary>A player who has finished the tutorial, on the garden tests' small catalogue.</summary>
    public UserDataEntity PrepareGarden(Action<UserDataEntity>? edit = null)
    {
        GardenCatalogue.Install();
        return PreparePlayer(data =>
        {
            data.UpdateUserTutorial(new UserTutorialEntity((int)TutorialType.EndTutorial, Converter.ToStringTime(Host.Clock.UtcNow)));
            edit?.Invoke(data);
        });
    }

    /// <summary>A loaded picture for every path asked of the asset store, so icons and figures have something to show.</summary>
    public void AddAssetPictures(params string[] paths)
    {
        foreach (var path in paths)
        {
            AddAssetPicture(path);
        }
    }
}
