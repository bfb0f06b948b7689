/*
 * Pins down the JSON that the protobuf messages turn into and the values the client puts in its
 * requests. The formatter is compared character for character, spacing included, while the parser
 * is shown to be looser about spacing and number forms but strict about unknown members. The last
 * tests cover how ConnectorManager converts lap times and sectors from floats.
 */
using Emberlap.Game.Online;
using Google.Protobuf;
using QZRTPACKET;

namespace Emberlap.Game.Tests.Online;

public class ProtocolJsonTests
{
    /// <summary>
    /// Protobuf JSON writes 64-bit integers as quoted strings and 32-bit ones bare, and leaves out
    /// fields at their default: ErrorCode = 0 gives "{ }". Enum values appear under their names in
    /// the proto definition, so Gm becomes "GM".
    /// </summary>
    public static TheoryData<IMessage, string> Written => new()
    {
        { new Login_Req { Pid = "p1" }, "{ \"Pid\": \"p1\" }" },
        { new SetTrackRecord_Req { TrackIndex = 3, CarIndex = 5, LapTime = 61234567, FinalSector = 12 }, "{ \"TrackIndex\": 3, \"CarIndex\": 5, \"LapTime\": \"61234567\", \"FinalSector\": 12 }" },
        { new SetTrackRecord_Res { CurrentRank = 15, NewRecord = true, RecordId = 4711 }, "{ \"CurrentRank\": \"15\", \"NewRecord\": true, \"RecordId\": \"4711\" }" },
        { new Login_Res { UserBasic = new UserData { Uid = 42, Nickname = "kim", Type = UserData.Types.ACCOUNTTYPE.Gm } }, "{ \"UserBasic\": { \"Uid\": \"42\", \"Nickname\": \"kim\", \"Type\": \"GM\" } }" },
        { new ReplaySave_Res { ErrorCode = 0 }, "{ }" },
        { new SetTrackRecord_Req(), "{ }" },
        { new GetTrackPlayData_Res { TrackIndex = 1, ReplaySaveJson = { "{\"a\":1}", "b\"c" } }, "{ \"TrackIndex\": 1, \"ReplaySaveJson\": [ \"{\\\"a\\\":1}\", \"b\\\"c\" ] }" },
        { ConnectorManager.MakeGetReplayDataReq(3), "{ \"TrackId\": 3 }" },
        { new RoomUserChange_Ntf { Type = RoomUserChange_Ntf.Types.REASONS.Secretenter }, "{ \"Type\": \"SECRETENTER\" }" },
    };

    [Theory]
    [MemberData(nameof(Written))]
    public void Messages_are_written_in_the_formatter_spacing(IMessage message, string json) =>
        Assert.Equal(json, JsonFormatter.Default.Format(message));

    [Fact]
    public void Large_record_id_survives_writing_and_parsing()
    {
        // This is 2^53 + 1, the first whole number a double cannot hold; a detour through double
        // would give ...992 instead.
        var text = JsonFormatter.Default.Format(new SetTrackRecord_Res { RecordId = 9007199254740993 });
        Assert.Equal("{ \"RecordId\": \"9007199254740993\" }", text);
        Assert.Equal(9007199254740993, JsonParser.Default.Parse<SetTrackRecord_Res>(text).RecordId);
    }

    [Theory]
    [InlineData("{\"UserBasic\":{\"Uid\":42,\"Type\":1}}")]
    [InlineData("  {  \"UserBasic\" : { \"Uid\" : \"42\", \"Type\": \"GM\" } }  ")]
    public void Parser_accepts_any_spacing_and_either_form_of_numbers_and_enums(string text)
    {
        var res = JsonParser.Default.Parse<Login_Res>(text);
        Assert.Equal((42L, UserData.Types.ACCOUNTTYPE.Gm), (res.UserBasic.Uid, res.UserBasic.Type));
    }

    /// <summary>
    /// A field added on the sending side makes this parser throw, so both ends need the same
    /// message definition.
    /// </summary>
    [Fact]
    public void Unknown_member_fails_to_parse()
    {
        var e = Assert.ThrowsAny<Exception>(() => JsonParser.Default.Parse<Login_Res>("{ \"UserBasic\": { }, \"Extra\": 1 }"));
        Assert.StartsWith("Unknown field: Extra", e.Message);
    }

    /// <summary>
    /// Seconds are multiplied by a million: 61.5 gives 61500000. Infinity has no such product and
    /// is sent as the largest long.
    /// </summary>
    [Theory]
    [InlineData(float.PositiveInfinity, 9223372036854775807L)]
    [InlineData(61.5f, 61500000L)]
    [InlineData(0f, 0L)]
    public void Lap_time_is_sent_in_microseconds(float seconds, long micro) =>
        Assert.Equal(micro, ConnectorManager.MakeSetTrackRecordReq(1, 2, seconds, 7.9f).LapTime);

    /// <summary>
    /// The negative case tells truncation from rounding down: -2.7 becomes -2, where a floor would
    /// give -3.
    /// </summary>
    [Fact]
    public void Final_sector_is_truncated_toward_zero() =>
        Assert.Equal((7, -2), (ConnectorManager.MakeSetTrackRecordReq(0, 0, 1, 7.9f).FinalSector, ConnectorManager.MakeSetTrackRecordReq(0, 0, 1, -2.7f).FinalSector));
}
