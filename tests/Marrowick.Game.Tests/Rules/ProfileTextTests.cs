/*
 * Checks the texts and hearts of a fairy's profile. FriendshipHearts turns a friendship value into
 * five fills and a percentage, while CharacterProfileText combines the catalogue's fairy with the
 * player's album entry, which says what has been revealed. Whatever is not revealed, or not found
 * in the catalogue, appears as question marks.
 */
using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Kit;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Marrowick.Game.Tests.Player;
using Xunit;
using Marrowick.Game.Tests.Fixture;
using Marrowick.Game.Tests.Kit;
using Marrowick.Game.Tests.Screens;
using Marrowick.Game.Tests.Shell;
using static Marrowick.Game.Tests.Fixture.FairyCatalogue;

namespace Marrowick.Game.Tests.Rules;

public sealed class ProfileTextTests : IDisposable
{
    private readonly PlayerWorld _world = new();

    /// <summary>
    /// Field initialisers run first, so the world exists before the catalogue is installed. xUnit
    /// makes a new instance for each test row, which repeats both steps.
    /// </summary>
    public ProfileTextTests() => Install();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// A heart holds 200 points and the full set 1000. For 205 the first heart is full, the second
    /// gets 5 / 200 = 0.025, and 205 / 1000 gives 20.5%.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 0f, 0f, 0f, 0f, 0f }, "0.0%")]
    [InlineData(200, new[] { 1f, 0f, 0f, 0f, 0f }, "20.0%")]
    [InlineData(205, new[] { 1f, 0.025f, 0f, 0f, 0f }, "20.5%")]
    [InlineData(450, new[] { 1f, 1f, 0.25f, 0f, 0f }, "45.0%")]
    [InlineData(1000, new[] { 1f, 1f, 1f, 1f, 1f }, "100.0%")]
    public void Hearts_fill_in_order_and_the_percentage_has_one_decimal(int friendship, float[] fills, string percent)
    {
        var hearts = Enumerable.Range(0, 5).Select(_ => new Image()).ToArray();
        var text = new Text();

        FriendshipHearts.SetFriendshipHeart(hearts, text, friendship);

        Assert.Equal(fills, hearts.Select(h => h.FillAmount).ToArray(), new FloatNear());
        Assert.Equal(percent, text.Value);
    }

    [Fact]
    public void Percentage_ignores_the_culture_of_the_machine()
    {
        var culture = Thread.CurrentThread.CurrentCulture;
        // German formatting writes a decimal comma, so culture-bound code would give 20,5%.
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Assert.Equal("20.5%", FriendshipHearts.PercentText(205));
        }
        finally
        {
            // The thread may run other tests next, so the culture is put back even when the
            // assertion throws.
            Thread.CurrentThread.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Foods_and_categories_show_only_what_is_revealed()
    {
        var fairy = Characters.GetInstance().GetEntity(Fairy)!;
        var entry = AddAlbum(Fairy);

        Assert.Equal(("???", "???", "???、???"), Texts(fairy, entry));

        entry.OpenFavoriteFood();
        // The same entry is changed step by step; a category not yet revealed stays as ??? beside
        // the revealed one.
        entry.UpdateOpenFavoriteGoodsCategoryIds("1009");
        Assert.Equal(("いちごケーキ", "???", "ベッド、???"), Texts(fairy, entry));

        entry.OpenHatedFood();
        entry.UpdateOpenFavoriteGoodsCategoryIds("1001");
        Assert.Equal(("いちごケーキ", "にがいお茶", "ベッド、いす"), Texts(fairy, entry));
    }

    [Fact]
    public void A_fairy_without_categories_shows_an_empty_goods_text()
    {
        var plain = Characters.GetInstance().GetEntity(PlainFairy)!;

        // No categories is one empty id, and an empty revealed list also splits into one empty id.
        Assert.Equal("", CharacterProfileText.FavoriteGoods(plain, AddAlbum(PlainFairy)));
    }

    [Fact]
    public void Unknown_things_show_question_marks_and_a_missing_entry_shows_nothing_learned()
    {
        var odd = new CharacterEntity("1099", "ナゾ", favorite_food_id: "9999", favorite_goods_category_ids: ["9009"]);
        // Category 9009 is already revealed here, so its question marks come from the missing
        // catalogue name.
        var entry = new UserAlbumCharacterEntity("1099", 3, 0, true, false, "9009", false, false, false, "");

        Assert.Equal("???", CharacterProfileText.FavoriteFood(odd, entry));
        Assert.Equal("???", CharacterProfileText.FavoriteGoods(odd, entry));
        Assert.Equal("???", CharacterProfileText.Name(null));
        Assert.Equal("0回", CharacterProfileText.VisitCount(null));
        Assert.Equal(0, CharacterProfileText.FriendshipValue(null));
    }

    private static (string, string, string) Texts(CharacterEntity fairy, UserAlbumCharacterEntity entry) =>
        (CharacterProfileText.FavoriteFood(fairy, entry), CharacterProfileText.HatedFood(fairy, entry), CharacterProfileText.FavoriteGoods(fairy, entry));

    private sealed class FloatNear : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => Math.Abs(x - y) < 1e-5f;

        /// <summary>
        /// Values within the tolerance must share a hash code, and a constant guarantees that.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
