namespace Hubbub.Game.Net;

/// <summary>
/// The requests of the room channel, built exactly as the room server reads them: ready and
/// leave as their fixed texts, selection and settlement in dictionary form, the action in record form.
/// </summary>
public static class RoomRequests
{
    /// <summary>SetGameReadyReq (seq 1010), always this exact text.</summary>
    public const string Ready = "{\"name\": \"SetGameReadyReq\", \"seq\": 1010, \"data\": { }}";

    /// <summary>
    /// LeaveRoomReq (seq 1016), always this exact text: the player gives up the seat for good.
    /// The room goes on without them and no later socket of theirs is let in.
    /// </summary>
    public const string Leave = "{\"name\": \"LeaveRoomReq\", \"seq\": 1016, \"data\": { }}";

    /// <summary>SetGamesReq (seq 1014): the selected catalogue ids in selection order.</summary>
    public static string SelectGames(IEnumerable<long> gameIds) => WithList(Seq.SetGamesReq, "gameIDs", gameIds);

    /// <summary>SetGamesReq (seq 1014) from catalogue ids as the catalogue holds them.</summary>
    public static string SelectGames(IEnumerable<int> gameIds) => SelectGames(gameIds.Select(id => (long)id));

    /// <summary>SetGameResultReq (seq 1004): one entry per player in the game's player order.</summary>
    public static string Result(IEnumerable<long> scores) => WithList(Seq.SetGameResultReq, "winnerIDs", scores);

    /// <summary>GamePlayerActionReq (seq 1006) in record form.</summary>
    public static string Action(long roomId, long playerId, int actionId) =>
        JsonRecord.Write(new WsGameData<FrameSendAction>
        {
            seq = Seq.GamePlayerActionReq,
            data = new FrameSendAction
            {
                roomID = roomId,
                inputData = new FrameInputData { playerID = playerId, actionID = actionId },
            },
        });

    private static string WithList(int seq, string member, IEnumerable<long> values)
    {
        var data = new OrderedDictionary<string, object?> { [member] = values.Select(v => (object?)v).ToList() };
        return JsonDict.Write(new OrderedDictionary<string, object?> { ["seq"] = seq, ["data"] = data });
    }
}

/// <summary>Reading the room server's messages: the code first, then the whole message for that code.</summary>
public static class RoomMessages
{
    /// <summary>The <c>seq</c> of a room message; false (logged) when the text is not a room message.</summary>
    public static bool TryPeekSeq(string? text, out int seq)
    {
        var peek = JsonRecord.Read<WsGameData2>(text);
        seq = peek?.seq ?? 0;
        return peek != null;
    }

    /// <summary>The record in <c>data</c> of a room message; null (logged) when it cannot be read.</summary>
    public static T? ReadData<T>(string? text) where T : class => JsonRecord.Read<WsGameData<T>>(text)?.data;
}

/// <summary>
/// Reading lobby messages: the envelope in dictionary form, the code as the nearest int32, and
/// the record carried as a JSON string in "data".
/// </summary>
public static class LobbyMessages
{
    /// <summary>The message as a map; null (logged) when it is not a JSON object.</summary>
    public static OrderedDictionary<string, object?>? Parse(string? text) => JsonDict.ReadObject(text);

    /// <summary>
    /// The message's "seq" as the nearest int32, halves to the even neighbour (2003.0 is 2003).
    /// False when there is no "seq" or it is not a number in the int32 range.
    /// </summary>
    public static bool TryGetSeq(OrderedDictionary<string, object?> message, out int seq)
    {
        seq = 0;
        if (!message.TryGetValue("seq", out var raw) || raw is not double d) return false;
        var rounded = Math.Round(d, MidpointRounding.ToEven);
        if (rounded < int.MinValue || rounded > int.MaxValue) return false;
        seq = (int)rounded;
        return true;
    }

    /// <summary>
    /// The record carried in "data" as a record-form JSON string. True with null when there is no
    /// "data"; false when "data" is there but is not a string holding a <typeparamref name="T"/>
    /// (a nested object, for one, is no room assignment).
    /// </summary>
    public static bool TryReadData<T>(OrderedDictionary<string, object?> message, out T? record) where T : class
    {
        record = null;
        if (!message.TryGetValue("data", out var raw)) return true;
        if (raw is not string text) return false;
        record = JsonRecord.Read<T>(text);
        return record != null;
    }

    /// <summary>The client id of a message without "seq" whose "data" is an object with a string "clientId"; null otherwise.</summary>
    public static string? ReadClientId(OrderedDictionary<string, object?> message)
    {
        if (message.ContainsKey("seq")) return null;
        if (!message.TryGetValue("data", out var raw) || raw is not OrderedDictionary<string, object?> data) return null;
        return data.TryGetValue("clientId", out var id) ? id as string : null;
    }

    /// <summary>The text form of a parsed message for the log, with token values masked.</summary>
    public static string ToLogText(object? message) => LogMask.Text(JsonDict.Write(message));
}
