using Hubbub.Engine.Platform;

namespace Hubbub.Engine.Tests.Services;

public sealed class PreferencesTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("hubbub-prefs-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Saved_values_survive_a_reopen_in_an_owner_only_file()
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
    public void A_damaged_file_reads_as_empty_with_a_warning_and_is_kept_until_the_next_save()
    {
        var path = Path.Combine(dir, "prefs.json");
        File.WriteAllText(path, "{not json");
        using var log = new LogCapture();
        var prefs = Preferences.ForProfile(dir);
        Assert.False(prefs.HasKey("token"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(path));
        Assert.Equal("{not json", File.ReadAllText(path));
    }

    [Fact]
    public void Device_identity_is_stable_per_profile_and_hides_the_machine_id()
    {
        var other = Path.Combine(dir, "other");
        var a = DeviceIdentity.Get(dir);
        Assert.Equal(a, DeviceIdentity.Get(dir));
        Assert.NotEqual(a, DeviceIdentity.Get(other));
        Assert.Matches("^[0-9a-f]{32}$", a);
        if (File.Exists("/etc/machine-id"))
            Assert.DoesNotContain(File.ReadAllText("/etc/machine-id").Trim(), a);
    }
}
