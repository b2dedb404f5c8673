using System.Globalization;
using System.Text;
using CsCheck;

namespace Hubbub.Server.Tests.Fuzz;

/// <summary>
/// Runs a fuzz target. In the test suite: a fixed number of inputs from a fixed seed, the same
/// inputs on every run, so that a failure reproduces. With HUBBUB_FUZZ_SECONDS=N (what
/// bench/fuzz.sh sets): CsCheck samples fresh inputs for N seconds on every core and shrinks a
/// failing one to a small case, printed with its seed; such a case belongs in the target's table.
/// </summary>
internal static class Fuzz
{
    public const string SecondsVariable = "HUBBUB_FUZZ_SECONDS";

    private const ulong SuiteSeed = 0x5EED_16A0;

    public static int BenchSeconds =>
        int.TryParse(Environment.GetEnvironmentVariable(SecondsVariable), NumberStyles.None, CultureInfo.InvariantCulture, out var s) ? s : 0;

    public static void Run<T>(Gen<T> gen, Action<T> property, Func<T, string> print, int count)
    {
        if (BenchSeconds > 0)
        {
            gen.Sample(property, writeLine: Console.WriteLine, time: BenchSeconds, print: print);
            return;
        }
        var pcg = new PCG(1, SuiteSeed);
        for (var i = 0; i < count; i++)
        {
            var input = gen.Generate(pcg, null, out _);
            try
            {
                property(input);
            }
            catch (Exception ex)
            {
                throw new Xunit.Sdk.XunitException($"fuzz input {i} of seed {SuiteSeed:x} failed: {print(input)}{Environment.NewLine}{ex}");
            }
        }
    }

    /// <summary>Bytes as a C# literal a table case can take: printable ASCII as it is, the rest as \x escapes.</summary>
    public static string Print(byte[] bytes)
    {
        var text = new StringBuilder("\"");
        foreach (var b in bytes)
        {
            if (b is >= 0x20 and < 0x7F and not (byte)'"' and not (byte)'\\') text.Append((char)b);
            else text.Append(CultureInfo.InvariantCulture, $"\\x{b:x2}");
        }
        return text.Append('"').ToString();
    }

    /// <summary>A string as a C# literal: printable ASCII as it is, the rest as \u escapes.</summary>
    public static string Print(string value)
    {
        var text = new StringBuilder("\"");
        foreach (var c in value)
        {
            if (c is >= ' ' and < (char)0x7F and not '"' and not '\\') text.Append(c);
            else text.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
        }
        return text.Append('"').ToString();
    }
}

/// <summary>
/// JSON-like input: structured values made of the members the readers look for, strings with
/// every kind of escape (lone and reversed surrogates among them), numbers out of every range,
/// deep nesting; then, often, broken at the byte level (bytes that are not UTF-8, cuts, repeats).
/// </summary>
internal static class JsonInputs
{
    private static readonly string[] Names =
    [
        "account", "password", "deviceId", "clientId", "receipt", "adId", "appId", "placementId", "roomId", "gameId",
        "seq", "data", "gameIDs", "winnerIDs", "inputData", "actionID", "playerID", "frameDatas", "frameID", "inputDatas",
        "roomInfo", "serverUrl", "integral", "token", "result", "desc", "name", "games", "x",
    ];

    private static readonly Gen<string> Escape = Gen.OneOf(
        "\\ud800", "\\udbff", "\\udc00", "\\udfff", "\\ud83d\\ude00", "\\ude00\\ud83d", "\\ud800\\ud800", "\\u0000", "\\u001f",
        "\\\"", "\\\\", "\\/", "\\n", "\\u00e9", "\\uffff", "\\uD83D\\uDE00");

    private static readonly Gen<string> Plain = Gen.OneOf(
        Gen.OneOf(Names), Gen.String.AlphaNumeric, Gen.OneOf("中文", "é", "😀", "", " ", "kqmrtoy5818pwzxuv@h", "v1.AAAA.BBBB"));

    private static readonly Gen<string> Text = Gen.Frequency((4, Plain), (1, Escape)).Array[0, 3]
        .Select(parts => "\"" + string.Concat(parts) + "\"");

    private static readonly Gen<string> Number = Gen.Frequency(
        (3, Gen.OneOf("0", "-1", "1", "2", "3", "4", "5", "6", "1004", "1006", "1010", "1014", "2003", "1.5", "-0", "1e400", "-1e400",
            "9223372036854775808", "2147483648", "4.9e-324", "1E2")),
        (2, Gen.Long.Select(n => n.ToString(CultureInfo.InvariantCulture))));

    private static readonly Gen<string> Scalar = Gen.Frequency((3, Text), (3, Number), (1, Gen.OneOf("true", "false", "null")));

    private static Gen<string> Value(int depth)
    {
        if (depth == 0) return Scalar;
        var inner = Value(depth - 1);
        var list = inner.Array[0, 5].Select(items => "[" + string.Join(",", items) + "]");
        var member = Gen.Select(Gen.Frequency((5, Gen.OneOf(Names).Select(n => "\"" + n + "\"")), (1, Text)), inner, (n, v) => n + ":" + v);
        var map = member.Array[0, 6].Select(members => "{" + string.Join(",", members) + "}");
        return Gen.Frequency((2, Scalar), (1, list), (3, map));
    }

    private static readonly Gen<string> Deep = Gen.Int[1, 40].Select(n => new string('[', n) + "1" + new string(']', n));

    /// <summary>A JSON text, well formed or not, as the bytes a peer sends.</summary>
    public static readonly Gen<byte[]> Bytes = Gen.Select(Gen.Frequency((8, Value(4)), (1, Deep)), Mutation.Array[0, 3], (json, mutations) =>
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        foreach (var mutate in mutations) bytes = mutate(bytes);
        return bytes;
    });

    /// <summary>A JSON text as a client's socket hands it over: the bytes read as UTF-8 (broken bytes become U+FFFD), or, rarely, a string with raw lone surrogates.</summary>
    public static readonly Gen<string> Strings = Gen.Frequency(
        (6, Bytes.Select(b => Encoding.UTF8.GetString(b))),
        (1, Gen.Select(Bytes, Gen.Int[0, 1000], Gen.Char[(char)0xD800, (char)0xDFFF], (b, at, c) =>
        {
            var text = Encoding.UTF8.GetString(b);
            return text.Insert(at % (text.Length + 1), c.ToString());
        })));

    private static readonly byte[][] Tails = ["}"u8.ToArray(), " 1"u8.ToArray(), "{}"u8.ToArray(), ",\"x\":1}"u8.ToArray(), "\"\""u8.ToArray()];

    private static Gen<Func<byte[], byte[]>> Mutation => Gen.Select(Gen.Int[0, 6], Gen.Int[0, 100_000], Gen.Byte, (kind, at, value) =>
        (Func<byte[], byte[]>)(bytes =>
        {
            var i = bytes.Length == 0 ? 0 : at % bytes.Length;
            return kind switch
            {
                // A byte that cannot start or continue UTF-8 where it stands.
                0 => [.. bytes[..i], (byte)(0x80 | (value & 0x7F)), .. bytes[i..]],
                1 => [.. bytes[..i], 0xED, 0xA0, 0x80, .. bytes[i..]],
                2 => bytes[..i],
                3 => [.. bytes[..i], .. bytes[i..][..Math.Min(8, bytes.Length - i)], .. bytes[i..]],
                4 when bytes.Length > 0 => [.. bytes[..i], value, .. bytes[(i + 1)..]],
                // More text after the value, which a reader that stops at the value's end never sees.
                5 => [.. bytes, .. Tails[value % Tails.Length]],
                _ => bytes,
            };
        }));
}
