using System.Data.Common;
using System.Diagnostics;
using System.Security.Cryptography;
using Hubbub.Server.Store;
using Hubbub.TestSupport;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Hubbub.Server.Tests;

/// <summary>
/// One empty accounts database of either provider, for one test: a temp SQLite file, or a fresh
/// database on the run's private PostgreSQL cluster. Opened as often as the test restarts the server.
/// </summary>
internal sealed class TestDatabase : IDisposable
{
    public const string Sqlite = "Sqlite";
    public const string PostgreSql = "PostgreSql";

    private readonly string? directory;
    private readonly string? postgresName;

    private TestDatabase(DatabaseProvider provider, string setting, string? directory, string? postgresName)
    {
        Provider = provider;
        Setting = setting;
        this.directory = directory;
        this.postgresName = postgresName;
    }

    public DatabaseProvider Provider { get; }

    /// <summary>The backend's Database setting for this database.</summary>
    public string Setting { get; }

    public static TheoryData<string> Providers => [Sqlite, PostgreSql];

    public static TestDatabase Create(string provider)
    {
        Assert.True(StoreDialect.TryParseProvider(provider, out var parsed), provider);
        if (parsed == DatabaseProvider.Sqlite)
        {
            var directory = Path.Combine(Path.GetTempPath(), "hubbub-tests", Guid.NewGuid().ToString("N"));
            return new TestDatabase(parsed, Path.Combine(directory, "nested", "hubbub.db"), directory, null);
        }
        var cluster = PostgresCluster.Shared;
        var name = cluster.CreateDatabase();
        return new TestDatabase(parsed, cluster.ConnectionString(name), null, name);
    }

    public void Apply(BackendOptions options)
    {
        options.Store.DatabaseProvider = Provider.ToString();
        options.Store.Database = Setting;
    }

    /// <summary>A store on this database, as a freshly started server would open it.</summary>
    public AccountStore Open(ILogger<AccountStore> logger, TimeProvider? time = null)
    {
        if (Provider == DatabaseProvider.Sqlite) SqliteConnection.ClearAllPools();
        return new AccountStore(Provider, Setting, logger, time);
    }

    /// <summary>A plain connection to this database, past the store, for a test that sets it up or looks at it by hand.</summary>
    public DbConnection Connect()
    {
        DbConnection connection = Provider == DatabaseProvider.Sqlite
            ? new SqliteConnection(SqliteDialect.BuildConnectionString(Setting))
            : new NpgsqlConnection(Setting);
        connection.Open();
        return connection;
    }

    /// <summary>Every byte the database has put on disk so far, journals included.</summary>
    public byte[] StoredBytes()
    {
        if (Provider == DatabaseProvider.Sqlite)
        {
            return Directory.EnumerateFiles(directory!, "*", SearchOption.AllDirectories).SelectMany(ReadShared).ToArray();
        }
        return PostgresCluster.Shared.StoredBytes(postgresName!);
    }

    internal static byte[] ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    public void Dispose()
    {
        if (directory is not null)
        {
            SqliteConnection.ClearAllPools();
            try
            {
                Directory.Delete(directory, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        if (postgresName is not null) PostgresCluster.Shared.DropDatabase(postgresName);
    }
}

/// <summary>
/// A throwaway PostgreSQL cluster for this test run: initdb into a temp folder, started on a free
/// loopback port with its socket in that folder and a generated password, stopped and deleted when
/// the test process is gone. Clusters left behind by a test process that was killed are swept on the
/// next start. As root (CI) the server runs as the postgres system user, since it refuses root.
/// </summary>
internal sealed class PostgresCluster
{
    private const string SuperUser = "hubbub";
    private static readonly Lazy<PostgresCluster> shared = new(Start);

    private readonly string folder;
    private readonly string password;
    private readonly NpgsqlDataSource admin;

    private PostgresCluster(string folder, int port, string password)
    {
        (this.folder, this.password, Port) = (folder, password, port);
        admin = NpgsqlDataSource.Create(ConnectionString("postgres"));
    }

    /// <summary>The run's cluster, started on first use; without PostgreSQL binaries every use fails saying what to install.</summary>
    public static PostgresCluster Shared => shared.Value;

    public int Port { get; }

    private string DataDirectory => Path.Combine(folder, "data");

    private static string Root => Path.Combine(Path.GetTempPath(), "hubbub-pg");

    private static bool AsRoot => Environment.UserName == "root";

    public string ConnectionString(string database, string? password = null) =>
        $"Host=127.0.0.1;Port={Port};Database={database};Username={SuperUser};Password={password ?? this.password};Timeout=10";

    /// <summary>Creates an empty database and answers its name.</summary>
    public string CreateDatabase()
    {
        var name = "t_" + Guid.NewGuid().ToString("N");
        using var command = admin.CreateCommand($"CREATE DATABASE {name}");
        command.ExecuteNonQuery();
        return name;
    }

    public void DropDatabase(string name)
    {
        using var command = admin.CreateCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)");
        command.ExecuteNonQuery();
    }

    /// <summary>The database's table files and the cluster's write-ahead log, after a checkpoint.</summary>
    public byte[] StoredBytes(string database)
    {
        using (var checkpoint = admin.CreateCommand("CHECKPOINT"))
        {
            checkpoint.ExecuteNonQuery();
        }
        using var oid = admin.CreateCommand("SELECT oid FROM pg_database WHERE datname = $1");
        oid.Parameters.Add(new NpgsqlParameter { Value = database });
        var tables = Path.Combine(DataDirectory, "base", Convert.ToString(oid.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture)!);
        var files = Directory.EnumerateFiles(tables).Concat(Directory.EnumerateFiles(Path.Combine(DataDirectory, "pg_wal")));
        return files.SelectMany(TestDatabase.ReadShared).ToArray();
    }

    private static PostgresCluster Start()
    {
        var bin = FindBinaries();
        SweepAbandoned(bin);
        var folder = Path.Combine(Root, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "owner.pid"), Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var password = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var passwordFile = Path.Combine(folder, "password");
        File.WriteAllText(passwordFile, password);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(passwordFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        if (AsRoot) Run("chown", folder, "-R", "postgres:", folder);

        Run(Path.Combine(bin, "initdb"), folder, "-D", Path.Combine(folder, "data"), "-U", SuperUser, "--pwfile", passwordFile,
            "-A", "scram-sha-256", "-E", "UTF8", "--no-locale", "--no-sync", "--no-instructions");
        File.Delete(passwordFile);

        // A free port can be taken by someone else before the server binds it: try a few.
        for (var attempt = 1; ; attempt++)
        {
            var port = LoopbackPort.Free();
            var options = $"-c listen_addresses=127.0.0.1 -p {port} -k {folder} -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=200";
            var (ok, output) = TryRun(Path.Combine(bin, "pg_ctl"), folder, "-D", Path.Combine(folder, "data"), "-l", Path.Combine(folder, "server.log"),
                "-w", "-t", "60", "-o", options, "start");
            if (ok)
            {
                StopWhenGone(bin, folder);
                return new PostgresCluster(folder, port, password);
            }
            if (attempt == 5) throw new InvalidOperationException($"the test PostgreSQL server did not start: {output} {ReadLog(folder)}");
        }
    }

    /// <summary>
    /// A detached watcher stops the server and deletes its folder once this test process is gone,
    /// however it ends: the test host may be torn down before exit handlers finish, or be killed.
    /// </summary>
    private static void StopWhenGone(string bin, string folder)
    {
        var start = new ProcessStartInfo("setsid")
        {
            WorkingDirectory = Root,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        string[] args =
        [
            "-f", "/bin/sh", "-c",
            "exec </dev/null >/dev/null 2>&1; pid=$1; folder=$2; shift 2; while kill -0 \"$pid\"; do sleep 1; done; \"$@\"; rm -rf \"$folder\"",
            "sh", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), folder,
            .. AsPostgres(Path.Combine(bin, "pg_ctl")), "-D", Path.Combine(folder, "data"), "-m", "immediate", "-w", "stop",
        ];
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var watcher = Process.Start(start)!;
        watcher.WaitForExit(TimeSpan.FromSeconds(10));
    }

    /// <summary>Stops and deletes the clusters of test processes that died without stopping theirs.</summary>
    private static void SweepAbandoned(string bin)
    {
        if (!Directory.Exists(Root)) return;
        foreach (var folder in Directory.EnumerateDirectories(Root))
        {
            var owner = Path.Combine(folder, "owner.pid");
            if (File.Exists(owner) && int.TryParse(File.ReadAllText(owner), out var pid) && IsAlive(pid)) continue;
            if (!File.Exists(owner) && Directory.GetLastWriteTimeUtc(folder) > DateTime.UtcNow.AddMinutes(-10)) continue;
            if (Directory.Exists(Path.Combine(folder, "data")))
            {
                TryRun(Path.Combine(bin, "pg_ctl"), folder, "-D", Path.Combine(folder, "data"), "-m", "immediate", "-w", "stop");
            }
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    private static bool IsAlive(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private static string FindBinaries()
    {
        static bool Complete(string dir) => File.Exists(Path.Combine(dir, "initdb")) && File.Exists(Path.Combine(dir, "pg_ctl"));

        var installed = Directory.Exists("/usr/lib/postgresql")
            ? Directory.EnumerateDirectories("/usr/lib/postgresql")
                .Select(d => (Dir: Path.Combine(d, "bin"), Version: int.TryParse(Path.GetFileName(d), out var v) ? v : 0))
                .Where(d => Complete(d.Dir)).OrderByDescending(d => d.Version).Select(d => d.Dir)
            : [];
        var onPath = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries).Where(Complete);
        return installed.Concat(onPath).FirstOrDefault()
            ?? throw new InvalidOperationException(
                "The PostgreSQL tests need the PostgreSQL server binaries (initdb, pg_ctl) under /usr/lib/postgresql/*/bin or on PATH: " +
                "install them, e.g. with 'apt-get install postgresql' (./test.sh does so when run as root on Debian).");
    }

    private static string ReadLog(string folder)
    {
        var log = Path.Combine(folder, "server.log");
        return File.Exists(log) ? File.ReadAllText(log) : "";
    }

    private static void Run(string program, string workingDirectory, params string[] args)
    {
        var (ok, output) = TryRun(program, workingDirectory, args);
        if (!ok) throw new InvalidOperationException($"{Path.GetFileName(program)} failed: {output}");
    }

    /// <summary>The command line that runs a PostgreSQL tool: as the postgres user when this process is root, since the server refuses root.</summary>
    private static string[] AsPostgres(string program) =>
        AsRoot ? [File.Exists("/usr/sbin/runuser") ? "/usr/sbin/runuser" : "runuser", "-u", "postgres", "--", program] : [program];

    /// <summary>Runs a PostgreSQL tool (chown runs as this process's own user).</summary>
    private static (bool Ok, string Output) TryRun(string program, string workingDirectory, params string[] args)
    {
        var command = program == "chown" ? [program] : AsPostgres(program);
        var start = new ProcessStartInfo(command[0]) { WorkingDirectory = workingDirectory, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in command.Skip(1).Concat(args)) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            return (false, $"{Path.GetFileName(program)} did not finish");
        }
        return (process.ExitCode == 0, stdout.Result + stderr.Result);
    }
}
