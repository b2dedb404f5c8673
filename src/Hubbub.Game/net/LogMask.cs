using System.Text.RegularExpressions;

namespace Hubbub.Game.Net;

/// <summary>
/// Hides login tokens in text bound for the log: the value of every JSON member named "token"
/// (or "appKey", the advert key of the advert configuration answer, or "deviceSecret", the
/// secret a device login shows) and of every "token=" query
/// parameter becomes "****". What is sent is never changed; only
/// the logged copy is.
/// </summary>
public static partial class LogMask
{
    /// <summary>What a hidden value is shown as.</summary>
    public const string Mask = "****";

    /// <summary>The text with every token value masked.</summary>
    public static string Text(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        if (text.IndexOf("token", StringComparison.OrdinalIgnoreCase) < 0 && text.IndexOf("appKey", StringComparison.OrdinalIgnoreCase) < 0
            && text.IndexOf("deviceSecret", StringComparison.OrdinalIgnoreCase) < 0) return text;
        var masked = JsonTokenMember().Replace(text, m => m.Groups["head"].Value + "\"" + Mask + "\"");
        return QueryToken().Replace(masked, m => m.Groups["head"].Value + Mask);
    }

    /// <summary>
    /// An address for the log: everything after its "token=" is masked, since the token is
    /// appended unescaped and may hold any character.
    /// </summary>
    public static string Url(string? url)
    {
        if (string.IsNullOrEmpty(url)) return url ?? "";
        var at = url.IndexOf("token=", StringComparison.OrdinalIgnoreCase);
        if (at < 0) return url;
        var valueStart = at + "token=".Length;
        return valueStart < url.Length ? url[..valueStart] + Mask : url;
    }

    // "token" : "value" with any JSON spacing and escapes inside the value.
    [GeneratedRegex("(?<head>\"(?:token|appKey|deviceSecret)\"\\s*:\\s*)\"(?:[^\"\\\\]|\\\\.)*\"", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex JsonTokenMember();

    // token=value up to the next parameter, fragment, quote or white space; an empty value
    // (no token held) is left empty so the log still tells that none was sent.
    [GeneratedRegex("(?<head>[?&]token=)[^&#\"\\s]+", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex QueryToken();
}
