using System.Text.Json;
using System.Text.Unicode;
using Hubbub.Game.Net;
using Hubbub.Server.Rest;

namespace Hubbub.Server.Rooms;

/// <summary>
/// A room request read from its text; only the members the server uses are read. Read with a
/// forward-only reader, so that a player's action (thousands a second across a server) costs no
/// allocation; only the lists of a selection or a settlement are allocated.
/// </summary>
internal readonly record struct RoomRequest(RequestKind Kind, long[]? Numbers, int ActionId, string? Problem)
{
    private const int MaxList = 16;

    public static RoomRequest Invalid(string problem) => new(RequestKind.Invalid, null, 0, problem);

    private const int MaxDepth = 16;

    /// <summary>
    /// Reads one request. Whatever the text, this answers: malformed JSON, invalid UTF-8 and
    /// escaped lone surrogates are invalid requests, never an exception.
    /// </summary>
    public static RoomRequest Parse(ReadOnlySpan<byte> text)
    {
        // Checked whole before reading: comparing a member name that holds a lone surrogate
        // throws, and a player's actions carry no escapes, so only a rare message pays the check.
        if (!Utf8.IsValid(text)) return Invalid("not UTF-8 text");
        if (text.IndexOf("\\u"u8) >= 0 && JsonText.Problem(text, MaxDepth) is { } problem) return Invalid(problem);
        try
        {
            return Read(text);
        }
        catch (JsonException)
        {
            return Invalid("not JSON");
        }
    }

    private static RoomRequest Read(ReadOnlySpan<byte> text)
    {
        var reader = new Utf8JsonReader(text, new JsonReaderOptions { MaxDepth = MaxDepth });
        if (!reader.Read()) throw new JsonException("empty message");
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            reader.Skip();
            return Invalid("not a JSON object");
        }

        // Members may come in any order: what data holds is read first and judged by seq after.
        int? seq = null;
        var seqSeen = false;
        var data = new DataParts();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("seq"u8))
            {
                reader.Read();
                seqSeen = true;
                seq = reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var n) ? n : null;
                reader.Skip();
            }
            else if (reader.ValueTextEquals("data"u8))
            {
                reader.Read();
                data = ReadData(ref reader);
            }
            else
            {
                reader.Read();
                reader.Skip();
            }
        }

        // Text after the message makes it no message at all: the reader throws on anything but space.
        reader.Read();
        if (!seqSeen || seq is null) return Invalid("no integer seq");
        switch (seq.Value)
        {
            case Seq.SetGameReadyReq:
                return new RoomRequest(RequestKind.Ready, null, 0, null);
            case Seq.LeaveRoomReq:
                return new RoomRequest(RequestKind.Leave, null, 0, null);
            case Seq.SetGamesReq:
                return ListRequest(data.GameIds, "gameIDs", RequestKind.Select);
            case Seq.SetGameResultReq:
                return ListRequest(data.WinnerIds, "winnerIDs", RequestKind.Settle);
            case Seq.GamePlayerActionReq:
                return data.ActionId is { } actionId
                    ? new RoomRequest(RequestKind.Action, null, actionId, null)
                    : Invalid("action without an integer inputData.actionID");
            default:
                return Invalid($"unknown seq {seq.Value}");
        }
    }

    private static RoomRequest ListRequest(ListPart list, string name, RequestKind kind) => list.State switch
    {
        ListState.Read => new RoomRequest(kind, list.Numbers, 0, null),
        ListState.NonInteger => Invalid($"{name} holds a non-integer"),
        _ => Invalid($"no list {name}"),
    };

    private enum ListState
    {
        Missing,
        Read,
        NonInteger,
    }

    private readonly record struct ListPart(ListState State, long[]? Numbers);

    private struct DataParts
    {
        public int? ActionId;
        public ListPart GameIds;
        public ListPart WinnerIds;
    }

    /// <summary>Reads the data member, the reader on its first token; leaves it on the last.</summary>
    private static DataParts ReadData(ref Utf8JsonReader reader)
    {
        var parts = new DataParts();
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            reader.Skip();
            return parts;
        }
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("inputData"u8))
            {
                reader.Read();
                parts.ActionId = ReadActionId(ref reader);
            }
            else if (reader.ValueTextEquals("gameIDs"u8))
            {
                reader.Read();
                parts.GameIds = ReadList(ref reader);
            }
            else if (reader.ValueTextEquals("winnerIDs"u8))
            {
                reader.Read();
                parts.WinnerIds = ReadList(ref reader);
            }
            else
            {
                reader.Read();
                reader.Skip();
            }
        }
        return parts;
    }

    private static int? ReadActionId(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            reader.Skip();
            return null;
        }
        int? actionId = null;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var isAction = reader.ValueTextEquals("actionID"u8);
            reader.Read();
            // As with any repeated member, the last one counts.
            if (isAction) actionId = reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var n) ? n : null;
            reader.Skip();
        }
        return actionId;
    }

    private static ListPart ReadList(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            reader.Skip();
            return new ListPart(ListState.Missing, null);
        }
        Span<long> numbers = stackalloc long[MaxList];
        var count = 0;
        var nonInteger = false;
        var tooLong = false;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // A list too long to be a request is read past and refused whole.
            if (count == MaxList) tooLong = true;
            else if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out var n)) numbers[count++] = n;
            else
            {
                nonInteger = true;
                count++;
            }
            reader.Skip();
        }
        if (tooLong) return new ListPart(ListState.Missing, null);
        return nonInteger ? new ListPart(ListState.NonInteger, null) : new ListPart(ListState.Read, numbers[..count].ToArray());
    }
}
