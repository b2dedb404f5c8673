using System.Net.Http.Headers;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Hubbub.Server.Tests;

/// <summary>
/// Malformed input through a real backend on loopback: every REST body and room message that
/// cannot be read is refused with the bad-request answer, logs no stack trace, writes one warning
/// per address per interval, counts against the sender's limit, and changes nothing.
/// </summary>
public sealed class RefusalTests
{
    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Encodes strings as UTF-8 and passes byte arrays through untouched, which is how invalid
    /// bytes get into the middle of otherwise good JSON. A part of another type fails the cast.
    /// </summary>
    private static byte[] Join(params object[] parts) =>
        [.. parts.SelectMany(p => p is string s ? Encoding.UTF8.GetBytes(s) : (byte[])p)];

    /// <summary>Bodies that are not a readable JSON object, whatever handler they are sent to.</summary>
    internal static readonly (string Name, byte[] Body)[] Unreadable =
    [
        ("invalid UTF-8 in a value", Join("{\"account\":\"a", new byte[] { 0xC3, 0x28 }, "\",\"password\":\"p\"}")),
        ("invalid UTF-8 in a name", Join("{\"", new byte[] { 0xFF }, "\":1}")),
        ("UTF-8 encoded surrogate", Join("{\"account\":\"", new byte[] { 0xED, 0xA0, 0x80 }, "\"}")),
        ("overlong UTF-8", Join("{\"account\":\"", new byte[] { 0xC0, 0xAF }, "\"}")),
        ("lone high surrogate", Bytes("{\"account\":\"\\ud800\",\"password\":\"p\"}")),
        ("lone low surrogate", Bytes("{\"account\":\"x\\udc00\",\"password\":\"p\"}")),
        ("surrogates reversed", Bytes("{\"account\":\"\\ude00\\ud83d\"}")),
        ("lone surrogate in a name", Bytes("{\"\\ud800\":1,\"account\":\"a\"}")),
        ("lone surrogate deep down", Bytes("{\"x\":[{\"y\":[\"\\udbff\"]}]}")),
        ("nested too deep", Bytes(new string('[', 40) + new string(']', 40))),
        ("not an object", Bytes("[\"account\"]")),
        ("a bare string", Bytes("\"text\"")),
        ("truncated", Bytes("{\"account\":\"a\"")),
        ("two values", Bytes("{} {}")),
        ("a comment", Bytes("{/* no */}")),
        ("a trailing comma", Bytes("{\"a\":1,}")),
        ("NUL bytes", [0, 0, 0]),
        ("too large", Bytes("{\"account\":\"" + new string('a', 20_000) + "\"}")),
    ];

    /// <summary>Readable JSON objects whose members have the wrong type somewhere, for the handlers that read them.</summary>
    internal static readonly (string Name, string Body)[] WrongTypes =
    [
        ("numbers for strings", "{\"account\":5,\"password\":6,\"clientId\":7,\"receipt\":8,\"adId\":9,\"roomId\":\"1\",\"gameId\":\"2\"}"),
        ("lists for strings", "{\"account\":[\"a\"],\"password\":[\"p\"],\"clientId\":[],\"receipt\":[],\"adId\":[],\"roomId\":[1],\"gameId\":[2]}"),
        ("objects at depth", "{\"account\":{\"a\":{\"b\":1}},\"password\":{},\"clientId\":{},\"receipt\":{\"v\":1},\"adId\":{},\"roomId\":{},\"gameId\":{}}"),
        ("nulls", "{\"account\":null,\"password\":null,\"clientId\":null,\"receipt\":null,\"adId\":null,\"roomId\":null,\"gameId\":null}"),
        ("fractions and huge numbers", "{\"roomId\":1.5,\"gameId\":1e400,\"account\":\"\",\"password\":\"\"}"),
        ("control characters", "{\"account\":\"a\\u0000b\",\"password\":\"p\",\"clientId\":[\"\\u0001\"],\"receipt\":\"v1.\\u0000.x\"}"),
    ];

    /// <summary>
    /// Takes bytes rather than a string so that invalid UTF-8 reaches the server unchanged. A
    /// refusal also travels as HTTP 200; the verdict is in the result member of the JSON answer.
    /// </summary>
    private static async Task<JsonElement> PostAsync(TestBackend backend, string path, byte[] body, string? token)
    {
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{backend.Host.RestPort}") };
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        if (token is not null) request.Headers.TryAddWithoutValidation("token", token);
        using var response = await http.SendAsync(request);
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // The document is disposed on return and its elements die with it, so the caller gets an
        // independent copy.
        return document.RootElement.Clone();
    }

    /// <summary>Everything a refusal could have changed: accounts, tokens, rewards, rooms.</summary>
    private static string State(TestBackend backend)
    {
        // Read-only, so looking cannot alter what is being compared, and unpooled, so that no idle
        // connection keeps the database file open after the call.
        using var connection = new SqliteConnection($"Data Source={backend.DatabasePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        // The user list pairs each nickname with its integral, so a changed balance shows even
        // when no row count moves. At least one user must exist: group_concat over no rows is
        // NULL, NULL makes the whole concatenation NULL, and the cast to string would then throw.
        // The tests sign in before calling this.
        command.CommandText = """
            SELECT (SELECT COUNT(*) FROM users) || ' users, ' || (SELECT COUNT(*) FROM tokens) || ' tokens, '
                || (SELECT COUNT(*) FROM ad_rewards) || ' rewards, ' || (SELECT COUNT(*) FROM rooms) || ' rooms, '
                || (SELECT group_concat(nickname || ':' || integral) FROM users)
            """;
        return (string)command.ExecuteScalar()!;
    }

    private static void AssertNoFaultLogged(TestBackend backend)
    {
        // Log lines begin with their level, so the first check finds errors by prefix. The second
        // looks for the indent that .NET puts before each stack frame, which also catches a trace
        // written at a lower level.
        Assert.DoesNotContain(backend.Logs.Lines, l => l.StartsWith("Error:", StringComparison.Ordinal) || l.StartsWith("Critical:", StringComparison.Ordinal));
        Assert.DoesNotContain(backend.Logs.Lines, l => l.Contains("   at ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task EveryMalformedRestBodyGetsTheBadRequestAnswerOneWarningAndChangesNothing()
    {
        await using var backend = await TestBackend.StartAsync(o =>
        {
            o.Adverts.AdvertsEnabled = true;
            o.Rest.LoginAttemptsPerMinute = 100_000;
            o.Rest.BadRequestsPerMinute = 100_000;
            o.Rest.BadInputLogSeconds = 3600;
        });
        var token = await backend.LoginAsync("refusals");
        var before = State(backend);
        string[] readers = ["/api/sys/accountLogin", "/api/act/user/setClientId", "/api/act/game/replay", "/api/adnet/reward", "/api/act/advert/reward"];
        string[] all = [.. readers, "/api/sys/tokenLogin", "/api/act/match/match", "/api/act/match/cancelMatch"];

        var cases = Unreadable.SelectMany(c => all.Select(path => (path, c.Name, c.Body)))
            .Concat(WrongTypes.SelectMany(c => readers.Select(path => (path, c.Name, Body: Bytes(c.Body)))));
        var wrong = new List<string>();
        foreach (var (path, name, body) in cases)
        {
            var answer = await PostAsync(backend, path, body, token);
            if (answer.GetProperty("result").GetInt32() != 1 || answer.GetProperty("desc").GetString() != "请求格式错误")
            {
                wrong.Add($"{path} with {name}: {answer.GetRawText()}");
            }
        }
        Assert.Empty(wrong);
        Assert.Equal(before, State(backend));
        Assert.False(await backend.Host.Matchmaker.IsQueuedAsync(await backend.UserIdAsync(token)));
        AssertNoFaultLogged(backend);
        // One warning for the one address over the whole run: the rest were counted, not written.
        Assert.Single(backend.Logs.Lines, l => l.StartsWith("Warning:", StringComparison.Ordinal) && l.Contains("127.0.0.1", StringComparison.Ordinal));
    }

    /// <summary>
    /// Unreadable requests count against their sender at the endpoint that got them, and only
    /// there: a client behind a shared address that sends nothing but garbage to one endpoint is
    /// soon refused at it, while its neighbours, and its own logins, go on.
    /// </summary>
    [Fact]
    public async Task MalformedBodiesLockOnlyTheEndpointThatGotThemAndOnlyForTheirSender()
    {
        var clock = new ManualClock();
        await using var backend = await TestBackend.StartAsync(o =>
        {
            o.Rest.BadRequestsPerMinute = 3;
            o.Rest.LoginAttemptsPerMinute = 3;
        }, time: clock);
        var token = await backend.LoginAsync("careless");
        var neighbour = await backend.LoginAsync("neighbour");
        foreach (var (_, body) in Unreadable.Take(3))
        {
            Assert.Equal(1, (await PostAsync(backend, "/api/act/user/setClientId", body, token)).GetProperty("result").GetInt32());
        }
        var locked = await PostAsync(backend, "/api/act/user/setClientId", Bytes("{\"clientId\":\"x\"}"), token);
        Assert.Equal((3, "请求格式错误次数过多，请稍后再试"), (locked.GetProperty("result").GetInt32(), locked.GetProperty("desc").GetString()));

        // Everything else from that address, the sender's own logins included, is as it was.
        Assert.Equal(0, (await backend.PostAsync("/api/sys/accountLogin", TestBackend.LoginBody("careless"))).GetProperty("result").GetInt32());
        Assert.Equal(0, (await backend.PostAsync("/api/sys/tokenLogin", null, token)).GetProperty("result").GetInt32());
        await backend.LoginAsync("newcomer");
        Assert.Equal(6, (await PostAsync(backend, "/api/act/user/setClientId", Bytes("{\"clientId\":\"x\"}"), neighbour)).GetProperty("result").GetInt32());

        // Unreadable logins lock the device login of that address, not its token logins.
        foreach (var (_, body) in Unreadable.Take(3))
        {
            Assert.Equal(1, (await PostAsync(backend, "/api/sys/accountLogin", body, null)).GetProperty("result").GetInt32());
        }
        Assert.Equal(3, (await backend.PostAsync("/api/sys/accountLogin", TestBackend.LoginBody("careless"))).GetProperty("result").GetInt32());
        Assert.Equal(0, (await backend.PostAsync("/api/sys/tokenLogin", null, neighbour)).GetProperty("result").GetInt32());

        // A minute on, the endpoints take them again.
        clock.Advance(TimeSpan.FromSeconds(61));
        Assert.Equal(6, (await PostAsync(backend, "/api/act/user/setClientId", Bytes("{\"clientId\":\"x\"}"), token)).GetProperty("result").GetInt32());
        Assert.Equal(0, (await backend.PostAsync("/api/sys/accountLogin", TestBackend.LoginBody("careless"))).GetProperty("result").GetInt32());
        AssertNoFaultLogged(backend);
    }

    /// <summary>Room messages that cannot be read, as text frames on a member's room socket.</summary>
    internal static readonly (string Name, byte[] Text)[] UnreadableRoomMessages =
    [
        ("lone surrogate in a member name", Bytes("{\"seq\":1014,\"data\":{\"game\\ud800IDs\":[4,5,6]}}")),
        ("lone surrogate in the seq name", Bytes("{\"s\\udc00eq\":1014}")),
        ("lone surrogate in a skipped value", Bytes("{\"seq\":1014,\"note\":\"\\ud800\",\"data\":{\"gameIDs\":[4,5,6]}}")),
        ("nested too deep", Bytes("{\"seq\":1014,\"data\":" + new string('[', 30) + new string(']', 30) + "}")),
        ("lists at depth", Bytes("{\"seq\":1014,\"data\":{\"gameIDs\":[[4],[5],[6]]}}")),
        ("an object for the list", Bytes("{\"seq\":1014,\"data\":{\"gameIDs\":{\"0\":4}}}")),
        ("a string for data", Bytes("{\"seq\":1014,\"data\":\"gameIDs\"}")),
        ("a list for inputData", Bytes("{\"seq\":1006,\"data\":{\"inputData\":[1]}}")),
        ("huge numbers", Bytes("{\"seq\":1e400,\"data\":{\"gameIDs\":[1e400,2,3]}}")),
        ("NUL bytes", [0, 0]),
        ("truncated", Bytes("{\"seq\":1014,\"data\":{\"gameIDs\":[4,5")),
    ];

    /// <summary>Matches two signed-in players into one room; answers the room's assignment.</summary>
    private static async Task<JsonElement> MatchedAsync(Player a, Player b)
    {
        Assert.Equal(0, (await a.MatchAsync()).GetProperty("result").GetInt32());
        Assert.Equal(0, (await b.MatchAsync()).GetProperty("result").GetInt32());
        // Both assignments are awaited, so each player has been told of the room before the caller
        // joins with either of them.
        await b.AssignmentAsync();
        return await a.AssignmentAsync();
    }

    [Fact]
    public async Task EveryMalformedRoomMessageIsDroppedWithoutAFaultAndTheRoomGoesOn()
    {
        await using var backend = await TestBackend.StartAsync();
        await using var a = await backend.SignInAsync("room-bad-a");
        await using var b = await backend.SignInAsync("room-bad-b");
        var assignment = await MatchedAsync(a, b);
        var ra = await a.JoinAsync(assignment);
        var rb = await b.JoinAsync(assignment);
        var roomId = assignment.GetProperty("roomInfo").GetProperty("roomId").GetInt64();

        // Several of these contain the pick 4, 5, 6 next to the broken part, so a reader that
        // salvaged what it could would take them as a's choice.
        foreach (var (_, text) in UnreadableRoomMessages) await ra.SendAsync(text);
        // With b's valid pick in, only a's is missing. Any broken message wrongly accepted as a
        // pick would therefore move the room out of the Selecting phase checked below.
        await rb.SendAsync("{\"seq\":1014, \"data\":{\"gameIDs\":[4, 5, 6]}}");
        // A connection's messages are handled in order: once the last one is, all of them were.
        await ra.SendAsync("{\"seq\":4242}");
        // 4242 is readable but unknown to the room, so its log line marks the point at which the
        // messages sent before it have been handled.
        Assert.True(await Hubbub.TestSupport.Eventually.HoldsAsync(() => backend.Logs.Contains("unknown seq 4242")));
        // Nothing of the above counted as a's pick: the room waits for it still.
        Assert.Equal(Rooms.RoomPhase.Selecting, backend.Host.Rooms.Find(roomId)!.Phase);
        Assert.Equal(WebSocketState.Open, ra.State);

        // Invalid UTF-8 in a text frame breaks the socket protocol itself: the socket layer ends
        // that connection; the member comes back and the room goes on.
        await ra.SendAsync(Join("{\"seq\":1014,\"data\":{\"gameIDs\":[4,5,6]},\"x\":\"", new byte[] { 0xFF, 0xFE }, "\"}"));
        // Waits for the server's close before rejoining, so the status can be read and the new
        // socket does not overlap the broken one.
        await ra.Closed.WaitAsync(WsClient.DefaultWait);
        Assert.Equal(WebSocketCloseStatus.InvalidPayloadData, ra.CloseStatus);
        // The same assignment works again: losing a socket to a protocol error does not cost the
        // member the seat.
        var again = await a.JoinAsync(assignment);
        await again.SendAsync("{\"seq\":1014, \"data\":{\"gameIDs\":[4, 5, 6]}}");
        // The game list is sent once the last missing pick has arrived. Both members chose 4, 5,
        // 6, so the result can only be that list, in that order.
        var info = (await rb.NextSeqAsync(2004)).GetProperty("data");
        Assert.Equal([4L, 5, 6], info.GetProperty("games").EnumerateArray().Select(e => e.GetInt64()));
        AssertNoFaultLogged(backend);
        // Ties the drops to the intended cause: the escaped lone surrogates must have been
        // recognised as such, not merely lost.
        Assert.True(backend.Logs.Contains("a string holds invalid UTF-8 or a lone surrogate"));
    }

    /// <summary>
    /// The lobby takes no requests: whatever a client sends there is dropped unread, with a
    /// throttled line, and the connection keeps carrying the server's pushes.
    /// </summary>
    [Fact]
    public async Task AnythingSentToTheLobbyIsDroppedUnreadAndItKeepsPushing()
    {
        await using var backend = await TestBackend.StartAsync();
        await using var a = await backend.SignInAsync("lobby-bad-a");
        await using var b = await backend.SignInAsync("lobby-bad-b");
        // Text frames only as the socket protocol allows them: bytes that are not UTF-8 end any socket, this one too.
        var sent = UnreadableRoomMessages.Concat(Unreadable).Select(u => u.Item2).Where(t => System.Text.Unicode.Utf8.IsValid(t));
        foreach (var text in sent) await a.Lobby.SendAsync(text);
        // A well-formed room message and a binary frame follow, to show that readable content is
        // dropped here just like the rest.
        await a.Lobby.SendAsync(Bytes("{\"seq\":1014,\"data\":{\"gameIDs\":[1,2,3]}}"));
        await a.Lobby.SendAsync(new byte[] { 1, 2 }, WebSocketMessageType.Binary);

        // Matching comes after all the junk, so the assignment shows the backend still serving
        // this player.
        var assignment = await MatchedAsync(a, b);
        Assert.True(assignment.GetProperty("roomInfo").GetProperty("roomId").GetInt64() > 0);
        Assert.Equal(WebSocketState.Open, a.Lobby.State);
        Assert.True(backend.Logs.Contains("the lobby takes no requests"));
        AssertNoFaultLogged(backend);
    }
}
