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

            Assert.Equal(OwnerOnly.FolderMode, File.GetUnixFileMode(profile));
            Assert.Equal(OwnerOnly.FileMode, File.GetUnixFileMode(prefs.FilePath));
            Assert.Equal(OwnerOnly.FileMode, File.GetUnixFileMode(Path.Combine(profile, "device-seed")));
            Assert.Equal(seed, DeviceIdentity.ProfileSeed(profile));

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
