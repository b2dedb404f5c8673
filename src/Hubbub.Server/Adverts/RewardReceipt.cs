using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Hubbub.Server.Adverts;

/// <summary>
/// A reward receipt: the advert network's word that one user watched one advert of one placement
/// to its end, valid until <see cref="ExpiresAtMs"/> (server time). Written as
/// "v1.{payload}.{mac}", both parts base64url, the payload the fields one per line and the mac an
/// HMAC-SHA256 over it with the receipt secret, which never leaves the server. The advert id makes
/// a receipt single-use: the store takes each advert's reward once.
/// </summary>
internal sealed record RewardReceipt(long UserId, string PlacementId, string AdId, long ExpiresAtMs)
{
    /// <summary>Longest receipt text read; anything longer is not one of ours.</summary>
    public const int MaxLength = 512;

    private const string Version = "v1";
    private static readonly byte[] Purpose = "hubbub advert reward receipt\n"u8.ToArray();

    public string Write(byte[] secret)
    {
        var payload = Encoding.UTF8.GetBytes(string.Join('\n', UserId.ToString(CultureInfo.InvariantCulture), PlacementId, AdId,
            ExpiresAtMs.ToString(CultureInfo.InvariantCulture)));
        return $"{Version}.{Base64Url.EncodeToString(payload)}.{Base64Url.EncodeToString(Mac(secret, payload))}";
    }

    /// <summary>Reads a receipt; <paramref name="signed"/> says whether its mac is the secret's. Null when it is not a receipt at all.</summary>
    public static RewardReceipt? Read(string text, byte[] secret, out bool signed)
    {
        signed = false;
        if (text.Length is 0 or > MaxLength) return null;
        var parts = text.Split('.');
        if (parts.Length != 3 || parts[0] != Version) return null;
        byte[] payload, mac;
        try
        {
            payload = Base64Url.DecodeFromChars(parts[1]);
            mac = Base64Url.DecodeFromChars(parts[2]);
        }
        catch (FormatException)
        {
            return null;
        }
        string[] fields;
        try
        {
            fields = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(payload).Split('\n');
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
        if (fields.Length != 4
            || !long.TryParse(fields[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var userId)
            || !long.TryParse(fields[3], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var expires)
            || fields[1].Length == 0 || fields[2].Length == 0)
        {
            return null;
        }
        signed = CryptographicOperations.FixedTimeEquals(Mac(secret, payload), mac);
        return new RewardReceipt(userId, fields[1], fields[2], expires);
    }

    private static byte[] Mac(byte[] secret, byte[] payload)
    {
        using var hmac = new HMACSHA256(secret);
        hmac.TransformBlock(Purpose, 0, Purpose.Length, null, 0);
        hmac.TransformFinalBlock(payload, 0, payload.Length);
        return hmac.Hash!;
    }
}

/// <summary>The answer that carries a receipt to the client, in record form.</summary>
internal sealed class RewardReceiptData
{
    public string receipt = "";
}
