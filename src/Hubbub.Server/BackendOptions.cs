namespace Hubbub.Server;

/// <summary>
/// Every setting of the backend. Program.Main binds it from the configuration section "Hubbub"
/// (appsettings.json, environment variables <c>Hubbub__X</c>, command line <c>--Hubbub:X=...</c>);
/// an in-process host fills it directly.
/// </summary>
public sealed class BackendOptions
{
    public const string SectionName = "Hubbub";

    /// <summary>Address every listener binds to; loopback unless configured.</summary>
    public string BindAddress { get; set; } = "127.0.0.1";

    /// <summary>Host name written into room addresses; empty means <see cref="BindAddress"/>.</summary>
    public string PublicHost { get; set; } = "";

    /// <summary>REST port; 0 picks a free port.</summary>
    public int RestPort { get; set; } = 8081;

    /// <summary>Lobby WebSocket port (path /ws); 0 picks a free port.</summary>
    public int LobbyPort { get; set; } = 7000;

    /// <summary>Room WebSocket port (path /room/{roomId}); 0 picks a free port.</summary>
    public int RoomPort { get; set; } = 7001;

    /// <summary>Seats per room, 2 to 4.</summary>
    public int RoomSize { get; set; } = 4;

    /// <summary>Smallest room formed once <see cref="MatchWaitSeconds"/> has passed, 1 to 4.</summary>
    public int MinRoomPlayers { get; set; } = 2;

    /// <summary>How long the oldest queued player waits for a full room before a smaller one forms.</summary>
    public double MatchWaitSeconds { get; set; } = 10;

    /// <summary>Fill rooms formed after the wait with idle server seats up to <see cref="RoomSize"/>.</summary>
    public bool BotFill { get; set; }

    /// <summary>The shared password every device login must carry.</summary>
    public string LoginPassword { get; set; } = "kqmrtoy5818pwzxuv@h";

    /// <summary>Where the accounts live: "Sqlite" (the embedded default) or "PostgreSql", in any case.</summary>
    public string DatabaseProvider { get; set; } = "Sqlite";

    /// <summary>
    /// With Sqlite: a file path (relative to the working directory) or a "Data Source=..." connection
    /// string. With PostgreSql: a connection string ("Host=...;Port=...;Database=...;Username=...;Password=...").
    /// </summary>
    public string Database { get; set; } = "data/hubbub.db";

    /// <summary>Lock frames per second sent to a running game.</summary>
    public int LockFrameRate { get; set; } = 15;

    /// <summary>
    /// Lock frames per game. Clients run four simulation frames per lock frame and only apply a
    /// frame once its successor has arrived, so frames 0..450 let them reach frame 1800.
    /// </summary>
    public int LockFramesPerGame { get; set; } = 1800 / 4 + 1;

    public double ReadyTimeoutSeconds { get; set; } = 10;

    /// <summary>
    /// Seconds between the end of the wait for ready and a game's first frame, in which the
    /// clients count down "3, 2, 1"; announced by the game's state change to
    /// <see cref="Hubbub.Game.Net.GameStart.CountingDown"/>. 0: the first frame follows at once, unannounced.
    /// </summary>
    public double StartCountdownSeconds { get; set; } = Hubbub.Game.Net.GameStart.CountdownSeconds;

    public double SelectionTimeoutSeconds { get; set; } = 30;
    public double SettlementTimeoutSeconds { get; set; } = 8;
    public double BetweenGamesSeconds { get; set; } = 4;
    public double RoomEndDelaySeconds { get; set; } = 1;

    /// <summary>A room with no member connected for this long is closed without awards.</summary>
    public double RoomAbandonSeconds { get; set; } = 60;

    /// <summary>A queued player whose lobby connection closed leaves the queue unless it is back within this time.</summary>
    public double LobbyGraceSeconds { get; set; } = 5;

    /// <summary>A lobby connection nobody has bound within this time is closed (the client connects again).</summary>
    public double LobbyUnboundSeconds { get; set; } = 90;

    /// <summary>Lobby connections not yet bound, per remote address, before more are refused.</summary>
    public int LobbyMaxUnboundPerAddress { get; set; } = 256;

    /// <summary>Lobby connections not yet bound, in all, before more are refused.</summary>
    public int LobbyMaxUnbound { get; set; } = 20_000;

    public double TokenLifetimeHours { get; set; } = 720;

    /// <summary>Match requests consume one rewarded advert each (result 45 without one).</summary>
    public bool RequireAdvertBeforeMatch { get; set; }

    public bool AdvertsEnabled { get; set; }
    public string AdvertAppId { get; set; } = "hubbub-app";

    /// <summary>The app's key as the advert SDK knows it: every client gets it, so it names the app and signs nothing.</summary>
    public string AdvertAppKey { get; set; } = "hubbub-advert-key";

    public string AdvertPlacementId { get; set; } = "match-reward";

    /// <summary>Length of the creative an advert shows, in seconds.</summary>
    public int AdvertSeconds { get; set; } = 5;

    /// <summary>Largest socket message accepted, in bytes.</summary>
    public int MaxMessageBytes { get; set; } = 4096;

    /// <summary>Largest REST request body accepted, in bytes.</summary>
    public int MaxRequestBytes { get; set; } = 16 * 1024;

    public int MaxActionsPerSecond { get; set; } = 30;

    /// <summary>Messages waiting for one socket before it is cut off.</summary>
    public int SendQueueLimit { get; set; } = 256;

    /// <summary>
    /// Origins allowed on the WebSocket endpoints. Empty: requests without an Origin header and
    /// from loopback origins only. Requests without an Origin header (native clients) always pass.
    /// </summary>
    public string[] AllowedOrigins { get; set; } = [];

    /// <summary>Failed logins per remote address per minute before further attempts are refused.</summary>
    public int LoginAttemptsPerMinute { get; set; } = 20;

    /// <summary>Log every relayed frame (off: 15 lines a second per room).</summary>
    public bool LogFrames { get; set; }

    /// <summary>Log the room clock's lateness every this many seconds (0: never).</summary>
    public double ClockStatsSeconds { get; set; }

    /// <summary>
    /// Threads that run the server's own simulation of every game (0: a quarter of the cores, at
    /// least one). A game costs 5–20 ms of one thread in all.
    /// </summary>
    public int VerificationThreads { get; set; }

    /// <summary>
    /// Worker processes that run those simulations (0: threads of this process). In a process of
    /// their own the simulations' memory is collected apart from the rooms', so a collection
    /// never pauses a room's frames; the standalone server can start them, an embedded backend
    /// always uses threads.
    /// </summary>
    public int VerificationProcesses { get; set; }

    /// <summary>Simulation time one game may take on the server before it is void (every player scores zero).</summary>
    public int VerificationBudgetMilliseconds { get; set; } = 2000;

    internal int EffectiveVerificationThreads =>
        VerificationThreads > 0 ? VerificationThreads : Math.Max(1, Environment.ProcessorCount / 4);

    internal Store.DatabaseProvider EffectiveDatabaseProvider =>
        Store.StoreDialect.TryParseProvider(DatabaseProvider, out var provider) ? provider : Store.DatabaseProvider.Sqlite;

    internal string EffectivePublicHost => string.IsNullOrWhiteSpace(PublicHost) ? BindAddress : PublicHost;

    /// <summary>Answers the problems with these settings, empty when they are usable.</summary>
    public IReadOnlyList<string> Validate()
    {
        var problems = new List<string>();
        void Check(bool ok, string text)
        {
            if (!ok) problems.Add(text);
        }

        Check(System.Net.IPAddress.TryParse(BindAddress, out _) || BindAddress == "localhost", $"BindAddress '{BindAddress}' is not an IP address");
        Check(RestPort is >= 0 and <= 65535, "RestPort must be 0..65535");
        Check(LobbyPort is >= 0 and <= 65535, "LobbyPort must be 0..65535");
        Check(RoomPort is >= 0 and <= 65535, "RoomPort must be 0..65535");
        Check(RoomSize is >= 2 and <= 4, "RoomSize must be 2..4");
        Check(MinRoomPlayers >= 1 && MinRoomPlayers <= 4, "MinRoomPlayers must be 1..4");
        Check(MatchWaitSeconds >= 0, "MatchWaitSeconds must not be negative");
        Check(!string.IsNullOrEmpty(LoginPassword), "LoginPassword must not be empty");
        Check(!string.IsNullOrWhiteSpace(Database), "Database must be set");
        if (!Store.StoreDialect.TryParseProvider(DatabaseProvider, out var provider))
        {
            problems.Add($"DatabaseProvider '{DatabaseProvider}' is not Sqlite or PostgreSql");
        }
        else if (!string.IsNullOrWhiteSpace(Database) && Store.StoreDialect.ProblemWith(provider, Database) is { } databaseProblem)
        {
            problems.Add(databaseProblem);
        }
        Check(LockFrameRate is >= 1 and <= 1000, "LockFrameRate must be 1..1000");
        Check(LockFramesPerGame >= 1, "LockFramesPerGame must be at least 1");
        Check(ReadyTimeoutSeconds >= 0 && SelectionTimeoutSeconds >= 0 && SettlementTimeoutSeconds >= 0
              && BetweenGamesSeconds >= 0 && RoomEndDelaySeconds >= 0 && RoomAbandonSeconds > 0 && LobbyGraceSeconds >= 0, "timeouts must not be negative");
        Check(StartCountdownSeconds is >= 0 and <= 10, "StartCountdownSeconds must be 0..10");
        Check(TokenLifetimeHours > 0, "TokenLifetimeHours must be positive");
        Check(LobbyUnboundSeconds >= 1, "LobbyUnboundSeconds must be at least 1");
        Check(LobbyMaxUnboundPerAddress >= 1 && LobbyMaxUnbound >= LobbyMaxUnboundPerAddress,
            "LobbyMaxUnboundPerAddress must be at least 1 and LobbyMaxUnbound at least as large");
        Check(MaxMessageBytes is >= 256 and <= 1 << 20, "MaxMessageBytes must be 256..1048576");
        Check(MaxRequestBytes is >= 256 and <= 1 << 20, "MaxRequestBytes must be 256..1048576");
        Check(MaxActionsPerSecond >= 1, "MaxActionsPerSecond must be at least 1");
        Check(SendQueueLimit >= 8, "SendQueueLimit must be at least 8");
        Check(VerificationThreads is >= 0 and <= 64, "VerificationThreads must be 0..64");
        Check(VerificationProcesses is >= 0 and <= 16, "VerificationProcesses must be 0..16");
        Check(VerificationBudgetMilliseconds >= 10, "VerificationBudgetMilliseconds must be at least 10");
        Check(LoginAttemptsPerMinute >= 1, "LoginAttemptsPerMinute must be at least 1");
        Check(AdvertSeconds is >= 1 and <= 120, "AdvertSeconds must be 1..120");
        Check(!RequireAdvertBeforeMatch || AdvertsEnabled, "RequireAdvertBeforeMatch needs AdvertsEnabled");
        if (AdvertsEnabled)
        {
            Check(!string.IsNullOrEmpty(AdvertAppId) && !string.IsNullOrEmpty(AdvertAppKey) && !string.IsNullOrEmpty(AdvertPlacementId),
                "AdvertAppId, AdvertAppKey and AdvertPlacementId must be set when adverts are enabled");
        }
        Check(ReplayRetentionDays >= 1, "ReplayRetentionDays must be at least 1");
        ValidateOwnBlock(problems);
        ValidateTransportBlock(problems);
        ValidateClusterBlock(problems);
        return problems;
    }

    /// <summary>Days a played game stays in the archive, so that its members can fetch the replay; at least 1.</summary>
    public int ReplayRetentionDays { get; set; } = 7;

    // Advert receipts and bad input.

    /// <summary>
    /// The key that signs advert reward receipts, at least 16 characters; it never leaves the
    /// server and is never logged. Empty: 32 random bytes kept in "advert-receipt.key" in the data
    /// folder, made on first start (the servers of one cluster must share one key: set it here).
    /// </summary>
    public string AdvertReceiptSecret { get; set; } = "";

    /// <summary>Seconds a reward receipt stays good after the advert network gave it out.</summary>
    public int AdvertReceiptSeconds { get; set; } = 600;

    /// <summary>Seconds between two warnings about one address's bad requests; the lines in between are counted, not written.</summary>
    public double BadInputLogSeconds { get; set; } = 10;

    private void ValidateOwnBlock(List<string> problems)
    {
        if (AdvertReceiptSecret.Length is > 0 and < 16) problems.Add("AdvertReceiptSecret must be empty or at least 16 characters");
        if (AdvertReceiptSeconds is < 10 or > 86_400) problems.Add("AdvertReceiptSeconds must be 10..86400");
        if (!(BadInputLogSeconds > 0)) problems.Add("BadInputLogSeconds must be positive");
    }

    // Transport: TLS on the listeners, and the threads that run work which may wait on the database.

    /// <summary>
    /// The certificate the listeners serve TLS with: a PKCS#12 file (.pfx, .p12) or a PEM file
    /// (certificate first, then any intermediates, the private key too unless <see cref="TlsKeyPath"/>
    /// names it). Empty (the default): plain http and ws, as the embedded backend always runs.
    /// Set, REST is https and the lobby and rooms are wss on the same ports.
    /// </summary>
    public string TlsCertificatePath { get; set; } = "";

    /// <summary>The PEM private key of a PEM certificate when it is in a file of its own; empty otherwise.</summary>
    public string TlsKeyPath { get; set; } = "";

    /// <summary>The password of the PKCS#12 file or of an encrypted PEM key; never logged. Empty: none.</summary>
    public string TlsCertificatePassword { get; set; } = "";

    /// <summary>
    /// The addresses handed to clients say wss although this backend listens plain: a
    /// TLS-terminating proxy stands in front of it on the same ports. Implied by <see cref="TlsCertificatePath"/>.
    /// </summary>
    public bool PublicTls { get; set; }

    /// <summary>
    /// Threads that run the REST handlers and the room sockets' token checks, which read and
    /// write the database synchronously (0: 32). They keep a slow query off the threads that
    /// carry the sockets and off the thread pool that sends the rooms' frames.
    /// </summary>
    public int StoreThreads { get; set; }

    internal bool UsesTls => !string.IsNullOrEmpty(TlsCertificatePath);

    /// <summary>The scheme of the room addresses handed to clients: the room listener's own.</summary>
    internal string RoomScheme => UsesTls || PublicTls ? "wss" : "ws";

    internal int EffectiveStoreThreads => StoreThreads > 0 ? StoreThreads : 32;

    private void ValidateTransportBlock(List<string> problems)
    {
        if (UsesTls && !File.Exists(TlsCertificatePath)) problems.Add($"TlsCertificatePath '{TlsCertificatePath}' is not a file");
        if (!string.IsNullOrEmpty(TlsKeyPath) && !UsesTls) problems.Add("TlsKeyPath needs TlsCertificatePath");
        else if (!string.IsNullOrEmpty(TlsKeyPath) && !File.Exists(TlsKeyPath)) problems.Add($"TlsKeyPath '{TlsKeyPath}' is not a file");
        if (!string.IsNullOrEmpty(TlsCertificatePassword) && !UsesTls) problems.Add("TlsCertificatePassword needs TlsCertificatePath");
        if (StoreThreads is < 0 or > 256) problems.Add("StoreThreads must be 0..256");
    }

    // The cluster and its operators.

    /// <summary>
    /// How this node finds the others: "Localhost" (the default: a cluster of one, in this
    /// process, needing no other service) or "Redis" (membership kept in <see cref="RedisConnection"/>).
    /// </summary>
    public string Cluster { get; set; } = "Localhost";

    /// <summary>The Redis server that keeps the cluster's membership and queue ("host:port[,password=...]"); never logged in the clear.</summary>
    public string RedisConnection { get; set; } = "";

    /// <summary>The name every node of one cluster shares.</summary>
    public string ClusterId { get; set; } = "hubbub";

    /// <summary>This node's name in logs and metrics; empty: its public host and REST port.</summary>
    public string NodeName { get; set; } = "";

    /// <summary>Port the node's silo speaks to other silos on; 0 picks a free port.</summary>
    public int SiloPort { get; set; }

    /// <summary>Port of the silo's client gateway; 0 picks a free port.</summary>
    public int GatewayPort { get; set; }

    /// <summary>Address other silos reach this one on; empty: <see cref="BindAddress"/> (loopback when that is "localhost").</summary>
    public string SiloAddress { get; set; } = "";

    /// <summary>Port of /healthz, /readyz and /metrics (kept off the public REST port); 0 picks a free port.</summary>
    public int OperationsPort { get; set; } = 8082;

    /// <summary>How long a draining node lets its running rooms finish before it exits anyway.</summary>
    public double DrainSeconds { get; set; } = 900;

    /// <summary>Serve the actor framework's own dashboard on <see cref="DashboardPort"/>.</summary>
    public bool OrleansDashboard { get; set; }

    public int DashboardPort { get; set; } = 8083;

    /// <summary>
    /// Addresses of the front door (haproxy with <c>send-proxy-v2</c>) whose connections to REST
    /// and the lobby begin with a PROXY protocol v2 header naming the client. Connections from
    /// these addresses must carry one; others are taken as they come. Empty (the default): no
    /// header is read, and behind a TCP front door every client has the front door's address.
    /// </summary>
    public string[] ProxyProtocolFrom { get; set; } = [];

    internal bool ClusterOnRedis => string.Equals(Cluster, "Redis", StringComparison.OrdinalIgnoreCase);

    internal string EffectiveNodeName => string.IsNullOrWhiteSpace(NodeName) ? $"{EffectivePublicHost}:{RestPort}" : NodeName;

    private void ValidateClusterBlock(List<string> problems)
    {
        if (!ClusterOnRedis && !string.Equals(Cluster, "Localhost", StringComparison.OrdinalIgnoreCase))
            problems.Add($"Cluster '{Cluster}' is not Localhost or Redis");
        if (ClusterOnRedis && string.IsNullOrWhiteSpace(RedisConnection)) problems.Add("RedisConnection must be set when Cluster is Redis");
        if (string.IsNullOrWhiteSpace(ClusterId)) problems.Add("ClusterId must be set");
        if (SiloPort is < 0 or > 65535) problems.Add("SiloPort must be 0..65535");
        if (GatewayPort is < 0 or > 65535) problems.Add("GatewayPort must be 0..65535");
        if (OperationsPort is < 0 or > 65535) problems.Add("OperationsPort must be 0..65535");
        if (DashboardPort is < 0 or > 65535) problems.Add("DashboardPort must be 0..65535");
        if (SiloAddress.Length > 0 && !System.Net.IPAddress.TryParse(SiloAddress, out _)) problems.Add($"SiloAddress '{SiloAddress}' is not an IP address");
        if (!(DrainSeconds >= 0)) problems.Add("DrainSeconds must not be negative");
        foreach (var proxy in ProxyProtocolFrom)
        {
            if (!System.Net.IPAddress.TryParse(proxy, out _)) problems.Add($"ProxyProtocolFrom '{proxy}' is not an IP address");
        }
    }
}
