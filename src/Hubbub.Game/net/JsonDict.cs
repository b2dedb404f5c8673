using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Hubbub.Engine.Platform;

namespace Hubbub.Game.Net;

/// <summary>
/// The dictionary form. Writing: maps in insertion order, ", " between members and between
/// elements, ":" after a key, every number as a 64-bit float in invariant general format, and
/// strings escaped down to pure ASCII. Reading: objects become
/// <see cref="OrderedDictionary{TKey,TValue}"/> of string to object, arrays <see cref="List{T}"/>
/// of object, and strings, booleans, null and doubles stay themselves. The room servers compare
/// these bytes, so the layout is fixed.
/// </summary>
public static class JsonDict
{
    private const int MaxDepth = 64;

    /// <summary>The dictionary form of <paramref name="value"/> (a map, a list, a string, a number, a boolean or null).</summary>
    public static string Write(object? value)
    {
        var sb = new StringBuilder();
        WriteValue(sb, value, 0);
        return sb.ToString();
    }

    /// <summary>Reads a JSON text into maps, lists, strings, booleans, null and doubles; false (logged) when it is not JSON.</summary>
    public static bool TryRead(string? text, out object? value)
    {
        value = null;
        if (text == null)
        {
            Log.Warning("JSON text missing");
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = MaxDepth });
            return TryConvert(doc.RootElement, out value);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // Invalid text throws only when a string is read: an escaped lone surrogate or bytes that are not UTF-8.
            Log.Warning($"JSON not readable: {e.Message}");
            return false;
        }
    }

    /// <summary>Reads a JSON text that must be an object; null (logged) for anything else.</summary>
    public static OrderedDictionary<string, object?>? ReadObject(string? text)
    {
        if (!TryRead(text, out var value)) return null;
        if (value is OrderedDictionary<string, object?> map) return map;
        Log.Warning("JSON text is not an object");
        return null;
    }

    private static bool TryConvert(JsonElement e, out object? value)
    {
        value = null;
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var map = new OrderedDictionary<string, object?>(StringComparer.Ordinal);
                foreach (var p in e.EnumerateObject())
                {
                    if (!TryConvert(p.Value, out var member)) return false;
                    map[p.Name] = member;
                }
                value = map;
                return true;
            case JsonValueKind.Array:
                var list = new List<object?>(e.GetArrayLength());
                foreach (var item in e.EnumerateArray())
                {
                    if (!TryConvert(item, out var element)) return false;
                    list.Add(element);
                }
                value = list;
                return true;
            case JsonValueKind.String:
                value = e.GetString();
                return true;
            case JsonValueKind.Number:
                if (!e.TryGetDouble(out var d) || !double.IsFinite(d))
                {
                    Log.Warning($"JSON number out of range: {e.GetRawText()}");
                    return false;
                }
                value = d;
                return true;
            case JsonValueKind.True:
                value = true;
                return true;
            case JsonValueKind.False:
                value = false;
                return true;
            default:
                return true;
        }
    }

    private static void WriteValue(StringBuilder sb, object? value, int depth)
    {
        if (depth > MaxDepth) throw new InvalidOperationException("value nested too deeply for JSON");
        switch (value)
        {
            case null:
                sb.Append("null");
                return;
            case string s:
                WriteString(sb, s);
                return;
            case char c:
                WriteString(sb, c.ToString());
                return;
            case bool b:
                sb.Append(b ? "true" : "false");
                return;
            case Enum e:
                WriteNumber(sb, Convert.ToDouble(Convert.ChangeType(e, Enum.GetUnderlyingType(e.GetType()), CultureInfo.InvariantCulture), CultureInfo.InvariantCulture));
                return;
            case sbyte or byte or short or ushort or int or uint or long or ulong or float or double or decimal:
                WriteNumber(sb, Convert.ToDouble(value, CultureInfo.InvariantCulture));
                return;
            case IEnumerable<KeyValuePair<string, object?>> pairs:
                WriteMap(sb, pairs.Select(p => (p.Key, p.Value)), depth);
                return;
            case IDictionary dict:
                WriteMap(sb, dict.Cast<DictionaryEntry>().Select(p => (Convert.ToString(p.Key, CultureInfo.InvariantCulture) ?? "", p.Value)), depth);
                return;
            case IEnumerable items:
                sb.Append('[');
                var first = true;
                foreach (var item in items)
                {
                    if (!first) sb.Append(", ");
                    first = false;
                    WriteValue(sb, item, depth + 1);
                }
                sb.Append(']');
                return;
            default:
                WriteString(sb, Convert.ToString(value, CultureInfo.InvariantCulture) ?? "");
                return;
        }
    }

    private static void WriteMap(StringBuilder sb, IEnumerable<(string Key, object? Value)> members, int depth)
    {
        sb.Append('{');
        var first = true;
        foreach (var (key, v) in members)
        {
            if (!first) sb.Append(", ");
            first = false;
            WriteString(sb, key);
            sb.Append(':');
            WriteValue(sb, v, depth + 1);
        }
        sb.Append('}');
    }

    // Integral values below 2^53 come out as plain digits ("1", "2003"); JSON has no NaN or
    // infinity, so those are written as null.
    private static void WriteNumber(StringBuilder sb, double d)
    {
        if (!double.IsFinite(d)) sb.Append("null");
        else sb.Append(d.ToString(CultureInfo.InvariantCulture));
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
                    if (c >= 32 && c <= 126) sb.Append(c);
                    else sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    break;
            }
        }
        sb.Append('"');
    }
}
