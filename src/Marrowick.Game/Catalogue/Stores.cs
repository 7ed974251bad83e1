using Marrowick.Engine;
using Marrowick.Game.Core;
using Marrowick.Game.Platform;

namespace Marrowick.Game.Catalogue;

/// <summary>One catalogue table: its collection, the two log texts of its loading and its document conversion.</summary>
public sealed record CatalogueTable<TEntity>(string Collection, string InitLine, string ErrorPrefix, Func<DocumentSnapshot, TEntity> Convert)
    where TEntity : ICatalogueEntity
{
    /// <summary>The conversion as any catalogue entity.</summary>
    public Func<DocumentSnapshot, ICatalogueEntity> AnyEntity => d => Convert(d);
}

/// <summary>The twelve catalogue tables (the update-management document has a store of its own kind).</summary>
public static class CatalogueTables
{
    public static readonly CatalogueTable<CharacterEntity> Characters = new("Characters", "キャラクターデータの初期化", "エラー", CharacterEntity.FromDocument);
    public static readonly CatalogueTable<FoodEntity> Foods = new("Foods", "食べ物データの初期化", "エラー：", FoodEntity.FromDocument);
    public static readonly CatalogueTable<GoodsEntity> Goods = new("Goods", "グッズデータの初期化", "エラー：", GoodsEntity.FromDocument);
    public static readonly CatalogueTable<GoodsCategoryEntity> GoodsCategories = new("GoodsCategories", "グッズカテゴリデータの初期化", "エラー：", GoodsCategoryEntity.FromDocument);
    public static readonly CatalogueTable<BiscuitEntity> Biscuits = new("Biscuits", "ビスケットデータの初期化", "エラー：", BiscuitEntity.FromDocument);
    public static readonly CatalogueTable<GachaEntity> Gachas = new("Gachas", "ガチャデータの初期化", "エラー：", GachaEntity.FromDocument);
    public static readonly CatalogueTable<ProductEntity> Products = new("Products", "商品データの初期化", "エラー：", ProductEntity.FromDocument);
    public static readonly CatalogueTable<MonthlyWeatherEntity> MonthlyWeathers = new("MonthlyWeathers", "月別天気データの初期化", "エラー：", MonthlyWeatherEntity.FromDocument);
    public static readonly CatalogueTable<NewsEntity> News = new("News", "お知らせデータの初期化", "エラー：", NewsEntity.FromDocument);
    public static readonly CatalogueTable<PresentEntity> Presents = new("Presents", "プレゼントデータの初期化", "エラー：", PresentEntity.FromDocument);
    public static readonly CatalogueTable<HowToPlayEntity> HowToPlays = new("HowToPlays", "遊び方項目データの初期化", "エラー", HowToPlayEntity.FromDocument);
    public static readonly CatalogueTable<TermsEntity> Terms = new("Terms", "規約の初期化", "エラー：", TermsEntity.FromDocument);

    /// <summary>Each table's collection name with its conversion.</summary>
    public static IEnumerable<(string Collection, Func<DocumentSnapshot, ICatalogueEntity> Convert)> All =>
    [
        (Characters.Collection, Characters.AnyEntity), (Foods.Collection, Foods.AnyEntity), (Goods.Collection, Goods.AnyEntity),
        (GoodsCategories.Collection, GoodsCategories.AnyEntity), (Biscuits.Collection, Biscuits.AnyEntity), (Gachas.Collection, Gachas.AnyEntity),
        (Products.Collection, Products.AnyEntity), (MonthlyWeathers.Collection, MonthlyWeathers.AnyEntity), (News.Collection, News.AnyEntity),
        (Presents.Collection, Presents.AnyEntity), (HowToPlays.Collection, HowToPlays.AnyEntity), (Terms.Collection, Terms.AnyEntity),
    ];
}

public sealed class Characters() : CatalogueListStore<Characters, CharacterEntity>(CatalogueTables.Characters);

public sealed class GoodsCategories() : CatalogueListStore<GoodsCategories, GoodsCategoryEntity>(CatalogueTables.GoodsCategories);

public sealed class News() : CatalogueListStore<News, NewsEntity>(CatalogueTables.News);

public sealed class HowToPlays() : CatalogueListStore<HowToPlays, HowToPlayEntity>(CatalogueTables.HowToPlays);

public sealed class Foods() : CatalogueListStore<Foods, FoodEntity>(CatalogueTables.Foods)
{
    /// <summary>The foods that can come out of the gacha (weight above 0).</summary>
    public List<FoodEntity> GetGachaFoods() => Entities.Where(f => f.gacha_lottery_weight > 0).ToList();
}

public sealed class Goods() : CatalogueListStore<Goods, GoodsEntity>(CatalogueTables.Goods)
{
    /// <summary>The goods of one rarity that can come out of the gacha (weight above 0).</summary>
    public List<GoodsEntity> GetGachaGoods(RarityType rarity) =>
        Entities.Where(g => g.rarity_type == rarity && g.gacha_lottery_weight > 0).ToList();
}

public sealed class Biscuits() : CatalogueListStore<Biscuits, BiscuitEntity>(CatalogueTables.Biscuits)
{
    public List<BiscuitEntity> GetEntitiesWithType(BiscuitType type) => Entities.Where(b => b.biscuit_type == type).ToList();
}

/// <summary>The gachas. Only the running one is asked for.</summary>
public sealed class Gachas() : CatalogueStore<Gachas, GachaEntity>(CatalogueTables.Gachas)
{
    /// <summary>
    /// The first gacha whose window holds now (start inclusive, end exclusive). The window is read against the
    /// device's own universal time, without the server correction.
    /// </summary>
    public GachaEntity? GetCurrentEntity()
    {
        var now = World.Host.Clock.UtcNow;
        return Entities.FirstOrDefault(g => g.start_at <= now && now < g.end_at);
    }
}

public sealed class Products() : CatalogueListStore<Products, ProductEntity>(CatalogueTables.Products)
{
    public List<ProductEntity> GetEntitiesWithPaymentType(PaymentType paymentType) =>
        Entities.Where(p => p.payment_type == paymentType).ToList();
}

/// <summary>The weather calendar: one document per month.</summary>
public sealed class MonthlyWeathers() : CatalogueStore<MonthlyWeathers, MonthlyWeatherEntity>(CatalogueTables.MonthlyWeathers)
{
    /// <summary>Given back when the calendar has no weather for a day, after the error is reported.</summary>
    public const WeatherType FALLBACK_WEATHER = WeatherType.SunnyAndNewMoon;

    public IReadOnlyList<MonthlyWeatherEntity> GetAllEntities() => Entities;

    /// <summary>
    /// The weather of the game date of a server time: the first weather of that day in the first document of
    /// that month. A calendar gap is a catalogue defect: it is reported as an error naming the month and day
    /// (which sends the player back to the title) and a sunny day is given meanwhile.
    /// </summary>
    public WeatherType GetWeather(DateTime serverTime)
    {
        var date = GameTime.ToGameDate(serverTime);
        var entity = Entities.FirstOrDefault(e => e.month == date.Month);
        if (entity is not null && entity.dayWeathers.TryGetValue(date.Day, out var weathers) && weathers.Count > 0)
        {
            return weathers[0];
        }

        Log.Error($"月別天気データがありません：{date.Month}月{date.Day}日");
        return FALLBACK_WEATHER;
    }

    /// <summary>The weather of today's game date.</summary>
    public WeatherType GetTodayWeather() => GetWeather(World.TimeService.GetServerTime());
}

public sealed class Presents() : CatalogueListStore<Presents, PresentEntity>(CatalogueTables.Presents)
{
    /// <summary>Every present whose period holds the current server time (start inclusive, end exclusive).</summary>
    public List<PresentEntity> GetCurrentEntities()
    {
        var now = World.TimeService.GetServerTime();
        return Entities.Where(p => p.start_at <= now && now < p.end_at).ToList();
    }
}

/// <summary>The terms: one document, kept until a read finds a newer one.</summary>
public sealed class Terms
{
    public static readonly string COLLECTION = CatalogueTables.Terms.Collection;
    public const string DOCUMENT_ID = "1000";

    private readonly GameWorld _world;
    private TermsEntity? _entity;

    internal Terms(GameWorld world)
    {
        _world = world;
    }

    public static Terms GetInstance() => GameWorld.Current.CatalogueStore(w => new Terms(w));

    public TermsEntity? Entity => _entity;

    /// <summary>The terms of service, with each backslash-n of the stored text as a line break.</summary>
    public string TermsOfService => LineBreaks(_entity?.terms_of_service);

    /// <summary>The important matters, with each backslash-n of the stored text as a line break.</summary>
    public string ImportantMatters => LineBreaks(_entity?.important_matters);

    public Task Init(bool isUpdate) => CatalogueLoading.Init(CatalogueTables.Terms.InitLine, CatalogueTables.Terms.ErrorPrefix, isUpdate, LoadData);

    /// <summary>Reads the document from the given side. A missing one is noted and the previous terms stay.</summary>
    public async Task LoadData(ReadSource source) =>
        LoadData(await _world.Platform.Documents.GetDocumentAsync(COLLECTION, DOCUMENT_ID, source));

    public void LoadData(DocumentSnapshot document)
    {
        if (document.Exists)
        {
            _entity = CatalogueTables.Terms.Convert(document);
        }
        else
        {
            Log.Info($"Document {document.Id} does not exist!");
        }
    }

    public void SetEntity(TermsEntity? entity) => _entity = entity;

    private static string LineBreaks(string? text) => (text ?? "").Replace("\\n", "\n", StringComparison.Ordinal);
}
