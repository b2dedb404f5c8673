using System.Buffers;
using System.Text.Json;
using System.Text.Unicode;

namespace Hubbub.Server.Rest;

/// <summary>
/// Whether JSON text can be read as text at all. The reader takes invalid UTF-8 and escaped lone
/// surrogates inside strings without complaint, and only reading such a string (or comparing a
/// property name with one) throws, deep inside whatever handles the request. Requests are checked
/// here first, so a handler only ever sees strings that read.
/// </summary>
internal static class JsonText
{
    public const string NotJson = "not JSON";

    /// <summary>
    /// Reads <paramref name="json"/> to its end: null when it is one well-formed JSON value whose
    /// strings and property names are all readable text, else what is wrong with it.
    /// </summary>
    public static string? Problem(ReadOnlySpan<byte> json, int maxDepth)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = maxDepth });
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName && !IsReadable(ref reader))
                {
                    return "a string holds invalid UTF-8 or a lone surrogate";
                }
            }
            return null;
        }
        catch (JsonException)
        {
            return NotJson;
        }
    }

    /// <summary>True when the reader's current string or property name reads as text.</summary>
    public static bool IsReadable(ref Utf8JsonReader reader)
    {
        if (!reader.HasValueSequence) return IsReadable(reader.ValueSpan, reader.ValueIsEscaped);
        var raw = reader.ValueSequence.ToArray();
        return IsReadable(raw, reader.ValueIsEscaped);
    }

    /// <summary>
    /// True when <paramref name="raw"/>, a string's bytes between its quotes as the reader has
    /// checked them, is valid UTF-8 whose escapes name no lone surrogate.
    /// </summary>
    public static bool IsReadable(ReadOnlySpan<byte> raw, bool escaped)
    {
        if (!Utf8.IsValid(raw)) return false;
        if (!escaped) return true;
        // The reader has checked the escapes' form: a backslash, then one of its letters, and
        // four hex digits after a 'u'. Only the pairing of surrogates is left to check.
        for (var i = 0; i < raw.Length; i++)
        {
            if (raw[i] != (byte)'\\') continue;
            i++;
            if (raw[i] != (byte)'u') continue;
            var unit = Hex4(raw.Slice(i + 1, 4));
            i += 4;
            if (unit is >= 0xDC00 and <= 0xDFFF) return false;
            if (unit is < 0xD800 or > 0xDBFF) continue;
            if (i + 6 >= raw.Length || raw[i + 1] != (byte)'\\' || raw[i + 2] != (byte)'u') return false;
            var low = Hex4(raw.Slice(i + 3, 4));
            if (low is < 0xDC00 or > 0xDFFF) return false;
            i += 6;
        }
        return true;
    }

    private static int Hex4(ReadOnlySpan<byte> digits)
    {
        var value = 0;
        foreach (var digit in digits)
        {
            value = value * 16 + digit switch
            {
                >= (byte)'0' and <= (byte)'9' => digit - '0',
                >= (byte)'a' and <= (byte)'f' => digit - 'a' + 10,
                _ => digit - 'A' + 10,
            };
        }
        return value;
    }
}
