using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Hubbub.Client.App;

/// <summary>
/// The JSON the lobby handling needs: the generic reading of a lobby message (objects become
/// ordered maps, arrays lists, every number a double), its writing back for the log, and the
/// record reading of the texts inside it.
/// </summary>
internal static class LobbyJson
{
    private static readonly JsonSerializerOptions records = new() { IncludeFields = true };

    /// <summary>The value of a JSON text, or null when it is not JSON (null JSON gives null too).</summary>
    public static object? Parse(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            return Convert(doc.RootElement);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static object? Convert(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => ConvertObject(e),
        JsonValueKind.Array => e.EnumerateArray().Select(Convert).ToList(),
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => e.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };

    private static OrderedDictionary<string, object?> ConvertObject(JsonElement e)
    {
        var map = new OrderedDictionary<string, object?>();
        foreach (var p in e.EnumerateObject()) map[p.Name] = Convert(p.Value);
        return map;
    }

    /// <summary>A record read from its JSON text, or null when the text is not such a record.</summary>
    public static T? ReadRecord<T>(string text) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(text, records);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            return null;
        }
    }

    public static string WriteRecord<T>(T value) => JsonSerializer.Serialize(value, records);

    /// <summary>The dictionary form of a value: ", " between members, ":" after keys, ASCII only.</summary>
    public static string Write(object? value)
    {
        var sb = new StringBuilder();
        Write(sb, value);
        return sb.ToString();
    }

    private static void Write(StringBuilder sb, object? value)
    {
        switch (value)
        {
            case null:
                sb.Append("null");
                break;
            case string s:
                WriteString(sb, s);
                break;
            case bool b:
                sb.Append(b ? "true" : "false");
                break;
            case OrderedDictionary<string, object?> map:
                sb.Append('{');
                var first = true;
                foreach (var kv in map)
                {
                    if (!first) sb.Append(", ");
                    first = false;
                    WriteString(sb, kv.Key);
                    sb.Append(':');
                    Write(sb, kv.Value);
                }
                sb.Append('}');
                break;
            case System.Collections.IList list:
                sb.Append('[');
                for (var i = 0; i < list.Count; i++)
                {
                    if (i > 0) sb.Append(", ");
                    Write(sb, list[i]);
                }
                sb.Append(']');
                break;
            case IConvertible number:
                sb.Append(number.ToDouble(CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
                break;
            default:
                WriteString(sb, value.ToString() ?? "");
                break;
        }
    }

    private static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < 32 || c > 126) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }
}
