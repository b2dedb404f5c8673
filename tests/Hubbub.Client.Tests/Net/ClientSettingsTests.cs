/*
 * Checks how ClientSettings.Resolve picks the server host, login password and font path from the
 * command line, the environment, two settings files and built-in defaults. Each test fills some of
 * these sources, resolves, and compares the result. The two folders are fresh temporary ones and
 * the environment is a dictionary, so the machine's own settings play no part. The log capture
 * shows whether refused values are reported and passwords kept out.
 */
using Hubbub.Client.Platform;
using Hubbub.Engine.Platform;

namespace Hubbub.Client.Tests.Net;

public sealed class ClientSettingsTests : IDisposable
{
    private readonly string profile = Directory.CreateTempSubdirectory("hubbub-profile-").FullName;
    private readonly string exeDir = Directory.CreateTempSubdirectory("hubbub-exe-").FullName;
    private readonly Dictionary<string, string> environment = new();
    private readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        Directory.Delete(profile, true);
        Directory.Delete(exeDir, true);
    }

    /// <summary>
    /// Looks variables up in the dictionary, where an unset name gives null, and passes both
    /// temporary folders. Files and variables must therefore be in place before the call.
    /// </summary>
    private ClientSettings Resolve(string? cliHost = null, string? cliFont = null) =>
        ClientSettings.Resolve(cliHost, cliFont, profile, n => environment.GetValueOrDefault(n), exeDir);

    [Fact]
    public void DefaultsWithoutAnySource()
    {
        var s = Resolve();
        Assert.Equal("127.0.0.1", s.ServerHost);
        Assert.False(s.ServerHostConfigured);
        Assert.Equal("kqmrtoy5818pwzxuv@h", s.LoginPassword);
        Assert.Null(s.FontPath);
    }

    [Fact]
    public void CommandLineBeatsEnvironmentBeatsProfileFileBeatsExecutableFile()
    {
        File.WriteAllText(Path.Combine(exeDir, "hubbub.json"), "{\"serverHost\":\"exe.example\",\"loginPassword\":\"exe-pw\",\"fontPath\":\"/exe.ttf\"}");
        Assert.Equal(("exe.example", "exe-pw", "/exe.ttf"), Triple(Resolve()));

        // The sources merge value by value: this file names only the host, so the password and
        // font still come from the executable's folder.
        File.WriteAllText(Path.Combine(profile, "hubbub.json"), "{\"serverHost\":\"profile.example\"}");
        Assert.Equal(("profile.example", "exe-pw", "/exe.ttf"), Triple(Resolve()));

        environment["HUBBUB_SERVER_HOST"] = "10.0.0.9";
        environment["HUBBUB_LOGIN_PASSWORD"] = "env-pw";
        Assert.Equal(("10.0.0.9", "env-pw", "/exe.ttf"), Triple(Resolve()));

        var s = Resolve("cli.example", "/cli.ttf");
        Assert.Equal(("cli.example", "env-pw", "/cli.ttf"), Triple(s));
        Assert.True(s.ServerHostConfigured);
        Assert.DoesNotContain(log.Messages(), m => m.Contains("exe-pw", StringComparison.Ordinal) || m.Contains("env-pw", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("[\"serverHost\"]")]
    [InlineData("{\"serverHost\":42}")]
    [InlineData("{\"serverHost\":\"evil.example/path?x=\"}")]
    [InlineData("{\"serverHost\":\"user@host\"}")]
    [InlineData("{\"serverHost\":\"\"}")]
    public void ABadSettingsFileIsLoggedAndTheDefaultsStay(string content)
    {
        File.WriteAllText(Path.Combine(profile, "hubbub.json"), content);
        var s = Resolve();
        Assert.Equal("127.0.0.1", s.ServerHost);
        Assert.Equal(ClientSettings.DefaultLoginPassword, s.LoginPassword);
        // Any level from Warning up will do, as long as the message names the file.
        Assert.Contains(log.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains("hubbub.json", StringComparison.Ordinal));
    }

    [Fact]
    public void ABadCommandLineHostFallsBackToTheNextSource()
    {
        environment["HUBBUB_SERVER_HOST"] = "lobby.example";
        // The space and the slash make this host unusable, so the variable set above is taken.
        Assert.Equal("lobby.example", Resolve("a b/c").ServerHost);
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("--server-host", StringComparison.Ordinal));
    }

    private static (string, string, string?) Triple(ClientSettings s) => (s.ServerHost, s.LoginPassword, s.FontPath);
}
