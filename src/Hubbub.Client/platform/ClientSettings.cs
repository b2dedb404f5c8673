using System.Text.Json;
using Hubbub.Engine.Platform;

namespace Hubbub.Client.Platform;

/// <summary>
/// The client's settings: the backend host (one host for REST on 8081 and the lobby on 7000),
/// whether that backend is reached over TLS (https and wss instead of http and ws), the login
/// password and the font file. Each is taken from the command line, else the environment
/// (HUBBUB_SERVER_HOST, HUBBUB_SERVER_TLS, HUBBUB_LOGIN_PASSWORD, HUBBUB_FONT_PATH), else the
/// settings file "hubbub.json" in the profile folder ("serverHost", "serverTls", "loginPassword",
/// "fontPath"), else the one beside the executable, else its default. A bad value or a broken
/// file is logged and the lower source or default stays. The password is never logged. A host
/// resolves them once and gives them to the client scene it boots (<see cref="Scene.SetSingle{T}"/>)
/// before it builds the start scene: the lobby channel takes its address when the application
/// manager wakes.
/// </summary>
public sealed class ClientSettings
{
    /// <summary>The backend host when none is configured.</summary>
    public const string DefaultServerHost = "127.0.0.1";

    /// <summary>The login password when none is configured.</summary>
    public const string DefaultLoginPassword = "kqmrtoy5818pwzxuv@h";

    /// <summary>Name of the settings file.</summary>
    public const string FileName = "hubbub.json";

    // How a switch's "on" is kept among the settings files' texts.
    private const string TlsOn = "true";

    private static readonly ClientSettings defaults = new();

    /// <summary>The backend host name or address.</summary>
    public string ServerHost { get; init; } = DefaultServerHost;

    /// <summary>True when a source named the host (the desktop starts its own backend otherwise).</summary>
    public bool ServerHostConfigured { get; init; }

    /// <summary>
    /// True when REST and the lobby are reached with https and wss (off by default, and always
    /// for the backend the desktop starts itself). A room's address comes from the backend as
    /// it is, ws or wss.
    /// </summary>
    public bool ServerTls { get; init; }

    /// <summary>The password sent with the device login.</summary>
    public string LoginPassword { get; init; } = DefaultLoginPassword;

    /// <summary>A font file to try first, or null.</summary>
    public string? FontPath { get; init; }

    /// <summary>The settings of <paramref name="scene"/>'s client, or the defaults when its host gave it none.</summary>
    public static ClientSettings Of(Scene? scene) => scene?.GetSingle<ClientSettings>() ?? defaults;

    /// <summary>The host as it stands in an address: an IPv6 literal goes between brackets.</summary>
    public string ServerHostForUrl =>
        ServerHost.Contains(':') && !ServerHost.StartsWith('[') ? "[" + ServerHost + "]" : ServerHost;

    /// <summary>The REST base address: http or https, the host, port 8081.</summary>
    public string RestBaseUrl =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}://{1}:8081", ServerTls ? "https" : "http", ServerHostForUrl);

    /// <summary>The lobby's address: ws or wss, the host, port 7000, path /ws.</summary>
    public string LobbyUrl =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}://{1}:7000/ws?systemId=123", ServerTls ? "wss" : "ws", ServerHostForUrl);

    /// <summary>
    /// Resolves the settings from the command line's values, the environment and the settings
    /// files; <paramref name="serverTls"/> is the command line's word on TLS, null when it said none.
    /// </summary>
    public static ClientSettings Resolve(string? serverHost = null, string? fontPath = null, string? profileDirectory = null, bool? serverTls = null) =>
        Resolve(serverHost, fontPath, profileDirectory ?? Preferences.DefaultProfileDirectory(), Environment.GetEnvironmentVariable, AppContext.BaseDirectory,
            serverTls);

    internal static ClientSettings Resolve(string? cliHost, string? cliFont, string profileDirectory, Func<string, string?> environment, string executableDirectory,
        bool? cliTls = null)
    {
        var files = new[] { Path.Combine(profileDirectory, FileName), Path.Combine(executableDirectory, FileName) }
            .Distinct(StringComparer.Ordinal)
            .Select(ReadFile)
            .ToList();

        string? host = null;
        string? hostSource = null;
        foreach (var (candidate, source) in Candidates(cliHost, "--server-host", environment("HUBBUB_SERVER_HOST"), "HUBBUB_SERVER_HOST", files, "serverHost"))
        {
            if (IsValidHost(candidate)) { host = candidate.Trim(); hostSource = source; break; }
            Log.Warning($"server host from {source} ignored: \"{candidate}\" is not a host name or address");
        }

        bool? tls = null;
        string? tlsSource = null;
        var cliTlsText = cliTls is { } on ? (on ? TlsOn : "false") : null;
        foreach (var (candidate, source) in Candidates(cliTlsText, "--server-tls", environment("HUBBUB_SERVER_TLS"), "HUBBUB_SERVER_TLS", files, "serverTls"))
        {
            if (ParseSwitch(candidate) is { } value) { tls = value; tlsSource = source; break; }
            Log.Warning($"server TLS from {source} ignored: \"{candidate}\" is not true or false");
        }

        string? password = null;
        foreach (var (candidate, source) in Candidates(null, "", environment("HUBBUB_LOGIN_PASSWORD"), "HUBBUB_LOGIN_PASSWORD", files, "loginPassword"))
        {
            if (candidate.Length > 0) { password = candidate; break; }
            Log.Warning($"login password from {source} ignored: it is empty");
        }

        string? font = null;
        foreach (var (candidate, _) in Candidates(cliFont, "--font", environment("HUBBUB_FONT_PATH"), "HUBBUB_FONT_PATH", files, "fontPath"))
        {
            if (candidate.Trim().Length > 0) { font = candidate; break; }
        }

        var settings = new ClientSettings
        {
            ServerHost = host ?? DefaultServerHost,
            ServerHostConfigured = host != null,
            ServerTls = tls ?? false,
            LoginPassword = password ?? DefaultLoginPassword,
            FontPath = font,
        };
        Log.Info($"server host {settings.ServerHost} ({hostSource ?? "default"})");
        if (settings.ServerTls) Log.Info($"server reached over TLS: https and wss ({tlsSource})");
        return settings;
    }

    private static IEnumerable<(string Value, string Source)> Candidates(
        string? cli, string cliName, string? env, string envName, List<(string Path, Dictionary<string, string> Values)> files, string member)
    {
        if (cli != null) yield return (cli, "the command line (" + cliName + ")");
        if (!string.IsNullOrEmpty(env)) yield return (env, "the environment (" + envName + ")");
        foreach (var (path, values) in files)
        {
            if (values.TryGetValue(member, out var v)) yield return (v, path);
        }
    }

    // Only a plain host name or an IP address: anything that could carry a path, a port, a user
    // or a query into the addresses built from it is refused.
    private static bool IsValidHost(string host)
    {
        var h = host.Trim();
        if (h.Length == 0 || h.Length > 253) return false;
        if (h.StartsWith('[') && h.EndsWith(']')) h = h[1..^1];
        return Uri.CheckHostName(h) is UriHostNameType.Dns or UriHostNameType.IPv4 or UriHostNameType.IPv6;
    }

    // true/false or 1/0, in any case and with spaces around.
    private static bool? ParseSwitch(string text) => text.Trim().ToLowerInvariant() switch
    {
        "true" or "1" => true,
        "false" or "0" => false,
        _ => null,
    };

    private static (string Path, Dictionary<string, string> Values) ReadFile(string path)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path)) return (path, values);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"settings file {path} ignored: it is not a JSON object");
                return (path, values);
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Name is not ("serverHost" or "serverTls" or "loginPassword" or "fontPath")) continue;
                if (p.Value.ValueKind == JsonValueKind.String) values[p.Name] = p.Value.GetString()!;
                else if (p.Name == "serverTls" && p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) values[p.Name] = p.Value.ValueKind == JsonValueKind.True ? TlsOn : "false";
                else Log.Error($"settings file {path}: \"{p.Name}\" ignored, it must be {(p.Name == "serverTls" ? "true or false" : "a string")}");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings file {path} ignored: {e.Message}");
            values.Clear();
        }
        return (path, values);
    }
}
