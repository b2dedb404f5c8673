using System.Runtime.InteropServices;
using Hubbub.Engine.Platform;

namespace Hubbub.Engine.Tests.Services;

/// <summary>The profile folder and what the client keeps in it are the user's only, from the first byte, under the usual umask.</summary>
public sealed class ProfileFileModeTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("hubbub-profile-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [DllImport("libc", EntryPoint = "umask")]
    private static extern uint SetUmask(uint mask);

    /// <summary>A profile that cannot be written gets a device identity of its own for the run, never one read off the machine.</summary>
    [Fact]
    public void AProfileThatCannotKeepItsSeedGetsARandomOneForTheRun()
    {
        var blocked = Path.Combine(root, "a-file");
        File.WriteAllText(blocked, "");
        var profile = Path.Combine(blocked, "hubbub");
        using var log = new LogCapture();
        var first = DeviceIdentity.ProfileSeed(profile);
        var second = DeviceIdentity.ProfileSeed(profile);
        Assert.NotEqual(first, second);
        Assert.Equal(32, first.Length);
        Assert.NotEqual(Environment.MachineName, first);
        Assert.Contains(log.Messages(), m => m.StartsWith($"device seed not kept in {profile}", StringComparison.Ordinal) && m.Contains("for this run only", StringComparison.Ordinal));
        Assert.False(DeviceIdentity.KeepSecret(profile, "device-a", "s"));
        Assert.Null(DeviceIdentity.ReadSecret(profile, "device-a"));
    }

    [Fact]
    public void AFreshProfileFolderItsPreferencesAndItsDeviceSeedAreOwnerOnly()
    {
        if (OperatingSystem.IsWindows()) return;
        var profile = Path.Combine(root, "hubbub");
        var previous = SetUmask(0x12); // 022: group and others may read what is made with default modes
        try
        {
            OwnerOnly.CreateOwnFolder(profile);
            var prefs = Preferences.ForProfile(profile);
            prefs.SetString("token", "secret");
            // A temporary file a crash left readable is not written into as it is.
            File.WriteAllText(prefs.FilePath + ".tmp", "");
            File.SetUnixFileMode(prefs.FilePath + ".tmp", OwnerOnly.FileMode | UnixFileMode.OtherRead);
            prefs.Save();
            var seed = DeviceIdentity.ProfileSeed(profile);
            Assert.True(DeviceIdentity.KeepSecret(profile, "device-a", "first"));
            Assert.True(DeviceIdentity.KeepSecret(profile, "device-a", "second"));
            Assert.True(DeviceIdentity.KeepSecret(profile, "device-b", "other"));

            Assert.Equal(OwnerOnly.FolderMode, File.GetUnixFileMode(profile));
            Assert.Equal(OwnerOnly.FileMode, File.GetUnixFileMode(prefs.FilePath));
            Assert.Equal(OwnerOnly.FileMode, File.GetUnixFileMode(Path.Combine(profile, "device-seed")));
            Assert.Equal(seed, DeviceIdentity.ProfileSeed(profile));
            Assert.Equal(OwnerOnly.FileMode, File.GetUnixFileMode(DeviceIdentity.SecretPath(profile, "device-a")));
            Assert.Equal(("second", "other", (string?)null),
                (DeviceIdentity.ReadSecret(profile, "device-a"), DeviceIdentity.ReadSecret(profile, "device-b"), DeviceIdentity.ReadSecret(profile, "device-c")));

            // A profile folder an older version made readable is closed when the client starts.
            var old = Path.Combine(root, "old");
            Directory.CreateDirectory(old);
            OwnerOnly.CreateOwnFolder(old);
            Assert.Equal(OwnerOnly.FolderMode, File.GetUnixFileMode(old));
        }
        finally
        {
            SetUmask(previous);
        }
    }
}
