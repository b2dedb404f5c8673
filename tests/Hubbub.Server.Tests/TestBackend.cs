/*
 * Runs a whole backend inside the test process and drives it over HTTP and WebSockets, as a client
 * would. StartAsync sets short timeouts, lets the test change them and starts the host.
 * SignInAsync then logs an account in, binds a lobby connection to it and returns a Player, which
 * asks for a match, waits for its room assignment and joins the room, in that order. Device
 * secrets are remembered by account, so a later login of the same account sends the one it was
 * handed. What the host logs ends up in a LogSink that tests can search.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Hubbub.Server.Tests;

/// <summary>A real backend on free loopback ports with a temp SQLite file and short timeouts.</summary>
internal sealed class TestBackend : IAsyncDisposable
{
    public const string Password = "kqmrtoy5818pwzxuv@h";

    /// <summary>
    /// Deleted with all its contents on dispose, also when the test passed it to StartAsync.
    /// </summary>
    private readonly string directory;
    private readonly HttpClient http = new();
    /// <summary>
    /// The latest device secret handed to each account. Concurrent, because a test may have many
    /// posts under way at once.
    /// </summary>
    private readonly ConcurrentDictionary<string, string> secrets = new(StringComparer.Ordinal);

    private TestBackend(BackendHost host, string directory, LogSink logs, BackendOptions options)
    {
        Host = host;
        this.directory = directory;
        Logs = logs;
        Options = options;
        // The port comes from the host and not from the options, where 0 only asks for a free one.
        http.BaseAddress = new Uri($"http://127.0.0.1:{host.RestPort}");
    }

    public BackendHost Host { get; }
    public LogSink Logs { get; }
    public BackendOptions Options { get; }
    /// <summary>
    /// Where the default SQLite file lies. It does not follow a test that points the store at
    /// another database.
    /// </summary>
    public string DatabasePath => Path.Combine(directory, "hubbub.db");

    /// <summary>Starts a backend; token expiry, bans and the login limiter run on <paramref name="time"/> when given.</summary>
    public static async Task<TestBackend> StartAsync(Action<BackendOptions>? configure = null, string? directory = null, TimeProvider? time = null)
    {
        // A fresh folder for each backend keeps tests that run side by side off each other's
        // database.
        directory ??= Path.Combine(Path.GetTempPath(), "hubbub-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        // Port 0 lets backends run in parallel, and the high account limit lets a test sign in
        // many users. Two players fill a room. A test that needs a game to last overrides
        // LockFramesPerGame, as the stall test does with 451.
        var options = new BackendOptions
        {
            Rest = { RestPort = 0, NewAccountsPerMinute = 100_000 },
            Lobby = { LobbyPort = 0 },
            Rooms =
            {
                RoomPort = 0,
                RoomSize = 2,
                MinRoomPlayers = 2,
                MatchWaitSeconds = 0.3,
                LockFrameRate = 50,
                LockFramesPerGame = 6,
                ReadyTimeoutSeconds = 2,
                StartCountdownSeconds = 0,
                SelectionTimeoutSeconds = 3,
                SettlementTimeoutSeconds = 2,
                BetweenGamesSeconds = 0.1,
                RoomEndDelaySeconds = 0.2,
            },
            Store = { Database = Path.Combine(directory, "hubbub.db") },
            Operations = { OperationsPort = 0 },
        };
        // Runs after the defaults, so the test's values win, and before the host starts with them.
        configure?.Invoke(options);
        var logs = new LogSink();
        var host = await BackendHost.StartAsync(options, logs.Factory, time ?? TimeProvider.System);
        return new TestBackend(host, directory, logs, options);
    }

    /// <summary>The simulation version header's value of a client of this build.</summary>
    public static readonly string SimulationVersion = Hubbub.Game.Sim.SimulationVersion.Current.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The <paramref name="deviceSecret"/> of a login that carries none.</summary>
    public const string NoSecret = "";

    /// <summary>
    /// Posts <paramref name="body"/>; <paramref name="simulationVersion"/>, when given, goes in the
    /// simulation version header. A device login carries, as a client does, the device secret an
    /// earlier login of the same account was handed (or <paramref name="deviceSecret"/> when given),
    /// and the secret its answer hands out is kept for the next.
    /// </summary>
    public async Task<JsonElement> PostAsync(string path, string? body = null, string? token = null, string? simulationVersion = null,
        string? deviceSecret = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path);
        // Added without validation, so a test can also send a token that is not well formed.
        if (token is not null) request.Headers.TryAddWithoutValidation("token", token);
        if (simulationVersion is not null) request.Headers.TryAddWithoutValidation(Hubbub.Game.Sim.SimulationVersion.Header, simulationVersion);
        // Stays null for other paths, so that no secret is looked up for them or kept from their
        // answers.
        var account = path == "/api/sys/accountLogin" ? AccountOf(body) : null;
        // An argument that is not null wins over the kept secret, even an empty one, which then
        // leaves the header out.
        deviceSecret ??= account is not null && secrets.TryGetValue(account, out var kept) ? kept : null;
        if (!string.IsNullOrEmpty(deviceSecret)) request.Headers.TryAddWithoutValidation(Hubbub.Game.Net.AccountWire.DeviceSecretHeader, deviceSecret);
        // Bytes and not StringContent, which would add a charset to the content type. A null body
        // is sent as zero bytes.
        request.Content = new ByteArrayContent(body is null ? [] : Encoding.UTF8.GetBytes(body));
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        var answer = await SendAsync(request);
        // An answer without a secret, such as a refusal or a repeated login, leaves the kept one
        // in place.
        if (account is not null && SecretIn(answer) is { } handed) secrets[account] = handed;
        return answer;
    }

    /// <summary>The device secret the device login of <paramref name="account"/> was handed; null when none was.</summary>
    public string? SecretOf(string account) => secrets.TryGetValue(account, out var secret) ? secret : null;

    /// <summary>The device secret an answer hands out; null when it hands out none.</summary>
    public static string? SecretIn(JsonElement answer) =>
        answer.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.Object && data.TryGetProperty("deviceSecret", out var secret)
            ? secret.GetString()
            : null;

    /// <summary>
    /// Answers null for a body that is not JSON, is not an object or has no account string, so that
    /// tests can post malformed logins and see the server's own answer.
    /// </summary>
    private static string? AccountOf(string? body)
    {
        try
        {
            // A null body is parsed as empty text, which is not valid JSON and so ends in the
            // catch below.
            using var document = JsonDocument.Parse(body ?? "");
            return document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty("account", out var account)
                && account.ValueKind == JsonValueKind.String ? account.GetString() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Asks for a match as a client of this build does.</summary>
    public Task<JsonElement> MatchAsync(string token) => PostAsync("/api/act/match/match", null, token, SimulationVersion);

    public async Task<JsonElement> GetAsync(string path, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (token is not null) request.Headers.TryAddWithoutValidation("token", token);
        return await SendAsync(request);
    }

    /// <summary>
    /// The way out for both GET and POST. The server reports its refusals in the answer's result
    /// field under status 200, so any other status fails the test here.
    /// </summary>
    private async Task<JsonElement> SendAsync(HttpRequestMessage request)
    {
        using var response = await http.SendAsync(request);
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        var text = await response.Content.ReadAsStringAsync();
        using var document = JsonDocument.Parse(text);
        // The clone outlives the document, whose elements can no longer be read once it is
        // disposed.
        return document.RootElement.Clone();
    }

    /// <summary>
    /// Serialising each value quotes and escapes it, so a name with quotes in it still gives valid
    /// JSON. The account name doubles as the device id.
    /// </summary>
    public static string LoginBody(string account, string password = Password) =>
        $"{{\"account\":{JsonSerializer.Serialize(account)}, \"password\":{JsonSerializer.Serialize(password)}, \"deviceId\":{JsonSerializer.Serialize(account)}}}";

    /// <summary>
    /// Answers the session token and fails the test unless the login succeeds. It can be repeated
    /// for an account, since PostAsync sends the secret kept from the first time.
    /// </summary>
    public async Task<string> LoginAsync(string account)
    {
        var answer = await PostAsync("/api/sys/accountLogin", LoginBody(account));
        Assert.Equal(0, answer.GetProperty("result").GetInt32());
        return answer.GetProperty("data").GetProperty("token").GetString()!;
    }

    /// <summary>
    /// Asks the server who the token belongs to, and so also checks that the token is accepted.
    /// </summary>
    public async Task<long> UserIdAsync(string token)
    {
        var answer = await GetAsync("/api/act/user/userInfo", token);
        Assert.Equal(0, answer.GetProperty("result").GetInt32());
        return answer.GetProperty("data").GetProperty("id").GetInt64();
    }

    /// <summary>Signs in, opens the lobby and binds it, as the client does after login.</summary>
    public async Task<Player> SignInAsync(string account)
    {
        var token = await LoginAsync(account);
        var id = await UserIdAsync(token);
        var lobby = await WsClient.ConnectAsync(new Uri($"ws://127.0.0.1:{Host.LobbyPort}/ws?systemId=123"));
        // The first lobby message carries the client id. It has to be read before the bind below,
        // which ties this connection to the token's user.
        var hello = await lobby.NextJsonAsync();
        var clientId = hello.GetProperty("data").GetProperty("clientId").GetString()!;
        var bound = await PostAsync("/api/act/user/setClientId", $"{{\"clientId\":\"{clientId}\"}}", token);
        Assert.Equal(0, bound.GetProperty("result").GetInt32());
        return new Player(this, account, token, id, lobby);
    }

    public async ValueTask DisposeAsync()
    {
        http.Dispose();
        // The host is stopped before the folder is deleted, because it holds the database open.
        await Host.DisposeAsync();
        Logs.Dispose();
        // A pooled SQLite connection keeps its file open after it is closed, which can block the
        // delete. This empties the pools of the whole process, not just this backend's.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // A folder that cannot be deleted stays in the temp directory and does not fail a test
        // that has passed.
        try
        {
            Directory.Delete(directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A signed-in user with a bound lobby connection and, once matched, a room connection.</summary>
internal sealed class Player(TestBackend backend, string account, string token, long id, WsClient lobby) : IAsyncDisposable
{
    public string Account { get; } = account;
    public string Token { get; } = token;
    public long Id { get; } = id;
    public WsClient Lobby { get; } = lobby;
    /// <summary>
    /// Null until JoinAsync has connected.
    /// </summary>
    public WsClient? Room { get; set; }

    public Task<JsonElement> MatchAsync() => backend.MatchAsync(Token);

    /// <summary>Waits for the lobby's room assignment and answers the decoded WsRoom.</summary>
    public async Task<JsonElement> AssignmentAsync()
    {
        var message = await Lobby.NextJsonAsync(m => m.TryGetProperty("seq", out var s) && s.GetInt32() == 2003);
        // The data field is a string that itself holds JSON, so it is parsed a second time.
        using var inner = JsonDocument.Parse(message.GetProperty("data").GetString()!);
        return inner.RootElement.Clone();
    }

    public async Task<WsClient> JoinAsync(JsonElement assignment)
    {
        // The address comes from the assignment, and the token in the query tells the room who is
        // joining.
        Room = await WsClient.ConnectAsync(new Uri(assignment.GetProperty("serverUrl").GetString() + "?token=" + Token));
        return Room;
    }

    /// <summary>
    /// Closes the player's own connections. The backend is only borrowed, and the test disposes it
    /// after its players.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await Lobby.DisposeAsync();
        if (Room is not null) await Room.DisposeAsync();
    }
}

/// <summary>Collects log lines so that tests can look for a desync or a refusal.</summary>
internal sealed class LogSink : ILoggerProvider
{
    /// <summary>
    /// Filled from whichever server threads log, while the test reads it.
    /// </summary>
    private readonly ConcurrentQueue<string> lines = new();

    public LogSink()
    {
        // The sink is the provider of its own factory. Debug has to be set, since a factory leaves
        // out debug messages by default.
        Factory = LoggerFactory.Create(b => b.AddProvider(this).SetMinimumLevel(LogLevel.Debug));
    }

    public ILoggerFactory Factory { get; }

    /// <summary>
    /// A copy, so that a test can go through the lines while the backend keeps logging.
    /// </summary>
    public IReadOnlyList<string> Lines => lines.ToArray();

    /// <summary>
    /// Case-sensitive. The text may include the level, as a line reads "Error: message".
    /// </summary>
    public bool Contains(string text) => lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    public int Count(string text) => lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// The category is dropped: all loggers write to the one queue, in the order their messages
    /// arrive.
    /// </summary>
    public ILogger CreateLogger(string categoryName) => new Logger(this);

    /// <summary>
    /// There is nothing to release, and the lines can still be read after the backend is gone.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class Logger(LogSink sink) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// Filtering is left to the factory's minimum level.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// An exception shows up only as far as the formatter writes it; its stack trace is not
        /// added.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            sink.lines.Enqueue($"{logLevel}: {formatter(state, exception)}");
    }
}
