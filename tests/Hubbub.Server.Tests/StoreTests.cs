using Microsoft.Extensions.Logging;
using Hubbub.Server.Store;
using Microsoft.Data.Sqlite;

namespace Hubbub.Server.Tests;

public sealed class StoreTests : IDisposable
{
    private readonly string directory = Path.Combine(Path.GetTempPath(), "hubbub-tests", Guid.NewGuid().ToString("N"));
    private readonly LogSink logs = new();

    private AccountStore Open() => new(Path.Combine(directory, "nested", "hubbub.db"), logs.Factory.CreateLogger<AccountStore>());

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(directory, recursive: true);
    }

    [Fact]
    public void AwardsArePaidOnceEvenAfterARestart()
    {
        var store = Open();
        var a = store.LoginDevice("a", "a").User.Id;
        var b = store.LoginDevice("b", "b").User.Id;
        var room = store.CreateRoomId();
        AwardLine[] lines = [new(a, 130, 13), new(b, 110, 11)];

        var first = store.WriteAwards(room, lines);
        Assert.Equal(130, first[a]);
        Assert.Equal(110, first[b]);
        Assert.Equal(130, store.WriteAwards(room, lines)[a]);

        SqliteConnection.ClearAllPools();
        var restarted = Open();
        Assert.Equal(130, restarted.WriteAwards(room, lines)[a]);
        Assert.Equal(130, restarted.GetUser(a)!.Integral);
        Assert.Equal(13, restarted.GetUser(a)!.Score);
        Assert.Equal(2, restarted.CountAwards(room));
        Assert.True(logs.Contains("already written"));

        // Room ids are never handed out twice, so a new room after the restart pays again.
        var next = restarted.CreateRoomId();
        Assert.True(next > room);
        Assert.Equal(260, restarted.WriteAwards(next, lines)[a]);
    }

    [Fact]
    public void AccountsAndTokensSurviveARestartAndStrangeAccountNamesAreJustNames()
    {
        var store = Open();
        var evil = "x'); DROP TABLE users; --";
        var (user, created) = store.LoginDevice(evil, evil);
        Assert.True(created);
        var token = store.IssueToken(user.Id, TimeSpan.FromHours(1));

        SqliteConnection.ClearAllPools();
        var restarted = Open();
        Assert.Equal(user.Id, restarted.ValidateToken(token));
        var (again, createdAgain) = restarted.LoginDevice(evil, evil);
        Assert.False(createdAgain);
        Assert.Equal(user.Id, again.Id);
        Assert.Null(restarted.ValidateToken(token + "x"));
        Assert.Null(restarted.ValidateToken(null));
    }

    [Fact]
    public void OnlyTheOwnerMayReadTheDatabase()
    {
        if (OperatingSystem.IsWindows()) return;
        Open();
        var mode = File.GetUnixFileMode(Path.Combine(directory, "nested", "hubbub.db"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, mode);
    }

    [Fact]
    public void TheConnectionStringFormIsAccepted()
    {
        var path = Path.Combine(directory, "cs.db");
        var store = new AccountStore($"Data Source={path}", logs.Factory.CreateLogger<AccountStore>());
        Assert.True(store.LoginDevice("c", "c").Created);
        Assert.True(File.Exists(path));
    }
}
