/*
 * Pins the JSON text form of the player state, which the mirror uploads and transfers depend on.
 * One test compares the field lists in PlayerRecordTypes with the real fields by reflection, and
 * the others drive ToJson and FromJson with a full state, single records and hand-written
 * documents. Together they fix key names and order, what a missing key reads as, and which
 * documents are refused.
 */
using System.Reflection;
using System.Text.Json;
using Marrowick.Game.Player;
using Xunit;

namespace Marrowick.Game.Tests.Player;

public class JsonFormTests
{
    [Fact]
    public void Every_stored_type_lists_exactly_its_fields_in_declaration_order()
    {
        foreach (var schema in PlayerRecordTypes.All)
        {
            // Reflection promises no order for GetFields, so the fields are sorted by metadata
            // token, which follows declaration order. Private fields count and inherited ones do
            // not; adding, removing or moving a field without changing its schema fails here.
            var declared = schema.RecordType
                .GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly)
                .OrderBy(f => f.MetadataToken)
                .Select(f => f.Name);
            Assert.Equal(declared, schema.Fields.Select(f => f.Name));
        }
    }

    [Fact]
    public void A_full_state_round_trips_through_its_json_text()
    {
        var state = States.Full();
        var json = state.ToJson();
        var back = UserDataEntity.FromJson(json);

        // Equal text cannot reveal the lost present ids, since neither text contains them; the
        // next check looks at them directly.
        Assert.Equal(json, back.ToJson());
        // Only the present ids are lost on this path.
        Assert.All(back.UserPresentsData, p => Assert.Equal("", p.GetId()));
        Assert.Equal(1234, back.UserStatusData.CoinQuantity);
        Assert.Equal("プレゼント2です", back.UserPresentsData[2].Message);
        // The first album record is built with the text "1,3", which the property splits into two
        // ids.
        Assert.Equal(["1", "3"], back.UserAlbumCharactersData[0].OpenFavoriteGoodsCategoryIds);
    }

    [Fact]
    public void Keys_follow_declaration_order_and_a_present_has_no_id_key()
    {
        var area = new UserOutsideAreaEntity(1, "", "", 0, "2021/03/01 12:34:56");
        Assert.Equal("""{"area_number":1,"goods_id":"","character_id":"","character_satiety":0,"appeared_at":"2021/03/01 12:34:56"}""", area.ToJson());

        var present = new UserPresentEntity("secret-id", 300, "2001", 2, "ありがとう", "2021/03/01 12:34:56");
        Assert.Equal("""{"item_type":300,"item_id":"2001","quantity":2,"message":"ありがとう","created_at":"2021/03/01 12:34:56"}""", present.ToJson());

        using var doc = JsonDocument.Parse(States.Full().ToJson());
        Assert.Equal(
            ["UserStatus", "UserTutorial", "UserAccount", "UserGoods", "UserFoods", "UserOutsideAreas", "UserHomeAreas",
             "UserVisitHistories", "UserPresents", "UserPresentHistories", "UserAlbumCharacters"],
            doc.RootElement.EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void Absent_keys_read_as_empty_values_and_unknown_keys_are_ignored()
    {
        var json = """
            {"UserStatus":{"coin_quantity":5,"future_field":{"x":[1,2]}},
             "UserAccount":{"data_link_uid":"u1"},
             "UserPresents":[{"id":"kept?","item_type":300,"quantity":1}],
             "Extra":true}
            """;
        var state = UserDataEntity.FromJson(json);

        // An empty text and a zero stand in for the missing keys, and the nested unknown object is
        // skipped whole without disturbing the coin value.
        Assert.Equal((5, "", 0), (state.UserStatusData.CoinQuantity, state.UserStatusData.HomeCharacterId, state.UserStatusData.HomeCharacterSatiety));
        // A missing tutorial record reads as null, unlike the missing lists below, which read as
        // empty.
        Assert.Null(state.UserTutorialData);
        Assert.Equal("u1", state.UserAccountData.DataLinkUid);
        Assert.Empty(state.UserGoodsData);
        Assert.Empty(state.UserAlbumCharactersData);
        Assert.Empty(state.UserOutsideAreasData);
        var present = Assert.Single(state.UserPresentsData);
        // The id in the document is ignored as an unknown key, so the present's id is empty just
        // like its absent texts.
        Assert.Equal(("", "", ""), (present.GetId(), present.ItemId, present.Message));
    }

    /// <summary>
    /// Empty UserStatus and UserAccount records are enough for a readable document, so the first
    /// three cases fail only for the flaw they show. Assert.Throws wants exactly FormatException,
    /// so a JSON parser's own exception must not escape, even for the cut-off text in the last
    /// case.
    /// </summary>
    [Theory]
    [InlineData("""{"UserStatus":{"coin_quantity":"5"},"UserAccount":{}}""")] // a text where a number belongs
    [InlineData("""{"UserStatus":{},"UserAccount":{},"UserGoods":{"0":{}}}""")] // an object where a list belongs
    [InlineData("""{"UserStatus":{"coin_quantity":1.5},"UserAccount":{}}""")]
    [InlineData("""{"UserAccount":{}}""")] // no status record
    [InlineData("""[1,2]""")]
    [InlineData("""{"UserStatus":""")]
    public void A_document_that_is_not_a_player_state_fails_to_read(string json) =>
        Assert.Throws<FormatException>(() => UserDataEntity.FromJson(json));
}
