/*
 * Checks how Program.LoadOptions merges defaults, environment variables and command-line
 * arguments, and how it refuses bad values: it returns null and writes the reason to the given
 * writer. The last test skips the loader and hands options straight to BackendHost.StartAsync,
 * which refuses by throwing instead.
 */
namespace Hubbub.Server.Tests;

public sealed class OptionsTests
{
    [Fact]
    public void TheDefaultsAreTheDocumentedOnes()
    {
        var options = Program.LoadOptions([], TextWriter.Null, Path.GetTempPath())!;
        Assert.Equal("127.0.0.1", options.Network.BindAddress);
        Assert.Equal((8081, 7000, 7001), (options.Rest.RestPort, options.Lobby.LobbyPort, options.Rooms.RoomPort));
        Assert.Equal(4, options.Rooms.RoomSize);
        Assert.Equal("kqmrtoy5818pwzxuv@h", options.Rest.LoginPassword);
        Assert.Equal(15, options.Rooms.LockFrameRate);
        Assert.Equal(451, options.Rooms.LockFramesPerGame);
        Assert.False(options.Rooms.BotFill);
        Assert.False(options.Adverts.AdvertsEnabled);
        Assert.Equal(7, options.Store.ReplayRetentionDays);
    }

    [Fact]
    public void TheCommandLineAndTheEnvironmentOverrideTheDefaults()
    {
        // The double underscore stands for the colon in a configuration key. The variable belongs
        // to the whole process, so the finally block must remove it, or later loads in this run
        // would see 3 as well.
        Environment.SetEnvironmentVariable("Hubbub__MinRoomPlayers", "3");
        try
        {
            var options = Program.LoadOptions(["--Hubbub:RoomSize=3", "--Hubbub:BotFill=true", "--Hubbub:AllowedOrigins:0=https://a.example"],
                TextWriter.Null, Path.GetTempPath())!;
            Assert.Equal(3, options.Rooms.RoomSize);
            Assert.Equal(3, options.Rooms.MinRoomPlayers);
            Assert.True(options.Rooms.BotFill);
            Assert.Equal(["https://a.example"], options.Network.AllowedOrigins);
        }
        finally
        {
            Environment.SetEnvironmentVariable("Hubbub__MinRoomPlayers", null);
        }
    }

    /// <summary>
    /// Each row pairs one argument with text the error must contain. RequireAdvertBeforeMatch fails
    /// because AdvertsEnabled is false by default. The lower-case postgresql row gets past the
    /// provider name and fails on its connection string, so the name is matched without regard to
    /// case.
    /// </summary>
    [Theory]
    [InlineData("--Hubbub:RoomSize=5", "RoomSize")]
    [InlineData("--Hubbub:RoomSize=abc", "unreadable")]
    [InlineData("--Hubbub:LockFrameRate=0", "LockFrameRate")]
    [InlineData("--Hubbub:BindAddress=not-an-ip", "BindAddress")]
    [InlineData("--Hubbub:RequireAdvertBeforeMatch=true", "AdvertsEnabled")]
    [InlineData("--Hubbub:DatabaseProvider=Oracle", "DatabaseProvider 'Oracle' is not Sqlite or PostgreSql")]
    [InlineData("--Hubbub:DatabaseProvider=postgresql", "not a readable PostgreSQL connection string")]
    [InlineData("--Hubbub:ReplayRetentionDays=0", "ReplayRetentionDays must be at least 1")]
    public void BadSettingsAreReportedAndNothingStarts(string arg, string mentioned)
    {
        var errors = new StringWriter();
        Assert.Null(Program.LoadOptions([arg], errors, Path.GetTempPath()));
        Assert.Contains(mentioned, errors.ToString());
    }

    [Fact]
    public async Task AnInvalidSettingStopsTheInProcessStart()
    {
        await Assert.ThrowsAsync<ArgumentException>(() => BackendHost.StartAsync(new BackendOptions { Rooms = { RoomSize = 1 } }));
    }
}
