/*
 * Holds the hand-written item tables of the catalogue seed: foods, goods categories, goods and
 * biscuits. Each table is a get-only list filled once, when the class is initialised, and its rows
 * refer to each other by string id instead of by object. A goods row names its category, so goods
 * "2001" belongs to category "1001", while category "2001" is the balloons. An id therefore means
 * something only together with its table. Shop products, presents and gacha pick-ups elsewhere in
 * this class name foods and goods by these same ids, so renumbering a row means changing them too.
 */
namespace Marrowick.Content.Seed;

public static partial class SeedCatalogue
{
    /// <summary>
    /// These numbers go into GoodsSeed.RarityType, so changing one changes the seeded rarity of
    /// each goods row that uses it. In the Goods table the rarity goes with the row's own gacha
    /// weight: Low has 10, Medium 6 and High 2. The exceptions are "2010" and "2029", Low rows of
    /// weight 0, which the shop products sell for 500 and 600 coins. The gacha row carries a
    /// separate weight for each rarity (30, 15 and 5), so moving a goods to another rarity means
    /// looking at both its own weight and its group's.
    /// </summary>
    private const int Low = 1, Medium = 2, High = 3;

    /// <summary>Foods; "1001" is the tutorial's food and fairy "1001"'s favourite.</summary>
    public static IReadOnlyList<FoodSeed> Foods { get; } =
    [
        new("1001", "いちご", "あまずっぱくて、つやつや真っ赤ないちご。ようせいたちの人気者。", 10, new("#F2545B", "#5DBB63", "strawberry with green leaves and seeds")),
        new("1002", "ぶどう", "ひと粒ずつ味わいたい、むらさき色のぶどう。", 10, new("#8E6BC4", "#6AAF5A", "bunch of round purple grapes with a leaf")),
        new("1003", "ホットケーキ", "ふんわり焼けたホットケーキ。バターがとろりととけている。", 8, new("#E9B872", "#FFF3B0", "stack of three pancakes with a butter pat")),
        new("1004", "おにぎり", "のりをくるりと巻いた、まんまるおにぎり。", 10, new("#FFFFFF", "#2F3B36", "triangle rice ball with a nori band")),
        new("1005", "にんじん", "畑でとれたばかりの、あまいにんじん。", 10, new("#F58A3A", "#6CC06A", "carrot with leafy top")),
        new("1006", "どんぐり", "森で拾った、ころんとしたどんぐり。帽子つき。", 10, new("#B77B45", "#7A5230", "two acorns with caps")),
        new("1007", "はちみつ", "花のかおりがする、とろとろのはちみつ。", 8, new("#F7B538", "#FFF1C9", "honey jar with a dipper")),
        new("1008", "プリン", "ぷるんとゆれる、カラメルたっぷりのプリン。", 6, new("#FFD86B", "#8A4B2A", "custard pudding with caramel top on a plate")),
        new("1009", "チーズ", "あなのあいた、まろやかなチーズ。", 8, new("#FFD447", "#E8B021", "wedge of cheese with holes")),
        new("1010", "きのこ", "雨あがりの森で見つけた、ころころきのこ。", 8, new("#E86A5C", "#FFF3E6", "red-capped mushrooms with white dots")),
        new("1011", "ピーマン", "ほろにがい、みどり色のピーマン。好ききらいが分かれる。", 6, new("#4CAF50", "#2E7D32", "green bell pepper")),
        new("1012", "マシュマロ", "ふわっふわでやわらかい、パステルカラーのマシュマロ。", 6, new("#FFD1E0", "#DDF1FF", "three pastel marshmallows")),
        new("1013", "ミルク", "しぼりたての、やさしい味のミルク。", 10, new("#FFFFFF", "#8CC7F0", "milk bottle with a blue cap")),
        new("1014", "りんご", "しゃきっとみずみずしい、真っ赤なりんご。", 10, new("#E8443A", "#7BC46A", "red apple with a leaf")),
    ];

    /// <summary>
    /// Goods categories with the fairy's pose at them. "1001"–"1009" and "2007" are drawn by the animated-goods
    /// object; "2001", "2003", "2004", "2006" and "2008"–"2010" are held by the fairy; "3001"–"3003" are flat pictures.
    /// An effect shows only when a body animation asks for it, so a category with an effect names a body animation too.
    /// </summary>
    public static IReadOnlyList<GoodsCategorySeed> GoodsCategories { get; } =
    [
        new("1001", "いす", true, "Sit_Chair", "Face_Smile", "Effect_PinkHeart_Few", "", ""),
        new("1002", "ざぶとん", true, "Sit_Cushion", "Face_Smile", "Effect_Sparkle", "", ""),
        new("1003", "レジャーシート", true, "Sit_Sheet", "Face_Like", "Effect_Note", "", ""),
        new("1004", "かご", true, "Sit_Basket", "Face_Smile", "Effect_PinkHeart_Few", "back,front", ""),
        new("1005", "バケツ", true, "Sit_Bucket", "Face_Smile", "Effect_Splash", "back,front", ""),
        new("1006", "ダンボール", true, "Hide_Cardboard", "Face_Like", "Effect_Sparkle", "back,front", ""),
        new("1007", "ぬいぐるみ", true, "Hug_PlushDoll", "Face_Like", "Effect_PinkHeart_Few", "back,front", ""),
        new("1008", "ハンモック", true, "Swing_Hammock", "Face_Sleep", "Effect_Note", "", ""),
        new("1009", "ベッド", true, "Sleep_Bed", "Face_Sleep", "Effect_Zzz", "back,center,front", ""),
        new("2001", "ふうせん", false, "Hold_Balloon", "Face_Smile", "Effect_Sparkle", "", "balloon"),
        new("2003", "ボール", false, "Play_Ball", "Face_Smile", "Effect_Note", "", "ball"),
        new("2004", "ビーチボール", false, "Toss_Ball", "Face_Like", "Effect_Splash", "", "ball"),
        new("2006", "みずでっぽう", false, "Shoot_WaterGun", "Face_Smile", "Effect_Splash", "", "water_gun"),
        new("2007", "うきわ", true, "Float_SwimRing", "Face_Like", "Effect_Splash", "", ""),
        new("2008", "ぼうし", false, "Pose_Accessory", "Face_Smile", "Effect_Sparkle", "", "head_accessory"),
        new("2009", "かみかざり", false, "Pose_Accessory", "Face_Like", "Effect_PinkHeart_Few", "", "head_accessory"),
        new("2010", "かんむり", false, "Pose_Crown", "Face_Smile", "Effect_Sparkle", "", "head_accessory"),
        new("3001", "はちうえ", false, "", "", "", "", ""),
        new("3002", "ランタン", false, "Gaze_Lantern", "Face_Like", "Effect_Sparkle", "", ""),
        new("3003", "オルゴール", false, "Dance_Music", "Face_Smile", "Effect_Note", "", ""),
    ];

    /// <summary>Goods of every category and all three rarities; "2023" is the tutorial's ball.</summary>
    public static IReadOnlyList<GoodsSeed> Goods { get; } =
    [
        new("2001", "きりかぶのいす", Low, "1001", 10, "森のきりかぶをそのまま使った、素朴ないす。", new("#C89563", "#8FCB7A", "tree-stump stool with moss on top")),
        new("2002", "ロッキングチェア", Medium, "1001", 6, "ゆらゆら揺れる、木のロッキングチェア。", new("#D9A46C", "#F7E1C4", "wooden rocking chair with a cream cushion")),
        new("2003", "さくらざぶとん", Low, "1002", 10, "さくら色のやわらかいざぶとん。", new("#F9C3D2", "#F28CA8", "square pink floor cushion with tassels")),
        new("2004", "ふかふかクッション", Medium, "1002", 6, "しずみこむほどふかふかの、まあるいクッション。", new("#BFE3C8", "#7CC497", "round mint cushion with a button")),
        new("2005", "チェックのシート", Low, "1003", 10, "ピクニックにぴったりの、赤いチェックのシート。", new("#F26B6B", "#FFFFFF", "red and white gingham picnic sheet")),
        new("2006", "おはなばたけシート", Medium, "1003", 6, "小さな花がいっぱい描かれた、春色のシート。", new("#FFF3C4", "#F7A8C4", "yellow sheet with little flowers")),
        new("2007", "ピクニックバスケット", Low, "1004", 10, "ふたつきの、あみあみバスケット。", new("#D8A35D", "#A8703A", "woven picnic basket with a lid")),
        new("2008", "いちごのかご", Medium, "1004", 6, "いちごの形をした、まっかなかご。", new("#F2545B", "#5DBB63", "strawberry-shaped basket")),
        new("2009", "ブリキのバケツ", Low, "1005", 10, "ぴかぴかの、ブリキのバケツ。", new("#BFC9D1", "#8A99A6", "tin bucket with a handle")),
        new("2010", "そらいろバケツ", Low, "1005", 0, "空の色をしたバケツ。ショップで手に入る。", new("#8CCDF2", "#4FA3D9", "sky-blue plastic bucket with a handle")),
        new("2011", "ダンボールばこ", Low, "1006", 10, "どこにでもある、ふつうのダンボールばこ。", new("#CFA273", "#A67C52", "open cardboard box")),
        new("2012", "ひみつきちダンボール", Medium, "1006", 6, "窓と旗がついた、ダンボールのひみつきち。", new("#D9B07E", "#F26B6B", "cardboard box fort with a window and a flag")),
        new("2013", "くまのぬいぐるみ", Medium, "1007", 6, "まあるい耳の、やさしい顔のくま。", new("#C8946A", "#FFE3C2", "brown teddy bear sitting")),
        new("2014", "うさぎのぬいぐるみ", High, "1007", 2, "長い耳がかわいい、ピンクのうさぎ。", new("#FFD6E2", "#FFFFFF", "pink bunny plush with long ears")),
        new("2015", "しましまハンモック", Medium, "1008", 6, "木と木のあいだにかける、しましまのハンモック。", new("#F7B267", "#6EC6CA", "striped hammock between two posts")),
        new("2016", "はっぱのハンモック", High, "1008", 2, "大きな葉っぱを編んだ、ふしぎなハンモック。", new("#7CC47F", "#4E9A57", "hammock woven from a big leaf")),
        new("2017", "くものベッド", High, "1009", 2, "雲のようにやわらかい、夢見ごこちのベッド。", new("#FFFFFF", "#BFE3FA", "bed with a fluffy cloud mattress")),
        new("2018", "てんがいつきベッド", High, "1009", 2, "レースの天蓋がついた、お姫さまのベッド。", new("#F7D6E6", "#FFFFFF", "canopy bed with lace curtains")),
        new("2019", "ハートのふうせん", Low, "2001", 10, "ふわりと浮かぶ、ピンクのハートのふうせん。", new("#FF8FAB", "#FFFFFF", "pink heart-shaped balloon on a string")),
        new("2020", "ほしのふうせん", Medium, "2001", 6, "きらきら光る、金色の星のふうせん。", new("#FFD447", "#FFF3B0", "golden star-shaped balloon on a string")),
        new("2021", "けだまボール", Low, "2003", 10, "ふわふわの毛糸でできたボール。", new("#C9B3F0", "#FFFFFF", "yarn ball with loose thread")),
        new("2022", "サッカーボール", Medium, "2003", 6, "よくはずむ、白と黒のサッカーボール。", new("#FFFFFF", "#3A3A3A", "classic black and white football")),
        new("2023", "ボール", Low, "2003", 10, "赤と白の、よくはずむゴムのボール。", new("#F2545B", "#FFFFFF", "red and white rubber ball with a shine")),
        new("2024", "ビーチボール", Low, "2004", 10, "夏の海にぴったりの、カラフルなビーチボール。", new("#4FC3F7", "#FFD447", "beach ball with coloured segments")),
        new("2025", "すいかボール", Medium, "2004", 6, "すいかの模様のビーチボール。", new("#5DBB63", "#F2545B", "watermelon-patterned beach ball")),
        new("2026", "みずでっぽう", Low, "2006", 10, "水をぴゅっと飛ばせる、青いみずでっぽう。", new("#4FA3D9", "#FFD447", "blue toy water pistol")),
        new("2027", "さかなのみずでっぽう", Medium, "2006", 6, "さかなの口から水が出る、みずでっぽう。", new("#FF9E6B", "#FFFFFF", "fish-shaped water squirter")),
        new("2028", "あひるのうきわ", Medium, "2007", 6, "黄色いあひるのうきわ。", new("#FFD447", "#F58A3A", "yellow duck swim ring")),
        new("2029", "ドーナツうきわ", Low, "2007", 0, "ドーナツの形をしたうきわ。ショップで手に入る。", new("#F7C59F", "#FF8FAB", "doughnut swim ring with pink icing")),
        new("2030", "むぎわらぼうし", Low, "2008", 10, "夏の日ざしから守ってくれる、むぎわらぼうし。", new("#F3D38A", "#E0473C", "straw hat with a red band")),
        new("2031", "まじょのぼうし", High, "2008", 2, "星のかざりがついた、とんがりぼうし。", new("#5B4691", "#FFD447", "pointed witch hat with a star charm")),
        new("2032", "あかいリボン", Low, "2009", 10, "髪にちょこんとつける、赤いリボン。", new("#F2545B", "#C73E45", "red hair ribbon bow")),
        new("2033", "おはなのかみかざり", Medium, "2009", 6, "小さな花がならんだ髪かざり。", new("#FFFFFF", "#FFD447", "hair clip with little white flowers")),
        new("2034", "はなかんむり", Medium, "2010", 6, "シロツメクサで編んだ、花のかんむり。", new("#FFFFFF", "#7CC47F", "clover flower crown")),
        new("2035", "きんのかんむり", High, "2010", 2, "宝石がついた、金色のかんむり。", new("#FFD447", "#F2545B", "small golden crown with a jewel")),
        new("2036", "ひまわりのはちうえ", Low, "3001", 10, "お日さまに向かって咲く、ひまわりのはちうえ。", new("#FFD447", "#C98A52", "sunflower in a terracotta pot")),
        new("2037", "すずらんのはちうえ", Medium, "3001", 6, "小さなすずのような花が咲く、すずらん。", new("#FFFFFF", "#7CC47F", "lily of the valley in a pot")),
        new("2038", "ほしのランタン", Medium, "3002", 6, "星の形の窓からやさしい光がもれるランタン。", new("#FFE27A", "#6C72B8", "lantern with star-shaped windows")),
        new("2039", "つきのランタン", High, "3002", 2, "三日月のかざりがついた、銀色のランタン。", new("#E3E7F5", "#FFE9A8", "silver lantern with a crescent moon")),
        new("2040", "オルゴール", High, "3003", 2, "ふたを開けると、星の歌が流れるオルゴール。", new("#F7D6E6", "#FFD447", "open music box with a tiny dancer")),
    ];

    /// <summary>Biscuit kinds; "1001" is the tutorial's biscuit (the pink-framed one).</summary>
    public static IReadOnlyList<BiscuitSeed> Biscuits { get; } =
    [
        new("1001", "いちごビスケット", "いちごジャムをはさんだビスケット。ようせいが大好きなにおい。", 1, 0, new("#F7C9A0", "#F2545B", "round biscuit with a heart of strawberry jam")),
        new("1002", "ミルクビスケット", "やさしい甘さの、ミルクたっぷりのビスケット。", 1, 0, new("#F6DDB4", "#FFFFFF", "flower-shaped biscuit with milk icing")),
        new("1003", "ほしくずビスケット", "星くずシュガーをちりばめた、特別なビスケット。夜のようせいが好むらしい。", 2, 100, new("#E9C48A", "#8E9BE0", "star-shaped biscuit with sparkling sugar")),
    ];
}
