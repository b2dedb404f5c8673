using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Hubbub.Server.Admin;

/// <summary>How the admin commands write times and text from players.</summary>
internal static class AdminText
{
    /// <summary>The ban time that never ends: the last millisecond a date can name.</summary>
    public static readonly long ForGood = DateTimeOffset.MaxValue.ToUnixTimeMilliseconds();

    /// <summary>Non-ASCII as it is (nicknames are Chinese), control characters and quotes escaped.</summary>
    public static readonly JsonSerializerOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>A store time (ms since 1970) as "2026-12-06 14:05:00Z".</summary>
    public static string Time(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    /// <summary>A store time as ISO 8601, for JSON.</summary>
    public static string IsoTime(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    /// <summary>Text a player chose, quoted, so that no control character reaches the terminal.</summary>
    public static string Quote(string text) => JsonSerializer.Serialize(text, Json);

    /// <summary>A ban as an operator reads it.</summary>
    public static string BanText(long banTime, long now) => banTime switch
    {
        _ when banTime >= ForGood => "banned for good",
        _ when banTime > now => "banned until " + Time(banTime),
        0 => "not banned",
        _ => "not banned (a ban ended " + Time(banTime) + ")",
    };

    public static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);
}
