using System.Text.Encodings.Web;
using System.Text.Json;
using Hubbub.Game.Net;

namespace Hubbub.Server.Wire;

internal static class WireJson
{
    /// <summary>Record form: fields in declaration order, names as declared, compact.</summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNamingPolicy = null,
        WriteIndented = false,
        // Chinese texts go out as they are and a quote inside a string is \" (lobby records are
        // strings inside strings). Nothing here is ever embedded in a web page, so the
        // HTML-oriented escaping of the default encoder buys nothing.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static readonly JsonDocumentOptions ReadOptions = new()
    {
        MaxDepth = 16,
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
    };

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    public static byte[] SerializeToUtf8<T>(T value) => JsonSerializer.SerializeToUtf8Bytes(value, Options);

    public static byte[] RoomMessage(int seq, object data) => SerializeToUtf8(new WsGameData<object> { seq = seq, data = data });

    /// <summary>A lobby push: the record's own record form, carried as a JSON string.</summary>
    public static byte[] LobbyMessage(int seq, object record) =>
        SerializeToUtf8(new WsLobbyData { seq = seq, data = JsonSerializer.Serialize(record, record.GetType(), Options) });

    public static bool TryGetInt64(JsonElement element, out long value)
    {
        value = 0;
        return element.ValueKind == JsonValueKind.Number && element.TryGetInt64(out value);
    }

    public static bool TryGetInt32(JsonElement element, out int value)
    {
        value = 0;
        return element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out value);
    }
}
