/*
 * Pins the byte layout of the match record and the lobby requests, by comparing hand-written
 * MessagePack hex with what the match serializer writes and by decoding such hex back. A record is
 * an array whose elements are known by position, so three outcomes matter: surplus elements are
 * skipped, absent ones leave the property's default, and a wrong kind or a malformed room id fails
 * the whole message. The Wire helpers spell the hex, and MatchElements supplies a shortened or
 * extended match record to several tests. The tests share no mutable state; the last one checks
 * RestartMatch in memory, without the serializer.
 */
using MessagePack;
using Zorvan.Shared;
using Zorvan.Shared.Nakama;
using static Zorvan.Shared.Tests.Wire.Wire;

namespace Zorvan.Shared.Tests.Wire;

public class MatchRecordWireTests
{
    [Fact]
    public void Fresh_list_request_is_nine_elements_with_nil_at_three()
    {
        // The order is room id, user id, room name, the ignored slot, mode, stage, player limit,
        // items flag and ticket. The slot at three must still be written, since leaving it out
        // would move the five elements after it down by one.
        Assert.Equal("99" + Str(EmptyRoomId) + "C0C0C0" + "00" + "C0" + "00" + "C2" + "00", Hex(new ListMatchRequest()));
    }

    [Theory]
    [InlineData("A3616263")] // a string
    [InlineData("81A16101")] // a map
    [InlineData("93010203")] // an array
    public void List_request_ignores_whatever_element_three_holds(string element3)
    {
        // The reader has to step over one whole value here, whatever its length. If it consumed
        // just the header of 93010203, the 01 inside would be taken as the game mode in place of
        // the 02 that follows.
        var hex = "99" + Str(EmptyRoomId) + "C0" + Str("room") + element3 + "02" + "C0" + "00" + "C2" + "2A";
        var request = Decode<ListMatchRequest>(hex);
        Assert.Equal("room", request.RoomName);
        Assert.Equal(GameMode.GameModeTeam, request.GameMode);
        Assert.Equal(42, request.RoomTicket);
    }

    private static string MatchElements(int count, string extra = "")
    {
        var id = Guid.Parse("0f8fad5b-d9cb-469f-a165-70867728950e");
        // The values stand in record order, one string per element. Keep count within 0 to 16,
        // because the header is computed from count while Take stops at the end of this list. A
        // non-empty extra must be exactly one MessagePack value, as it raises the header by one:
        // 16 plus an extra gives DC0011, seventeen elements.
        string[] elements =
        [
            "07", Str(id.ToString()), "C3", Str("Room"), "01", Str("stage0002"), "06", "04", "90",
            "CD03E8", "CD07D0", "C3", "0A", "14", "C3", "CE000186A0",
        ];
        return ArrayHeader(count + (extra.Length > 0 ? 1 : 0)) + string.Concat(elements.Take(count)) + extra;
    }

    [Theory]
    [InlineData("C0")]
    [InlineData("81A16101")]
    [InlineData("93C3C2C0")]
    public void Match_record_of_seventeen_elements_skips_the_last(string extra)
    {
        // The case 93C3C2C0 holds three values inside but counts as a single element, so skipping
        // has to follow the nesting.
        var match = Decode<MatchInstanceData>(MatchElements(16, extra));
        Assert.Equal(7, match.Frame);
        Assert.Equal(100000, match.RoomTicket);
        Assert.True(match.InGameItems);
    }

    [Fact]
    public void Match_record_of_ten_elements_keeps_defaults_for_the_rest()
    {
        // Ten elements end at index 9, where CD03E8 gives the 1000 of CountDownTimestamp. The
        // tuple below covers the six properties after it.
        var match = Decode<MatchInstanceData>(MatchElements(10));
        Assert.Equal(MatchState.Playing, match.MatchState);
        Assert.Equal(1000, match.CountDownTimestamp);
        Assert.Equal((0L, false, 0L, 0L, false, 0L),
            (match.CurrentCountDownTimestamp, match.MatchEnding, match.MatchEndTimestamp, match.CurrentMatchEndTimestamp,
                match.InGameItems, match.RoomTicket));
    }

    [Fact]
    public void Full_match_record_reads_every_field_in_order()
    {
        var match = Decode<MatchInstanceData>(MatchElements(16));
        Assert.Equal(Guid.Parse("0f8fad5b-d9cb-469f-a165-70867728950e"), match.RoomId);
        Assert.True(match.IsRequirePassword);
        Assert.Equal("Room", match.RoomName);
        Assert.Equal(GameMode.GameModeSolo, match.GameMode);
        Assert.Equal("stage0002", match.StageId);
        Assert.Equal(6, match.MaxPlayer);
        Assert.Empty(match.Players!);
        Assert.Equal((1000L, 2000L, true, 10L, 20L), (match.CountDownTimestamp, match.CurrentCountDownTimestamp,
            match.MatchEnding, match.MatchEndTimestamp, match.CurrentMatchEndTimestamp));
        // Writing the record again can reproduce the input exactly only because the literals
        // already use the shortest forms, such as CD07D0 for 2000 and CE000186A0 for 100000.
        Assert.Equal(MatchElements(16), Hex(match));
    }

    [Fact]
    public void Nil_players_stay_missing_and_an_empty_array_gives_an_empty_array()
    {
        // Nil (C0) and an empty array (90) are different bytes, and callers can tell the two apart
        // after decoding.
        Assert.Null(RoundTrip(new MatchInstanceData { Players = null }).Players);
        Assert.Empty(RoundTrip(new MatchInstanceData { Players = [] }).Players!);
    }

    [Fact]
    public void Unknown_enumeration_values_pass_through()
    {
        Assert.Equal((MatchState)9, RoundTrip(new MatchInstanceData { MatchState = (MatchState)9 }).MatchState);
        // An enumeration travels as its bare number and is not checked against the defined
        // members. On reading, F9 is the one-byte form of -7, and CD012C is 1 * 256 + 44 = 300.
        Assert.Equal("09", Hex((MatchState)9));
        Assert.Equal((GameMode)(-7), Decode<GameMode>("F9"));
        Assert.Equal((CheckPointTypes)300, Decode<CheckPointTypes>("CD012C"));
    }

    [Theory]
    [InlineData("0f8fad5bd9cb469fa16570867728950e")] // 32 digits without hyphens
    [InlineData("{0f8fad5b-d9cb-469f-a165-70867728950e}")] // 38 with braces
    [InlineData("0f8fad5b-d9cb-469f-a165-70867728950")] // 35
    [InlineData("0f8fad5b+d9cb-469f-a165-70867728950e")] // wrong separator
    [InlineData("0f8fad5b-d9cb-469f-a165-70867728950g")] // not hexadecimal
    public void Room_ids_of_another_form_fail_the_message(string roomId)
    {
        // The other six elements are valid for this request, so the room id is the one cause left
        // for a failure.
        var hex = "97" + Str(roomId) + "C0C000C000C2";
        Assert.Throws<MessagePackSerializationException>(() => Decode<MatchUpdateRequest>(hex));
    }

    [Fact]
    public void Nil_room_id_fails_the_message()
    {
        // A nil password is acceptable, but the room id is a Guid value and has no missing state.
        Assert.Throws<MessagePackSerializationException>(() => Decode<MatchInstanceSecretData>("92C0C0"));
    }

    [Fact]
    public void Room_id_is_written_lower_case()
    {
        // Parsing drops the letter case, so the lower-case text comes from the writing side.
        var id = Guid.Parse("ABCDEF01-2345-6789-ABCD-EF0123456789");
        Assert.Equal("92" + Str("abcdef01-2345-6789-abcd-ef0123456789") + Str("pw"),
            Hex(new MatchInstanceSecretData { RoomId = id, Password = "pw" }));
    }

    [Fact]
    public void Create_request_keeps_the_empty_room_id()
    {
        var request = new CreateMatchRequest { UserId = "u", DisplayName = "d", MaxPlayer = 6 };
        Assert.Equal("99" + Str(EmptyRoomId) + Str("u") + Str("d") + "C0C0" + "00" + "C0" + "06" + "C2", Hex(request));
    }

    [Fact]
    public void Field_less_list_request_is_an_empty_array_and_reads_anything()
    {
        Assert.Equal("90", Hex(new MatchListRequest()));
        Assert.Equal("C0", Hex<MatchListRequest?>(null));
        // The content is not examined: a map of two entries and a bare integer both yield an
        // instance, while nil yields null.
        Assert.NotNull(Decode<MatchListRequest>("82A16101A16202"));
        Assert.NotNull(Decode<MatchListRequest>("2A"));
        Assert.Null(Decode<MatchListRequest?>("C0"));
    }

    [Theory]
    [InlineData(0, "00")]
    [InlineData(127, "7F")]
    [InlineData(128, "CC80")]
    [InlineData(200, "CCC8")]
    [InlineData(65535, "CDFFFF")]
    [InlineData(65536, "CE00010000")]
    [InlineData(-1, "FF")]
    [InlineData(-32, "E0")]
    [InlineData(-33, "D0DF")]
    [InlineData(-129, "D1FF7F")]
    [InlineData(int.MinValue, "D280000000")]
    public void Integers_take_their_shortest_form(int maxPlayer, string expected)
    {
        // The cases sit on the edges of the forms: 127 is the last positive value in one byte and
        // 128 needs CC, while -32 is the last negative in one byte and -33 needs D0. MaxPlayer is
        // the sixth of seven elements, hence the fixed text on both sides.
        var hex = Hex(new MatchUpdateRequest { MaxPlayer = maxPlayer });
        var prefix = "97" + Str(EmptyRoomId) + "C0C000C0";
        Assert.Equal(prefix + expected + "C2", hex);
        Assert.Equal(maxPlayer, Decode<MatchUpdateRequest>(hex).MaxPlayer);
    }

    [Theory]
    [InlineData(5_000_000_000L, "CF000000012A05F200")]
    [InlineData(-5_000_000_000L, "D3FFFFFFFED5FA0E00")]
    [InlineData(4_294_967_295L, "CEFFFFFFFF")]
    public void Long_integers_use_the_64_bit_forms_only_when_needed(long ticket, string expected)
    {
        var hex = Hex(new ListMatchRequest { RoomTicket = ticket });
        // The C2 is the items flag just before the ticket; including it fixes where the ticket's
        // first byte lies.
        Assert.EndsWith("C2" + expected, hex);
        Assert.Equal(ticket, Decode<ListMatchRequest>(hex).RoomTicket);
    }

    [Theory]
    [InlineData("91CE80000000")] // 2^31 does not fit the 32-bit frame
    [InlineData("91CA3F800000")] // a float where an integer stands
    [InlineData("91A131")] // a string where an integer stands
    [InlineData("A3616263")] // a string where the record stands
    [InlineData("81A16101")] // a map where the record stands
    public void Wrong_kinds_fail_the_message(string hex)
    {
        Assert.Throws<MessagePackSerializationException>(() => Decode<MatchInstanceData>(hex));
    }

    [Theory]
    [InlineData("01")]
    [InlineData("C0")]
    [InlineData("A474727565")]
    public void Boolean_position_takes_only_true_or_false(string element)
    {
        // The frame and room id before it are valid, so the third element decides the result. An
        // integer 1 is not converted to true.
        Assert.Throws<MessagePackSerializationException>(() => Decode<MatchInstanceData>("9300" + Str(EmptyRoomId) + element));
    }

    [Fact]
    public void Restart_match_clears_only_the_countdowns()
    {
        var match = new MatchInstanceData
        {
            Frame = 3, CountDownTimestamp = 1, CurrentCountDownTimestamp = 2, MatchEndTimestamp = 3,
            CurrentMatchEndTimestamp = 4, MatchEnding = true, RoomTicket = 9,
        };
        // Every property starts at a non-default value so that a reset is visible. MatchEnding is
        // cleared together with the four timestamps, while the frame and ticket stay.
        match.RestartMatch();
        Assert.Equal((3, 0L, 0L, 0L, 0L, false, 9L), (match.Frame, match.CountDownTimestamp, match.CurrentCountDownTimestamp,
            match.MatchEndTimestamp, match.CurrentMatchEndTimestamp, match.MatchEnding, match.RoomTicket));
    }
}
