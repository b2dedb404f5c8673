/*
 * Checks the TLS switch from its sources through to the addresses built from it. The first test
 * resolves ClientSettings from a profile file, an environment variable and a command line value,
 * and reads the log for complaints about refused ones. The second puts finished settings into a
 * scene and compares the REST and lobby addresses. No connection is opened.
 */
using Hubbub.Client.Net;
using Hubbub.Client.Platform;
using Hubbub.Engine;
using Hubbub.Engine.Platform;
using Hubbub.Game.Net;

namespace Hubbub.Client.Tests.Net;

/// <summary>The setting that reaches the backend over TLS: its sources in their order, bad values, and the addresses it gives.</summary>
public sealed class ServerTlsSettingTests : IDisposable
{
    private readonly string profile = Directory.CreateTempSubdirectory("hubbub-profile-").FullName;
    private readonly string exeDir = Directory.CreateTempSubdirectory("hubbub-exe-").FullName;
    private readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        Directory.Delete(profile, true);
        Directory.Delete(exeDir, true);
    }

    /// <summary>file: the profile's hubbub.json; env: HUBBUB_SERVER_TLS; cli: the command line's word; warned: a source was refused.</summary>
    [Theory]
    [InlineData(null, null, null, false, null)]
    [InlineData("{\"serverTls\":true}", null, null, true, null)]
    [InlineData("{\"serverTls\":\" TRUE \"}", null, null, true, null)]
    [InlineData("{\"serverTls\":true}", "0", null, false, null)]
    [InlineData("{\"serverTls\":false}", "1", null, true, null)]
    [InlineData(null, "false", true, true, null)]
    [InlineData("{\"serverTls\":true}", null, false, false, null)]
    [InlineData("{\"serverTls\":true}", "yes", null, true, "HUBBUB_SERVER_TLS")]
    [InlineData("{\"serverTls\":1}", null, null, false, "true or false")]
    [InlineData("{\"serverTls\":\"on\"}", null, null, false, "hubbub.json")]
    public void TheCommandLineBeatsTheEnvironmentBeatsTheFileAndABadValueIsSkipped(string? file, string? env, bool? cli, bool expected, string? warned)
    {
        // Without file text no file is written, and the executable's folder stays empty in each
        // case, so a row of nulls tests the built-in default of false.
        if (file != null) File.WriteAllText(Path.Combine(profile, ClientSettings.FileName), file);
        // Only the TLS variable is answered; other names give null, so the machine's environment
        // cannot change the outcome.
        var settings = ClientSettings.Resolve(null, null, profile, n => n == "HUBBUB_SERVER_TLS" ? env : null, exeDir, cli);
        Assert.Equal(expected, settings.ServerTls);
        // Picks out complaints about this setting under either spelling, so a warning on another
        // subject does not count.
        var complaints = log.Entries.Where(e => e.Level >= LogLevel.Warning
            && (e.Message.Contains("serverTls", StringComparison.Ordinal) || e.Message.Contains("server TLS", StringComparison.Ordinal))).Select(e => e.Message).ToList();
        // Null in the row means no complaint at all. With "yes" in the variable and true in the
        // file, the variable is refused by name and the file's true is used.
        if (warned == null) Assert.Empty(complaints);
        else Assert.Contains(complaints, m => m.Contains(warned, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("example.test", false, "http://example.test:8081", "ws://example.test:7000/ws?systemId=123")]
    [InlineData("example.test", true, "https://example.test:8081", "wss://example.test:7000/ws?systemId=123")]
    [InlineData("::1", true, "https://[::1]:8081", "wss://[::1]:7000/ws?systemId=123")]
    public void TheRestAndLobbyAddressesTakeTheScheme(string host, bool tls, string rest, string lobby)
    {
        // A fresh scene for each row, because the base address is kept once built and would carry
        // over to the next host.
        using var scene = new Scene();
        scene.SetSingle(new ClientSettings { ServerHost = host, ServerTls = tls });
        // A null address makes the channel build the lobby's own. Ports and path stay the same
        // with either scheme, and an IPv6 host gets brackets.
        Assert.Equal((rest, lobby), (HttpUtil.initBaseUrl(), new WebsocketUtil(null).Url));
    }
}
