using System.Security.Cryptography;
using System.Text;

namespace Hubbub.Engine.Platform;

/// <summary>
/// The device's unique identifier: stable across runs for one machine and profile, and derived
/// through a one-way hash so the raw machine id never leaves the machine. It names the device's
/// account and is no secret (anyone on the machine could work it out); what proves the device
/// to the server is the device secret kept beside it in the profile.
/// </summary>
public static partial class DeviceIdentity
{
    /// <summary>
    /// The identifier for <paramref name="profileDirectory"/>: a hash of the machine id (or of a
    /// random seed kept in the profile when the machine has none) and the profile's full path.
    /// When the seed cannot be kept, a random one serves for this run only.
    /// </summary>
    public static string Get(string profileDirectory)
    {
        var machine = ReadMachineId() ?? ProfileSeed(profileDirectory);
        var input = $"hubbub-device|{machine}|{Path.GetFullPath(profileDirectory)}";
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(input));
        return Convert.ToHexStringLower(hash, 0, 16);
    }

    private static string? ReadMachineId()
    {
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (File.Exists(path))
                {
                    var id = File.ReadAllText(path).Trim();
                    if (id.Length > 0) return id;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }

    internal static string ProfileSeed(string profileDirectory)
    {
        var path = Path.Combine(profileDirectory, "device-seed");
        try
        {
            if (File.Exists(path)) return File.ReadAllText(path).Trim();
            OwnerOnly.CreateFolder(profileDirectory);
#pragma warning disable RS0030 // a per-profile device seed for sign-in; it never reaches the simulation
            var seed = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
#pragma warning restore RS0030
            // The seed is who this device is to the server: nobody else may read it.
            using (var stream = OwnerOnly.CreateNew(path))
                stream.Write(Encoding.UTF8.GetBytes(seed));
            return seed;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Never a name others can read off the machine: a seed of this run alone, so the
            // device signs in as a new account that lasts as long as the run.
#pragma warning disable RS0030 // as above
            var seed = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
#pragma warning restore RS0030
            Log.Warning($"device seed not kept in {profileDirectory}: {e.Message}; using a new device identity for this run only");
            return seed;
        }
    }
}
