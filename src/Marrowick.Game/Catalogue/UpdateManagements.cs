using Marrowick.Engine;
using Marrowick.Game.Core;
using Marrowick.Game.Platform;

namespace Marrowick.Game.Catalogue;

/// <summary>
/// The update-management document, listened to for the whole run: the maintenance switch, the newest app
/// version, and for each table whether it changed since this device last loaded the catalogue.
/// </summary>
public sealed class UpdateManagements
{
    public const string COLLECTION = "UpdateManagements";
    public const string DOCUMENT_ID = "1000";

    private readonly GameWorld _world;
    private UpdateManagementEntity? _entity;
    private IDisposable? _listener;

    private bool _isUpdateTerms = true;
    private bool _isUpdateCharacters = true;
    private bool _isUpdateFoods = true;
    private bool _isUpdateGoods = true;
    private bool _isUpdateGoodsCategories = true;
    private bool _isUpdateBiscuits = true;
    private bool _isUpdateMonthlyWeathers = true;
    private bool _isUpdateGachas = true;
    private bool _isUpdateProducts = true;
    private bool _isUpdateNews = true;
    private bool _isUpdatePresents = true;
    private bool _isUpdateHowToPlays = true;

    internal UpdateManagements(GameWorld world)
    {
        _world = world;
    }

    public static UpdateManagements GetInstance() => GameWorld.Current.CatalogueStore(w => new UpdateManagements(w));

    /// <summary>The last snapshot of the document; null before the first one and after a missing document.</summary>
    public UpdateManagementEntity? Entity => _entity;

    public string AppVersion => _entity?.app_version ?? "";

    public bool IsMaintenance => _entity?.is_maintenance ?? false;

    public string MaintenanceMessage => _entity?.maintenance_message ?? "";

    public bool IsUpdateTerms => _isUpdateTerms;
    public bool IsUpdateCharacters => _isUpdateCharacters;
    public bool IsUpdateFoods => _isUpdateFoods;
    public bool IsUpdateGoods => _isUpdateGoods;
    public bool IsUpdateGoodsCategories => _isUpdateGoodsCategories;
    public bool IsUpdateBiscuits => _isUpdateBiscuits;
    public bool IsUpdateMonthlyWeathers => _isUpdateMonthlyWeathers;
    public bool IsUpdateGachas => _isUpdateGachas;
    public bool IsUpdateProducts => _isUpdateProducts;
    public bool IsUpdateNews => _isUpdateNews;
    public bool IsUpdatePresents => _isUpdatePresents;
    public bool IsUpdateHowToPlays => _isUpdateHowToPlays;

    /// <summary>At least one snapshot of an existing document has been handled.</summary>
    public bool IsLoaded { get; private set; }

    public bool IsSetListen { get; private set; }

    /// <summary>Raised after each snapshot of an existing document has been handled (the title waits for the first).</summary>
    public event Action? Loaded;

    /// <summary>Starts listening, once per run; later calls leave the running listener alone.</summary>
    public void Init()
    {
        Log.Info("アップデート管理データの初期化");
        if (_entity is null && !IsSetListen)
        {
            SetLiten(COLLECTION, DOCUMENT_ID);
        }
    }

    /// <summary>Registers the snapshot handler on a document.</summary>
    public void SetLiten(string collection, string documentId)
    {
        IsSetListen = true;
        _listener = _world.Platform.Documents.Listen(collection, documentId, OnSnapshot, OnListenError);
    }

    /// <summary>Handles one snapshot of the document: the first one and every later change.</summary>
    public void OnSnapshot(DocumentSnapshot snapshot)
    {
        if (!snapshot.Exists)
        {
            _entity = null;
            Log.Error($"Document {snapshot.Id} does not exist!");
            return;
        }

        UpdateManagementEntity entity;
        try
        {
            entity = UpdateManagementEntity.FromDocument(snapshot);
        }
        catch (CatalogueFormatException e)
        {
            // A broken document must reach the error channel, not the platform's callback plumbing.
            Log.Error(e.Message);
            return;
        }

        _entity = entity;
        if (entity.is_maintenance)
        {
            _world.MaintenanceExit.Maintenance();
        }

        CheckUpdate();
        IsLoaded = true;
        Loaded?.Invoke();
    }

    /// <summary>
    /// Recomputes the twelve flags: a table must be read from the server when it changed strictly after the
    /// last completed catalogue load. Without a recorded load the flags keep their values (all true at first).
    /// </summary>
    public void CheckUpdate()
    {
        var entity = _entity;
        var prefs = _world.Host.Preferences;
        if (entity is null || !prefs.HasKey(GameConst.PLAYER_UPDATED_AT_KEY))
        {
            return;
        }

        // An unreadable record counts as no record: everything is read from the server again.
        if (!Converter.TryParseTickDateString(prefs.GetString(GameConst.PLAYER_UPDATED_AT_KEY), out var t))
        {
            Log.Info("UpdatedAtを読み取れませんでした");
            return;
        }

        _isUpdateTerms = t < entity.terms_updated_at;
        _isUpdateCharacters = t < entity.characters_updated_at;
        _isUpdateFoods = t < entity.foods_updated_at;
        _isUpdateGoods = t < entity.goods_updated_at;
        _isUpdateGoodsCategories = t < entity.goods_categories_updated_at;
        _isUpdateBiscuits = t < entity.biscuits_updated_at;
        _isUpdateMonthlyWeathers = t < entity.monthly_weathers_updated_at;
        _isUpdateGachas = t < entity.gachas_updated_at;
        _isUpdateProducts = t < entity.products_updated_at;
        _isUpdateNews = t < entity.news_updated_at;
        _isUpdatePresents = t < entity.presents_updated_at;
        _isUpdateHowToPlays = t < entity.how_to_plays_updated_at;
    }

    /// <summary>Whether the running app is older than the newest version. Throws when either text does not parse.</summary>
    public bool IsAppTooOld(string runningVersion) => AppVersionRule.IsOlder(runningVersion, AppVersion);

    /// <summary>Whether this app (the host's version) is older than the newest version.</summary>
    public bool IsAppTooOld() => IsAppTooOld(_world.Host.DeviceInfo.AppVersion);

    /// <summary>Stops listening (the run's end, or a test).</summary>
    public void StopListening()
    {
        _listener?.Dispose();
        _listener = null;
        IsSetListen = false;
    }

    private void OnListenError(Exception error) => Log.Error("アップデート管理データの取得に失敗しました：" + error.Message);
}
