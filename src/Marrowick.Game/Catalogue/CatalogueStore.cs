using Marrowick.Engine;
using Marrowick.Game.Platform;

namespace Marrowick.Game.Catalogue;

/// <summary>
/// A catalogue table read from one collection: one entity per document, in delivery order (ascending id).
/// Every load replaces the list; entities already appended stay when a later document fails to convert.
/// <typeparamref name="TStore"/> is the named store itself, so that <c>GetInstance()</c> hands back that type.
/// </summary>
public abstract class CatalogueStore<TStore, TEntity>
    where TStore : CatalogueStore<TStore, TEntity>, new()
    where TEntity : ICatalogueEntity
{
    private readonly CatalogueTable<TEntity> _table;
    private List<TEntity> _entities = [];

    protected CatalogueStore(CatalogueTable<TEntity> table)
    {
        _table = table;
    }

    /// <summary>The world's one store of this table, made on first use.</summary>
    public static TStore GetInstance() => GameWorld.Current.CatalogueStore(Create);

    public string CollectionName => _table.Collection;

    protected GameWorld World { get; private set; } = null!;

    /// <summary>The current list, in load order.</summary>
    protected IReadOnlyList<TEntity> Entities => _entities;

    /// <summary>Loads the table from the server when <paramref name="isUpdate"/>, else from the local cache.</summary>
    public Task Init(bool isUpdate) => CatalogueLoading.Init(_table.InitLine, _table.ErrorPrefix, isUpdate, LoadData);

    /// <summary>Loads the table from the given side; an empty cache falls back to the server.</summary>
    public async Task LoadData(ReadSource source)
    {
        _entities = [];
        var documents = await World.Platform.Documents.GetCollectionAsync(CollectionName, source);
        LoadData(documents);
        if (source == ReadSource.Cache && _entities.Count == 0)
        {
            Log.Info("キャッシュが空だったので、サーバーから取得");
            await LoadData(ReadSource.Server);
        }
    }

    /// <summary>Builds the table from documents, in the order given. A document that does not convert throws.</summary>
    public void LoadData(IReadOnlyList<DocumentSnapshot> documents)
    {
        var list = new List<TEntity>(documents.Count);
        _entities = list;
        foreach (var document in documents)
        {
            list.Add(Convert(document));
        }
    }

    /// <summary>Replaces the table with ready-made entities (test set-ups and tools).</summary>
    public void SetEntities(IEnumerable<TEntity> entities) => _entities = entities.ToList();

    /// <summary>One entity from its document.</summary>
    public TEntity Convert(DocumentSnapshot document) => _table.Convert(document);

    private static TStore Create(GameWorld world)
    {
        var store = new TStore();
        ((CatalogueStore<TStore, TEntity>)store).World = world;
        return store;
    }
}

/// <summary>A catalogue table with the common look-ups.</summary>
public abstract class CatalogueListStore<TStore, TEntity>(CatalogueTable<TEntity> table)
    : CatalogueStore<TStore, TEntity>(table)
    where TStore : CatalogueListStore<TStore, TEntity>, new()
    where TEntity : ICatalogueEntity
{
    /// <summary>The list, in load order. Empty before the first load.</summary>
    public IReadOnlyList<TEntity> GetAllEntities() => Entities;

    /// <summary>The first entity with exactly this id, or null.</summary>
    public TEntity? GetEntity(string id)
    {
        foreach (var entity in Entities)
        {
            if (string.Equals(entity.Id, id, StringComparison.Ordinal))
            {
                return entity;
            }
        }

        return default;
    }
}

internal static class CatalogueLoading
{
    /// <summary>
    /// The loading pattern every table shares: a cache read that fails is reported and the caller goes on;
    /// a server read that fails fails the caller.
    /// </summary>
    public static async Task Init(string initLine, string errorPrefix, bool isUpdate, Func<ReadSource, Task> loadData)
    {
        Log.Info(initLine);
        if (!isUpdate)
        {
            Log.Info("キャッシュから読み込み");
            try
            {
                await loadData(ReadSource.Cache);
            }
            catch (Exception e)
            {
                Log.Error(errorPrefix + e.Message);
            }
        }
        else
        {
            Log.Info("サーバーから読み込み");
            await loadData(ReadSource.Server);
        }
    }
}
