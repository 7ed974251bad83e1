using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Player;
using Marrowick.Game.Tests.Player;
using Marrowick.Game.Tests.Kit;
using Marrowick.Game.Tests.Rules;
using Marrowick.Game.Tests.Screens;
using Marrowick.Game.Tests.Shell;

namespace Marrowick.Game.Tests.Fixture;

// The economy screens' set-up: a player past the tutorial with a counted save file, a weather calendar, the uneven
// gacha catalogue and a running gacha.
public sealed partial class ScreenFixture
{
    private CountingFileSystem? _saveCounter;
    private int _savesAtStart;

    /// <summary>A player past the tutorial holding <paramref name="coins"/>, and the catalogue of the lottery tests.</summary>
    public UserDataEntity PrepareEconomy(int coins = 0, Action<UserDataEntity>? edit = null)
    {
        _saveCounter = new CountingFileSystem();
        World.SaveFiles = _saveCounter;
        var data = PreparePlayer(d =>
        {
            d.UserTutorialData!.Update(TutorialType.EndTutorial);
            d.UserStatusData.UpdateCoin(coins, Converter.ToStringTime(Host.Clock.UtcNow));
            edit?.Invoke(d);
        });
        MonthlyWeathers.GetInstance().SetEntities(Enumerable.Range(1, 12).Select(m => MonthlyWeatherEntity.Uniform($"{m}", m, WeatherType.SunnyAndFullMoon)));
        EconomyWorld.UnevenCatalogue();
        Gachas.GetInstance().SetEntities([EconomyWorld.Gacha(37, 41, 17, 5)]);
        Terms.GetInstance().SetEntity(new TermsEntity("1000", "利用規約の本文", "重要事項の本文"));
        _savesAtStart = _saveCounter.Writes;
        Log.Clear();
        return data;
    }

    public UserDataEntity Data => UserDataManager.GetInstance().GetData();

    public UserStatusEntity Status => Data.UserStatusData;

    /// <summary>Save file writes since <see cref="PrepareEconomy"/>.</summary>
    public int Saves => _saveCounter!.Writes - _savesAtStart;

    /// <summary>Queues the values the game's next random draws give.</summary>
    public void Script(params int[] values)
    {
        foreach (var v in values)
        {
            Host.Random.Next.Enqueue(v);
        }
    }

    /// <summary>Opens an economy screen directly and lets it finish opening.</summary>
    public T OpenEconomy<T>(string name)
        where T : Marrowick.Engine.Screen
    {
        var screen = (T)Open(name);
        Host.Frames(3);
        return screen;
    }
}
