using System.Globalization;
using System.Text;
using System.Text.Json;
using Hubbub.Client.Net;

namespace Hubbub.Client.Room;

/// <summary>
/// The room channel's texts: the four requests this client sends, byte for byte as the room
/// server expects them, and the reading of the server's messages into their records.
/// </summary>
internal static class RoomTexts
{
    public const string ReadyText = "{\"name\": \"SetGameReadyReq\", \"seq\": 1010, \"data\": { }}";

    private static readonly JsonSerializerOptions recordOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
    };

    /// <summary>SetGamesReq in dictionary form: {"seq":1014, "data":{"gameIDs":[2, 5, 1]}}.</summary>
    public static string SelectGames(IReadOnlyList<long> gameIds) => seqWithList(1014, "gameIDs", gameIds);

    /// <summary>SetGameResultReq in dictionary form: {"seq":1004, "data":{"winnerIDs":[5, 3, 2, 1]}}.</summary>
    public static string Settlement(IReadOnlyList<long> points) => seqWithList(1004, "winnerIDs", points);

    /// <summary>GamePlayerActionReq in record form.</summary>
    public static string Action(long roomId, long playerId, int actionId)
    {
        var message = new WsGameData<FrameSendAction>
        {
            seq = 1006,
            data = new FrameSendAction { roomID = roomId, inputData = new FrameInputData { playerID = playerId, actionID = actionId } },
        };
        return JsonSerializer.Serialize(message, recordOptions);
    }

    /// <summary>Reads a record-form text into <typeparamref name="T"/>; null when it is not one.</summary>
    public static T? Read<T>(string text) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(text, recordOptions);
        }
        catch (JsonException)
        {
            return null;
        }
        catch (NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Writes a record in record form.</summary>
    public static string Write<T>(T record) => JsonSerializer.Serialize(record, recordOptions);

    // The dictionary form writes every number as a 64-bit float in invariant general format;
    // for the small integers sent here that is plain digits.
    private static string seqWithList(int seq, string member, IReadOnlyList<long> values)
    {
        var sb = new StringBuilder();
        sb.Append("{\"seq\":").Append(number(seq)).Append(", \"data\":{\"").Append(member).Append("\":[");
        for (var i = 0; i < values.Count; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(number(values[i]));
        }
        sb.Append("]}}");
        return sb.ToString();
    }

    private static string number(long value) => ((double)value).ToString(CultureInfo.InvariantCulture);
}
