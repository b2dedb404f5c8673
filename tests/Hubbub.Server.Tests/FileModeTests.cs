using System.Runtime.InteropServices;
using Hubbub.Engine.Platform;
using Hubbub.Server.Adverts;

namespace Hubbub.Server.Tests;

/// <summary>What the backend writes to a fresh data folder is its own user's only, from the first byte, under the usual umask.</summary>
public sealed class FileModeTests
{
    [DllImport("libc", EntryPoint = "umask")]
    private static extern uint SetUmask(uint mask);

    [Fact]
    public async Task TheDatabaseItsJournalsAndTheReceiptKeyAreOwnerOnlyInAFreshDataFolder()
    {
        if (OperatingSystem.IsWindows()) return;
        var root = Path.Combine(Path.GetTempPath(), "hubbub-tests", Guid.NewGuid().ToString("N"));
        var data = Path.Combine(root, "data");
        var database = Path.Combine(data, "hubbub.db");
        var previous = SetUmask(0x12); // 022: group and others may read what is made with default modes
        try
        {
            await using (var backend = await TestBackend.StartAsync(o =>
            {
                o.Store.Database = database;
                o.Adverts.AdvertsEnabled = true;
            }, directory: root))
            {
                // A login puts account rows into the write-ahead log, which SQLite keeps while it is open.
                await backend.LoginAsync("file-modes");
                foreach (var file in new[] { database, database + "-wal", database + "-shm", Path.Combine(data, ReceiptSecret.FileName) })
                {
                    Assert.True(File.Exists(file), file);
                    Assert.Equal(OwnerOnly.FileMode, File.GetUnixFileMode(file));
                }
                Assert.Equal(OwnerOnly.FolderMode, File.GetUnixFileMode(data));
            }

            // A journal an older version or a crash left readable is restricted before the database opens.
            var old = Path.Combine(Path.GetTempPath(), "hubbub-tests", Guid.NewGuid().ToString("N"));
            var stale = Path.Combine(old, "hubbub.db-wal");
            Directory.CreateDirectory(old);
            File.WriteAllBytes(stale, []);
            File.SetUnixFileMode(stale, OwnerOnly.FileMode | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            await using var again = await TestBackend.StartAsync(directory: old);
            await again.LoginAsync("file-modes");
            Assert.Equal(OwnerOnly.FileMode, File.GetUnixFileMode(stale));
        }
        finally
        {
            SetUmask(previous);
        }
    }
}
