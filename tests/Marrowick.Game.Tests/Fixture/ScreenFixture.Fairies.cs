using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Marrowick.Game.Tests.Kit;
using Marrowick.Game.Tests.Rules;
using Marrowick.Game.Tests.Screens;
using Marrowick.Game.Tests.Shell;

namespace Marrowick.Game.Tests.Fixture;

// The fairy screens' set-up: a player past the tutorial, a weather calendar, the small fairy catalogue and the
// fairies' pictures.
public sealed partial class ScreenFixture
{
    /// <summary>A player past the tutorial with the small fairy catalogue (see <see cref="FairyCatalogue"/>).</summary>
    public UserDataEntity PrepareFairies(Action<UserDataEntity>? edit = null)
    {
        var data = PreparePlayer(d =>
        {
            d.UserTutorialData!.Update(TutorialType.EndTutorial);
            d.UserStatusData.UpdateCoin(0, Converter.ToStringTime(Host.Clock.UtcNow));
            edit?.Invoke(d);
        });
        MonthlyWeathers.GetInstance().SetEntities(Enumerable.Range(1, 12).Select(m => MonthlyWeatherEntity.Uniform($"{m}", m, WeatherType.SunnyAndFullMoon)));
        FairyCatalogue.Install();
        foreach (var character in Characters.GetInstance().GetAllEntities())
        {
            AddAssetPicture(character.GetImagePath(), 320, 320);
        }

        Log.Clear();
        return data;
    }

    /// <summary>The player state in the save file now.</summary>
    public UserDataEntity SavedPlayer() => SaveDataManager.LoadUserData() ?? throw new InvalidOperationException("nothing saved");
}
