/*
 * Pins the JSON exchanged with the room and lobby servers as exact text, so a change in spacing,
 * member order or escaping fails a string comparison. Two written forms are kept apart: the record
 * form has no spaces between members, while the dictionary form puts one after each comma and
 * escapes to printable ASCII. The reading tests cover what is tolerated and what is refused,
 * including the different rules by which room and lobby messages yield their seq. The last tests
 * check how tokens and secrets are masked before text reaches the log.
 */
using Hubbub.Engine.Platform;
using Hubbub.Game.Net;

namespace Hubbub.Client.Tests.Net;

public class WireFormatTests
{
    /// <summary>
    /// 9007199254740993 is 2^53 + 1, which a double cannot hold: a room id that passed through one
    /// would come out as 9007199254740992 and fail the third row.
    /// </summary>
    [Theory]
    [InlineData(7, 42, 3, "{\"seq\":1006,\"data\":{\"roomID\":7,\"inputData\":{\"playerID\":42,\"actionID\":3}}}")]
    [InlineData(7, 42, 1, "{\"seq\":1006,\"data\":{\"roomID\":7,\"inputData\":{\"playerID\":42,\"actionID\":1}}}")]
    [InlineData(9007199254740993L, -1, 0, "{\"seq\":1006,\"data\":{\"roomID\":9007199254740993,\"inputData\":{\"playerID\":-1,\"actionID\":0}}}")]
    public void ActionRequestIsRecordFormByteForByte(long room, long player, int action, string expected) =>
        Assert.Equal(expected, RoomRequests.Action(room, player, action));

    /// <summary>
    /// The id lists keep the caller's order, unsorted, and int and long elements give the same
    /// text. Ready has spacing of its own, after its colons and inside the empty braces, so
    /// building it with either writer would change the bytes.
    /// </summary>
    public static TheoryData<string, string> BuiltRequests => new()
    {
        { RoomRequests.SelectGames(new long[] { 2, 5, 1 }), "{\"seq\":1014, \"data\":{\"gameIDs\":[2, 5, 1]}}" },
        { RoomRequests.SelectGames(new[] { 1, 2, 3 }), "{\"seq\":1014, \"data\":{\"gameIDs\":[1, 2, 3]}}" },
        { RoomRequests.Result(new long[] { 5, 3, 2, 1 }), "{\"seq\":1004, \"data\":{\"winnerIDs\":[5, 3, 2, 1]}}" },
        { RoomRequests.Result(Array.Empty<long>()), "{\"seq\":1004, \"data\":{\"winnerIDs\":[]}}" },
        { RoomRequests.Ready, "{\"name\": \"SetGameReadyReq\", \"seq\": 1010, \"data\": { }}" },
    };

    [Theory]
    [MemberData(nameof(BuiltRequests))]
    public void RoomRequestsAreExact(string actual, string expected) => Assert.Equal(expected, actual);

    public static TheoryData<object?, string> DictionaryCases => new()
    {
        { "é", "\"\\u00e9\"" },
        { "a\"b\\c", "\"a\\\"b\\\\c\"" },
        { "\b\f\n\r\t", "\"\\b\\f\\n\\r\\t\"" },
        { "\u0001\u001f\u007f ~", "\"\\u0001\\u001f\\u007f ~\"" },
        { "中😀", "\"\\u4e2d\\ud83d\\ude00\"" },
        { 1, "1" },
        { 1.5, "1.5" },
        { -2003L, "-2003" },
        { 999999999999999L, "999999999999999" },
        { true, "true" },
        { null, "null" },
        { new List<object?>(), "[]" },
        { new OrderedDictionary<string, object?>(), "{}" },
        {
            new OrderedDictionary<string, object?> { ["z"] = 1, ["a"] = new List<object?> { "x", null, false }, ["m"] = new OrderedDictionary<string, object?> { ["k"] = "v" } },
            "{\"z\":1, \"a\":[\"x\", null, false], \"m\":{\"k\":\"v\"}}"
        },
    };

    [Theory]
    [MemberData(nameof(DictionaryCases))]
    public void DictionaryFormWritesExactAscii(object? value, string expected)
    {
        var text = JsonDict.Write(value);
        Assert.Equal(expected, text);
        // Also guards the table itself: an expected string that held a raw non-ASCII character
        // would pass the comparison above but fail here.
        Assert.All(text, c => Assert.InRange(c, (char)32, (char)126));
    }

    [Fact]
    public void DictionaryFormReadsMapsListsAndDoubles()
    {
        Assert.True(JsonDict.TryRead("{\"seq\": 2003.0, \"data\": [1, \"\\u00e9\", true, null, {\"b\":2, \"a\":1}]}", out var value));
        var map = Assert.IsType<OrderedDictionary<string, object?>>(value);
        // IsType needs the exact type, so a whole number read as int or long would fail. Writing
        // the map back drops the empty fraction again, 2003.0 becoming 2003.
        Assert.Equal(2003.0, Assert.IsType<double>(map["seq"]));
        var list = Assert.IsType<List<object?>>(map["data"]);
        Assert.Equal(1.0, list[0]);
        Assert.Equal("é", list[1]);
        Assert.Equal(true, list[2]);
        Assert.Null(list[3]);
        Assert.Equal(new[] { "b", "a" }, Assert.IsType<OrderedDictionary<string, object?>>(list[4]).Keys);
        // Written back, the message keeps its member order.
        Assert.Equal("{\"seq\":2003, \"data\":[1, \"\\u00e9\", true, null, {\"b\":2, \"a\":1}]}", JsonDict.Write(value));
    }

    /// <summary>
    /// Text after a complete value is refused, not ignored. 1e999 is well-formed JSON but lies
    /// beyond the largest double, about 1.8e308, and is refused rather than read as infinity.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("{\"a\":1} x")]
    [InlineData("not json")]
    [InlineData("{\"a\":1e999}")]
    public void DictionaryFormRefusesBadTextWithoutThrowing(string text)
    {
        // Has to be in place before TryRead, or the warning logged with the refusal would be
        // missed.
        using var log = new LogCapture();
        Assert.False(JsonDict.TryRead(text, out _));
        Assert.NotEmpty(log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void RecordReadingKeepsDefaultsIgnoresUnknownAndIsCaseSensitive()
    {
        // Nickname differs from nickname in its first letter, so it counts as unknown and the
        // field keeps its empty default, as score keeps 0.
        var user = JsonRecord.Read<User>("{\"id\":5,\"Nickname\":\"shout\",\"extra\":{\"x\":[1,2]},\"integral\":120}");
        Assert.NotNull(user);
        Assert.Equal(5, user.id);
        Assert.Equal("", user.nickname);
        Assert.Equal(120, user.integral);
        Assert.Equal(0, user.score);

        // An explicit null is treated like a missing member: the list stays empty and the string
        // stays "", so readers of the record need no null checks for them.
        var nulls = JsonRecord.Read<WsRoom>("{\"roomInfo\":{\"players\":null,\"roomId\":3},\"serverUrl\":null}");
        Assert.NotNull(nulls);
        Assert.Equal(3, nulls.roomInfo.roomId);
        Assert.Empty(nulls.roomInfo.players);
        Assert.Equal("", nulls.serverUrl);

        // A number where the data object belongs does not spoil the envelope; desc is still read.
        var envelope = JsonRecord.Read<ResponseData<EmptyData>>("{\"desc\":\"ok\",\"result\":0,\"data\":17}");
        Assert.NotNull(envelope);
        Assert.Equal("ok", envelope.desc);

        // ReadData takes the record out of the message's data member. The absent scores gives an
        // empty list, and awradIntegrals is the spelling the wire uses.
        var scores = RoomMessages.ReadData<GameScoresNotify>("{\"seq\":2005,\"data\":{\"roomID\":3,\"originScores\":[5,3],\"isOver\":true,\"awradIntegrals\":[10,20]}}");
        Assert.NotNull(scores);
        Assert.Equal(new long[] { 5, 3 }, scores.originScores);
        Assert.Empty(scores.scores);
        Assert.True(scores.isOver);
        Assert.Equal(new long[] { 10, 20 }, scores.awradIntegrals);
    }

    [Fact]
    public void RecordFormWritesFieldsInDeclarationOrder()
    {
        // The braces after players and games add to lists that WsRoomInfo has already created;
        // without those defaults this line would throw.
        var room = new WsRoom { roomInfo = new WsRoomInfo { roomId = 1, players = { new WsPlayer { playerID = 2, nickname = "Ann" } }, games = { 3 }, randomSeed = 4 }, serverUrl = "ws://h:1/r" };
        Assert.Equal(
            "{\"roomInfo\":{\"roomId\":1,\"players\":[{\"playerID\":2,\"nickname\":\"Ann\"}],\"games\":[3],\"scores\":[],\"randomSeed\":4},\"serverUrl\":\"ws://h:1/r\"}",
            JsonRecord.Write(room));
        // Fields left at their defaults are written too, and gameID comes after isOver although
        // the initializer sets it right behind roomID.
        Assert.Equal("{\"roomID\":1,\"originScores\":[],\"scores\":[],\"isOver\":false,\"gameID\":2,\"awradIntegrals\":[]}",
            JsonRecord.Write(new GameScoresNotify { roomID = 1, gameID = 2 }));
    }

    /// <summary>
    /// The position of seq does not matter, but it must be a whole JSON number: 2000.5 and "2000"
    /// fail, and a failure leaves 0 in the out value.
    /// </summary>
    [Theory]
    [InlineData("{\"seq\":2000,\"data\":{}}", true, 2000)]
    [InlineData("{\"data\":{},\"seq\":2006}", true, 2006)]
    [InlineData("{\"seq\":2000.5}", false, 0)]
    [InlineData("{\"seq\":\"2000\"}", false, 0)]
    [InlineData("[2000]", false, 0)]
    [InlineData("garbage", false, 0)]
    public void RoomMessagesPeekTheCodeAsAnInteger(string text, bool ok, int seq)
    {
        Assert.Equal(ok, RoomMessages.TryPeekSeq(text, out var got));
        Assert.Equal(seq, got);
    }

    /// <summary>
    /// Unlike room messages, lobby messages accept fractions and round them: 2002.5 goes down to
    /// 2002 and 2003.5 up to 2004, both even. 1e12 is above the Int32 maximum of 2147483647 and is
    /// refused, not wrapped.
    /// </summary>
    [Theory]
    [InlineData("{\"seq\":2003.0}", true, 2003)]
    [InlineData("{\"seq\":2003}", true, 2003)]
    [InlineData("{\"seq\":2002.5}", true, 2002)]
    [InlineData("{\"seq\":2003.5}", true, 2004)]
    [InlineData("{\"seq\":2008.4}", true, 2008)]
    [InlineData("{\"seq\":\"2003\"}", false, 0)]
    [InlineData("{\"seq\":1e12}", false, 0)]
    [InlineData("{\"data\":1}", false, 0)]
    public void LobbySeqIsTheNearestInt32HalvesToEven(string text, bool ok, int seq)
    {
        var message = LobbyMessages.Parse(text);
        Assert.NotNull(message);
        Assert.Equal(ok, LobbyMessages.TryGetSeq(message, out var got));
        Assert.Equal(seq, got);
    }

    [Fact]
    public void LobbyRoomAssignmentNeedsItsRecordAsAString()
    {
        const string room = "{\"roomInfo\":{\"roomId\":77,\"players\":[{\"playerID\":1},{\"playerID\":2}],\"randomSeed\":9},\"serverUrl\":\"ws://10.0.0.2:9001/room\"}";
        // Write escapes the inner quotes, so data arrives as one string that TryReadData parses a
        // second time.
        var asString = LobbyMessages.Parse(JsonDict.Write(new OrderedDictionary<string, object?> { ["seq"] = 2003, ["data"] = room }))!;
        Assert.True(LobbyMessages.TryReadData<WsRoom>(asString, out var record));
        Assert.Equal(77, record!.roomInfo.roomId);
        Assert.Equal(new long[] { 1, 2 }, record.roomInfo.players.Select(p => p.playerID));
        Assert.Equal("ws://10.0.0.2:9001/room", record.serverUrl);

        var nested = LobbyMessages.Parse("{\"seq\":2003, \"data\":" + room + "}")!;
        Assert.False(LobbyMessages.TryReadData<WsRoom>(nested, out var none));
        Assert.Null(none);

        // Missing data counts as success with a null record, whereas the nested object above is a
        // failure. A caller must therefore check the record as well as the return value.
        var withoutData = LobbyMessages.Parse("{\"seq\":2003}")!;
        Assert.True(LobbyMessages.TryReadData<WsRoom>(withoutData, out var absent));
        Assert.Null(absent);

        var award = LobbyMessages.Parse("{\"seq\":2008, \"data\":\"{\\\"integral\\\":120}\"}")!;
        Assert.True(LobbyMessages.TryReadData<MatchAwardNotify>(award, out var matchAward));
        Assert.Equal(120, matchAward!.integral);
    }

    /// <summary>
    /// The client id message is known by having no seq. Its data must be a nested object, the
    /// reverse of the room assignment, and its clientId a string; otherwise the result is null.
    /// </summary>
    [Theory]
    [InlineData("{\"data\":{\"clientId\":\"c-1\"}}", "c-1")]
    [InlineData("{\"seq\":1, \"data\":{\"clientId\":\"c-1\"}}", null)]
    [InlineData("{\"data\":{\"clientId\":5}}", null)]
    [InlineData("{\"data\":\"{\\\"clientId\\\":\\\"c-1\\\"}\"}", null)]
    public void LobbyClientIdMessage(string text, string? expected) =>
        Assert.Equal(expected, LobbyMessages.ReadClientId(LobbyMessages.Parse(text)!));

    /// <summary>
    /// An escaped quote does not end a value, so a\"b is masked whole, and spaces around the colon
    /// survive. An empty token gets no stars, and the word token inside another member's value is
    /// left alone.
    /// </summary>
    [Theory]
    [InlineData("{\"desc\":\"\",\"result\":0,\"data\":{\"token\":\"abc.DEF-123\"}}", "{\"desc\":\"\",\"result\":0,\"data\":{\"token\":\"****\"}}")]
    [InlineData("{\"token\" : \"a\\\"b\"}", "{\"token\" : \"****\"}")]
    [InlineData("ws://h:9001/room?token=abc.DEF", "ws://h:9001/room?token=****")]
    [InlineData("ws://h:9001/room?token=", "ws://h:9001/room?token=")]
    [InlineData("{\"nickname\":\"tokenless\"}", "{\"nickname\":\"tokenless\"}")]
    [InlineData("{\"data\":{\"deviceSecret\":\"s3cr-et_\"}}", "{\"data\":{\"deviceSecret\":\"****\"}}")]
    public void TokenValuesAreMaskedForTheLog(string text, string expected) => Assert.Equal(expected, LogMask.Text(text));

    /// <summary>
    /// An &amp; would normally end a query value, but here the mask runs to the end of the address,
    /// so no tail of an unescaped token stays readable.
    /// </summary>
    [Fact]
    public void RoomAddressMasksEverythingAfterTheToken() =>
        Assert.Equal("ws://h:1/r?token=****", LogMask.Url("ws://h:1/r?token=a&b c\"d"));
}
