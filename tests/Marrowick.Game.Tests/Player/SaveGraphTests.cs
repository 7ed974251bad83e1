/*
 * Pins down the stream format of SaveGraphSerializer, without encryption or files: full round
 * trips, records reached twice, fields matched by name, and refusal of malformed input with
 * SaveDataFormatException. Whole states come from States.Full. Streams with unusual contents are
 * put together by the nested StreamBuilder, whose calls must follow the order of the format:
 * Header, Record, one value for each named field in the same order, then Bytes.
 */
using System.Text;
using Marrowick.Game.Player;
using Xunit;

namespace Marrowick.Game.Tests.Player;

public class SaveGraphTests
{
    [Fact]
    public void A_full_state_reads_back_with_every_field_including_present_ids()
    {
        var state = States.Full(histories: 50, presents: 50, album: 30, goods: 60, foods: 60);
        var back = (UserDataEntity)SaveGraphSerializer.Deserialize(SaveGraphSerializer.Serialize(state))!;

        Assert.Equal(States.Bytes(state), States.Bytes(back));
        Assert.Equal("present-49", back.UserPresentsData[49].GetId());
        Assert.Equal(state.ToJson(), back.ToJson());
    }

    [Fact]
    public void A_record_reached_twice_is_written_once_and_read_back_as_one_object()
    {
        var state = States.Full();
        var shared = state.UserGoodsData[0];
        // The list now refers to one object from two places. Reading must restore that, or a
        // change made through one entry would no longer show in the other.
        state.UserGoodsData.Add(shared);

        var bytes = SaveGraphSerializer.Serialize(state);
        var back = (UserDataEntity)SaveGraphSerializer.Deserialize(bytes)!;

        Assert.Same(back.UserGoodsData[0], back.UserGoodsData[^1]);
        Assert.Equal(1, Occurrences(bytes, "UserGoodsEntity"));
    }

    [Fact]
    public void Fields_are_matched_by_name_so_an_unknown_field_is_skipped_and_a_missing_one_stays_empty()
    {
        // UserGoodsEntity written by some other build: an extra field first, no quantity.
        var stream = new StreamBuilder().Header()
            .Record("UserGoodsEntity", "colour", "goods_id").Text("blue").Text("2001")
            .Bytes();
        // Values follow the order of the field names, so "blue" has to be read and dropped to
        // reach "2001". The quantity is not named at all and stays 0.
        var goods = Assert.IsType<UserGoodsEntity>(SaveGraphSerializer.Deserialize(stream));
        Assert.Equal(("2001", 0), (goods.GoodsId, goods.Quantity));
    }

    /// <summary>
    /// The type name comes from the file, so it is accepted only if it is the plain name of a known
    /// record. A name with its namespace is refused, and so is UserStatus, which is a store and not
    /// a record.
    /// </summary>
    [Theory]
    [InlineData("System.IO.FileInfo")]
    [InlineData("Marrowick.Game.Player.UserGoodsEntity")] // only the plain names of our own record types
    [InlineData("UserStatus")]
    public void A_stream_naming_any_other_type_is_refused(string typeName)
    {
        var stream = new StreamBuilder().Header().Record(typeName, "goods_id").Text("x").Bytes();
        var error = Assert.Throws<SaveDataFormatException>(() => SaveGraphSerializer.Deserialize(stream));
        Assert.Contains(typeName, error.Message);
    }

    [Fact]
    public void A_field_holding_the_wrong_kind_is_refused()
    {
        // The text "12" is not converted to a number: the kind of the value must fit the field.
        var stream = new StreamBuilder().Header().Record("UserGoodsEntity", "quantity").Text("12").Bytes();
        Assert.Throws<SaveDataFormatException>(() => SaveGraphSerializer.Deserialize(stream));
    }

    [Fact]
    public void Every_truncation_of_a_stream_is_refused()
    {
        var bytes = SaveGraphSerializer.Serialize(States.Full());
        // Runs from the empty stream to one byte short of the full one. Each cut has to end in the
        // format exception, not in an end-of-stream error or a half-filled state.
        for (var length = 0; length < bytes.Length; length++)
        {
            Assert.Throws<SaveDataFormatException>(() => SaveGraphSerializer.Deserialize(bytes[..length]));
        }
    }

    /// <summary>
    /// Counts matches, overlapping ones included, since the search resumes one byte after each
    /// match. The index found in the slice is relative to it, hence i + 1 + next; -1 ends the loop.
    /// </summary>
    private static int Occurrences(byte[] haystack, string text)
    {
        var needle = Encoding.UTF8.GetBytes(text);
        var count = 0;
        for (var i = haystack.AsSpan().IndexOf(needle); i >= 0;)
        {
            count++;
            var next = haystack.AsSpan(i + 1).IndexOf(needle);
            i = next < 0 ? -1 : i + 1 + next;
        }

        return count;
    }

    private sealed class StreamBuilder
    {
        private readonly MemoryStream _stream = new();
        private readonly BinaryWriter _writer;

        public StreamBuilder() => _writer = new BinaryWriter(_stream, Encoding.UTF8);

        public StreamBuilder Header()
        {
            // The u8 literal goes out as four raw bytes, whereas writing a string would put its
            // length in front.
            _writer.Write("MWSG"u8);
            _writer.Write((byte)1);
            return this;
        }

        /// <summary>
        /// Writes the tag 0x05, the type name, the number of fields and their names, but no values.
        /// The caller has to add one value per field afterwards.
        /// </summary>
        public StreamBuilder Record(string typeName, params string[] fields)
        {
            _writer.Write((byte)0x05);
            _writer.Write7BitEncodedInt(0);
            _writer.Write(typeName);
            _writer.Write7BitEncodedInt(fields.Length);
            foreach (var field in fields)
            {
                _writer.Write(field);
            }

            return this;
        }

        public StreamBuilder Text(string text)
        {
            // The tag 0x04 marks a text; the writer then puts the length in bytes before the
            // characters.
            _writer.Write((byte)0x04);
            _writer.Write(text);
            return this;
        }

        public byte[] Bytes()
        {
            // The writer is flushed before the copy is taken, so nothing it still holds is missing
            // from the array.
            _writer.Flush();
            return _stream.ToArray();
        }
    }
}
