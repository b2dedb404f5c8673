/*
 * Checks that preferences saved in a profile folder come back through a new Preferences object,
 * and that a device identity depends on the folder it is asked for. xUnit builds a new instance of
 * the class for each test, so each one works in its own temporary folder, which Dispose removes
 * with all its contents.
 */
using Hubbub.Engine.Platform;

namespace Hubbub.Engine.Tests.Services;

public sealed class PreferencesTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("hubbub-prefs-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void SavedValuesSurviveAReopenInAnOwnerOnlyFile()
    {
        var prefs = Preferences.ForProfile(dir);
        prefs.SetString("token", "abc");
        prefs.Save();
        var again = Preferences.ForProfile(dir);
        Assert.Equal("abc", again.GetString("token"));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(again.FilePath));
        again.DeleteKey("token");
        again.Save();
        Assert.False(Preferences.ForProfile(dir).HasKey("token"));
    }

    [Fact]
    public void ADamagedFileReadsAsEmptyWithAWarningAndIsKeptUntilTheNextSave()
    {
        var path = Path.Combine(dir, "prefs.json");
        File.WriteAllText(path, "{not json");
        // The capture is opened before ForProfile, so a warning raised while the damaged file is
        // being loaded is already recorded.
        using var log = new LogCapture();
        var prefs = Preferences.ForProfile(dir);
        Assert.False(prefs.HasKey("token"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(path));
        Assert.Equal("{not json", File.ReadAllText(path));
    }

    [Fact]
    public void DeviceIdentityIsStablePerProfileAndHidesTheMachineId()
    {
        // Only the path is built and the folder is not created here, so Get has to give an
        // identity for a profile folder that does not exist yet.
        var other = Path.Combine(dir, "other");
        var a = DeviceIdentity.Get(dir);
        Assert.Equal(a, DeviceIdentity.Get(dir));
        Assert.NotEqual(a, DeviceIdentity.Get(other));
        Assert.Matches("^[0-9a-f]{32}$", a);
        if (File.Exists("/etc/machine-id"))
            Assert.DoesNotContain(File.ReadAllText("/etc/machine-id").Trim(), a);
    }
}
