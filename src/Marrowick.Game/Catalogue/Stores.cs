using Marrowick.Engine;
using Marrowick.Game.Core;
using Marrowick.Game.Platform;

namespace Marrowick.Game.Catalogue;

public sealed class Characters(GameWorld world)
    : CatalogueListStore<CharacterEntity>(world, "Characters", "キャラクターデータの初期化", "エラー")
{
    public static Characters GetInstance() => GameWorld.Current.CatalogueStore(w => new Characters(w));

    public override CharacterEntity Convert(DocumentSnapshot document) => CharacterEntity.FromDocument(document);
}

public sealed class Foods(GameWorld world)
    : CatalogueListStore<FoodEntity>(world, "Foods", "食べ物データの初期化", "エラー：")
{
    public static Foods GetInstance() => GameWorld.Current.CatalogueStore(w => new Foods(w));

    public override FoodEntity Convert(DocumentSnapshot document) => FoodEntity.FromDocument(document);

    /// <summary>The foods that can come out of the gacha (weight above 0).</summary>
    public List<FoodEntity> GetGachaFoods() => Entities.Where(f => f.gacha_lottery_weight > 0).ToList();
}

public sealed class Goods(GameWorld world)
    : CatalogueListStore<GoodsEntity>(world, "Goods", "グッズデータの初期化", "エラー：")
{
    public static Goods GetInstance() => GameWorld.Current.CatalogueStore(w => new Goods(w));

    public override GoodsEntity Convert(DocumentSnapshot document) => GoodsEntity.FromDocument(document);

    /// <summary>The goods of one rarity that can come out of the gacha (weight above 0).</summary>
    public List<GoodsEntity> GetGachaGoods(RarityType rarity) =>
        Entities.Where(g => g.rarity_type == rarity && g.gacha_lottery_weight > 0).ToList();
}

public sealed class GoodsCategories(GameWorld world)
    : CatalogueListStore<GoodsCategoryEntity>(world, "GoodsCategories", "グッズカテゴリデータの初期化", "エラー：")
{
    public static GoodsCategories GetInstance() => GameWorld.Current.CatalogueStore(w => new GoodsCategories(w));

    public override GoodsCategoryEntity Convert(DocumentSnapshot document) => GoodsCategoryEntity.FromDocument(document);
}

public sealed class Biscuits(GameWorld world)
    : CatalogueListStore<BiscuitEntity>(world, "Biscuits", "ビスケットデータの初期化", "エラー：")
{
    public static Biscuits GetInstance() => GameWorld.Current.CatalogueStore(w => new Biscuits(w));

    public override BiscuitEntity Convert(DocumentSnapshot document) => BiscuitEntity.FromDocument(document);

    public List<BiscuitEntity> GetEntitiesWithType(BiscuitType type) => Entities.Where(b => b.biscuit_type == type).ToList();
}

/// <summary>The gachas. Only the running one is asked for.</summary>
public sealed class Gachas(GameWorld world)
    : CatalogueStore<GachaEntity>(world, "Gachas", "ガチャデータの初期化", "エラー：")
{
    public static Gachas GetInstance() => GameWorld.Current.CatalogueStore(w => new Gachas(w));

    public override GachaEntity Convert(DocumentSnapshot document) => GachaEntity.FromDocument(document);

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

public sealed class Products(GameWorld world)
    : CatalogueListStore<ProductEntity>(world, "Products", "商品データの初期化", "エラー：")
{
    public static Products GetInstance() => GameWorld.Current.CatalogueStore(w => new Products(w));

    public override ProductEntity Convert(DocumentSnapshot document) => ProductEntity.FromDocument(document);

    public List<ProductEntity> GetEntitiesWithPaymentType(PaymentType paymentType) =>
        Entities.Where(p => p.payment_type == paymentType).ToList();
}

/// <summary>The weather calendar: one document per month.</summary>
public sealed class MonthlyWeathers(GameWorld world)
    : CatalogueStore<MonthlyWeatherEntity>(world, "MonthlyWeathers", "月別天気データの初期化", "エラー：")
{
    /// <summary>Given back when the calendar has no weather for a day, after the error is reported.</summary>
    public const WeatherType FALLBACK_WEATHER = WeatherType.SunnyAndNewMoon;

    public static MonthlyWeathers GetInstance() => GameWorld.Current.CatalogueStore(w => new MonthlyWeathers(w));

    public override MonthlyWeatherEntity Convert(DocumentSnapshot document) => MonthlyWeatherEntity.FromDocument(document);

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

public sealed class News(GameWorld world)
    : CatalogueListStore<NewsEntity>(world, "News", "お知らせデータの初期化", "エラー：")
{
    public static News GetInstance() => GameWorld.Current.CatalogueStore(w => new News(w));

    public override NewsEntity Convert(DocumentSnapshot document) => NewsEntity.FromDocument(document);
}

public sealed class Presents(GameWorld world)
    : CatalogueListStore<PresentEntity>(world, "Presents", "プレゼントデータの初期化", "エラー：")
{
    public static Presents GetInstance() => GameWorld.Current.CatalogueStore(w => new Presents(w));

    public override PresentEntity Convert(DocumentSnapshot document) => PresentEntity.FromDocument(document);

    /// <summary>Every present whose period holds the current server time (start inclusive, end exclusive).</summary>
    public List<PresentEntity> GetCurrentEntities()
    {
        var now = World.TimeService.GetServerTime();
        return Entities.Where(p => p.start_at <= now && now < p.end_at).ToList();
    }
}

public sealed class HowToPlays(GameWorld world)
    : CatalogueListStore<HowToPlayEntity>(world, "HowToPlays", "遊び方項目データの初期化", "エラー")
{
    public static HowToPlays GetInstance() => GameWorld.Current.CatalogueStore(w => new HowToPlays(w));

    public override HowToPlayEntity Convert(DocumentSnapshot document) => HowToPlayEntity.FromDocument(document);
}

/// <summary>The terms: one document, kept until a read finds a newer one.</summary>
public sealed class Terms
{
    public const string COLLECTION = "Terms";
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

    public Task Init(bool isUpdate) => CatalogueLoading.Init("規約の初期化", "エラー：", isUpdate, LoadData);

    /// <summary>Reads the document from the given side. A missing one is noted and the previous terms stay.</summary>
    public async Task LoadData(ReadSource source) =>
        LoadData(await _world.Platform.Documents.GetDocumentAsync(COLLECTION, DOCUMENT_ID, source));

    public void LoadData(DocumentSnapshot document)
    {
        if (document.Exists)
        {
            _entity = TermsEntity.FromDocument(document);
        }
        else
        {
            Log.Info($"Document {document.Id} does not exist!");
        }
    }

    public void SetEntity(TermsEntity? entity) => _entity = entity;

    private static string LineBreaks(string? text) => (text ?? "").Replace("\\n", "\n", StringComparison.Ordinal);
}
