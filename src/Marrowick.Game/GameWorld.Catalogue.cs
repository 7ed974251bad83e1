using Marrowick.Game.Core;

namespace Marrowick.Game;

// The clock, the catalogue stores and the build settings of the world; each store is created on first use.
public sealed partial class GameWorld
{
    private readonly Dictionary<Type, object> _catalogueStores = [];
    private TimeService? _timeService;

    /// <summary>Build settings (store page addresses).</summary>
    public GameSettings Settings { get; set; } = GameSettings.Default;

    /// <summary>Raised when maintenance is switched on; the shell replaces the default with its dialog.</summary>
    public IMaintenanceExit MaintenanceExit { get; set; } = new LoggingMaintenanceExit();

    internal TimeService TimeService => _timeService ??= new TimeService(this);

    internal T CatalogueStore<T>(Func<GameWorld, T> create)
        where T : class
    {
        if (!_catalogueStores.TryGetValue(typeof(T), out var store))
        {
            store = create(this);
            _catalogueStores[typeof(T)] = store;
        }

        return (T)store;
    }
}
