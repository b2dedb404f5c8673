using System.Security.Cryptography;
using System.Text;

namespace Hubbub.Engine.Platform;

/// <content>
/// The device secrets: the server hands a device a secret when it makes its account, and the
/// device shows it at every device login from then on. Each is kept in its own file in the
/// profile, readable by its owner only, named after the account it belongs to (a profile may
/// sign in under more than one account name), and replaced whole, never half written.
/// </content>
public static partial class DeviceIdentity
{
    /// <summary>Longest secret kept or read; anything longer is not one the server made.</summary>
    public const int MaxSecretLength = 256;

    /// <summary>The file that holds <paramref name="account"/>'s device secret in <paramref name="profileDirectory"/>.</summary>
    public static string SecretPath(string profileDirectory, string account) =>
        Path.Combine(profileDirectory, "device-secret-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(account)), 0, 8));

    /// <summary>The device secret kept for <paramref name="account"/>; null when there is none, or it cannot be read (logged).</summary>
    public static string? ReadSecret(string profileDirectory, string account)
    {
        var path = SecretPath(profileDirectory, account);
        try
        {
            if (!File.Exists(path)) return null;
            var secret = File.ReadAllText(path).Trim();
            if (secret.Length is > 0 and <= MaxSecretLength) return secret;
            Log.Warning($"device secret file {path} holds no secret; ignored");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"device secret not read from {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Keeps <paramref name="secret"/> as <paramref name="account"/>'s device secret, owner-only from its first byte; false (logged) when it cannot be.</summary>
    public static bool KeepSecret(string profileDirectory, string account, string secret)
    {
        if (secret.Length is 0 or > MaxSecretLength) return false;
        var path = SecretPath(profileDirectory, account);
        try
        {
            OwnerOnly.CreateFolder(profileDirectory);
            var tmp = path + ".tmp";
            using (var stream = OwnerOnly.Create(tmp))
                stream.Write(Encoding.UTF8.GetBytes(secret));
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The message names the file, never the secret.
            Log.Error($"device secret not kept in {path}: {e.Message}");
            return false;
        }
    }
}
