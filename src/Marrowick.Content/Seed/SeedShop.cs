namespace Marrowick.Content.Seed;

public static partial class SeedCatalogue
{
    private static DateTime Utc(int year, int month, int day, int hour = 0) => new(year, month, day, hour, 0, 0, DateTimeKind.Utc);

    // ItemType / PaymentType numbers.
    private const int ItemCoin = 100, ItemFood = 200, ItemGoods = 300;
    private const int PayCoin = 100, PayFairyCoin = 101;

    // The winter campaign runs to the end of 15 January, Japan time.
    private static DateTime CampaignEnd => Utc(2027, 1, 15, 15);

    /// <summary>
    /// The standing coin gacha, open from mid-2026 for twenty years. Its odds keep a draw's average sale value
    /// below the 270 coins a draw costs in a ten-draw, so drawing to sell never makes coins.
    /// </summary>
    public static IReadOnlyList<GachaSeed> Gachas { get; } =
    [
        new("1001", 50, 30, 15, 5, ["1001", "1008", "1012"], ["2014", "2017", "2040"], Utc(2026, 6, 1), Utc(2046, 6, 1)),
    ];

    /// <summary>
    /// Shop products: foods and everyday goods for coins, rarer goods for fairy coins. Coin prices sit above what
    /// the item sells back for (food 100, low rarity 300), so buying to sell never pays.
    /// </summary>
    public static IReadOnlyList<ProductSeed> Products { get; } =
    [
        new("1001", "いちご", ItemFood, "1001", PayCoin, 1, 120),
        new("1002", "にんじん", ItemFood, "1005", PayCoin, 1, 120),
        new("1003", "おにぎり", ItemFood, "1004", PayCoin, 1, 150),
        new("1004", "ミルク", ItemFood, "1013", PayCoin, 1, 150),
        new("1005", "りんご", ItemFood, "1014", PayCoin, 1, 120),
        new("1006", "ホットケーキ", ItemFood, "1003", PayCoin, 1, 200),
        new("1007", "きりかぶのいす", ItemGoods, "2001", PayCoin, 1, 400),
        new("1008", "チェックのシート", ItemGoods, "2005", PayCoin, 1, 400),
        new("1009", "そらいろバケツ", ItemGoods, "2010", PayCoin, 1, 500),
        new("1010", "ダンボールばこ", ItemGoods, "2011", PayCoin, 1, 400),
        new("1011", "ドーナツうきわ", ItemGoods, "2029", PayCoin, 1, 600),
        new("1012", "むぎわらぼうし", ItemGoods, "2030", PayCoin, 1, 500),
        new("2001", "プリン", ItemFood, "1008", PayFairyCoin, 1, 1),
        new("2002", "マシュマロ", ItemFood, "1012", PayFairyCoin, 1, 1),
        new("2003", "くまのぬいぐるみ", ItemGoods, "2013", PayFairyCoin, 1, 5),
        new("2004", "しましまハンモック", ItemGoods, "2015", PayFairyCoin, 1, 5),
        new("2005", "ほしのランタン", ItemGoods, "2038", PayFairyCoin, 1, 5),
        new("2006", "うさぎのぬいぐるみ", ItemGoods, "2014", PayFairyCoin, 1, 12),
        new("2007", "まじょのぼうし", ItemGoods, "2031", PayFairyCoin, 1, 12),
        new("2008", "オルゴール", ItemGoods, "2040", PayFairyCoin, 1, 15),
    ];

    /// <summary>Operator presents: the coins the guide promises at the end of the tutorial (in her own words), and a winter gift.</summary>
    public static IReadOnlyList<PresentSeed> Presents { get; } =
    [
        new(
            "1001", ItemCoin, "", 3000,
            "チュートリアルおつかれさま！約束どおり、私からコインをプレゼントするわ。ガチャでグッズを集めて、ようせいを呼んでみてね。",
            Utc(2026, 6, 1), Utc(2046, 6, 1)),
        new(
            "1002", ItemFood, "1012", 3,
            "冬のおくりものです。寒い日は、ふわふわのマシュマロでようせいとあたたまってね。",
            Utc(2026, 12, 15), CampaignEnd),
    ];

    /// <summary>News of every type, running now; the welcome and the guide items stay up for years.</summary>
    public static IReadOnlyList<NewsSeed> News { get; } =
    [
        new("1001", "マロウィックへようこそ", 4,
            "マロウィックをはじめてくださり、ありがとうございます。\\n\\nビスケットを置いてグッズを飾ると、ようせいたちが遊びに来てくれます。ゆっくり、のんびり、ようせいとの毎日を楽しんでください。",
            Utc(2026, 12, 1), Utc(2046, 6, 1)),
        new("1002", "バージョン1.0.0を公開しました", 1,
            "バージョン1.0.0を公開しました。\\n\\n・ようせい24人が島に遊びに来るようになりました\\n・ガチャとショップがオープンしました\\n・図鑑と訪問履歴を見られるようになりました",
            Utc(2026, 12, 10), Utc(2036, 12, 10)),
        new("1003", "冬のほしぞらキャンペーン", 5,
            "12月15日から1月15日まで、冬のほしぞらキャンペーンを開催中です。\\n\\n期間中はプレゼントボックスにマシュマロが届きます。雪の夜には、めずらしいようせいに出会えるかもしれません。",
            Utc(2026, 12, 15), CampaignEnd),
        new("1004", "メンテナンスについて", 2,
            "よりよいサービスのため、不定期にメンテナンスを行うことがあります。\\n\\nメンテナンス中はゲームを遊ぶことができません。実施の際はこちらでお知らせします。",
            Utc(2026, 12, 12), Utc(2036, 12, 12)),
        new("1005", "一部のグッズ説明の誤りを修正しました", 3,
            "一部のグッズで、説明文に誤りがありました。現在は修正されています。\\n\\nご迷惑をおかけして申し訳ありませんでした。",
            Utc(2026, 12, 18), Utc(2027, 3, 1)),
        new("1006", "ようせい観察のコツ", 99,
            "ようせいには、好きなグッズや天気、来やすい時間帯があります。\\n\\nいろいろなグッズを置いたり、ビスケットの種類を変えたりして、まだ会えていないようせいを探してみましょう。",
            Utc(2026, 12, 20), Utc(2046, 6, 1)),
    ];
}
