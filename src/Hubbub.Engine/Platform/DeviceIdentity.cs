using System.Security.Cryptography;
using System.Text;

namespace Hubbub.Engine.Platform;

/// <summary>
/// The device's unique identifier: stable across runs for one machine and profile, and derived
/// through a one-way hash so the raw machine id never leaves the machine.
/// </summary>
public static class DeviceIdentity
{
    /// <summary>
    /// The identifier for <paramref name="profileDirectory"/>: a hash of the machine id (or of a
    /// random seed kept in the profile when the machine has none) and the profile's full path.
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
            Log.Warning($"device seed not kept in {profileDirectory}: {e.Message}");
            return Environment.MachineName;
        }
    }
}
