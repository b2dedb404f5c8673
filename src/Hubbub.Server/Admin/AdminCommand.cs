using System.CommandLine;
using Microsoft.Extensions.Logging.Console;

namespace Hubbub.Server.Admin;

/// <summary>
/// `hubbub-server admin ...`: the operator's commands, run by the server program against the
/// database its settings name (appsettings.json beside it, Hubbub__X in the environment,
/// --Hubbub:X=value anywhere on the command line), while the servers run or not:
/// <code>
///   admin backup FILE                 an SQLite copy at one moment, servers running
///   admin restore FILE                puts a backup in the database's place; no server may run
///   admin player show PLAYER          the account and what the store holds, counted
///   admin player ban PLAYER [--hours N | --until DATE]   (neither: for good)
///   admin player unban PLAYER
///   admin player export PLAYER [--out FILE]   everything about the player, as JSON
///   admin player delete PLAYER --yes  removes the player; other players' replays still play
///   admin reports [--limit N]         players by desync reports, most first
/// </code>
/// PLAYER is a user id or an account. The answer goes to standard output, the log (one line
/// per action, with who ran it) to standard error and to the audit file. Exit code 0: done;
/// 1: refused or failed, with a log line that says why; 2: the command line or a setting cannot
/// be used.
/// </summary>
internal static class AdminCommand
{
    public const string Verb = "admin";
    public const string Category = "Hubbub.Server.Admin";

    public const int Done = 0;
    public const int Failed = 1;
    public const int Unusable = 2;

    /// <summary>
    /// Runs the admin command in <paramref name="args"/> (the words after "admin"). The log goes
    /// through <paramref name="loggers"/> when given, else to standard error.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors, ILoggerFactory? loggers = null, string? basePath = null,
        TimeProvider? time = null)
    {
        var (settings, words) = Split(args);
        var runner = new Runner(settings, output, errors, loggers, basePath, time ?? TimeProvider.System);
        var root = new RootCommand("Hubbub's backend") { Build(runner) };
        var parse = root.Parse([Verb, .. words]);
        if (parse.Errors.Count > 0)
        {
            foreach (var error in parse.Errors) errors.WriteLine($"hubbub-server admin: {error.Message}");
            errors.WriteLine("hubbub-server admin --help lists the commands.");
            return Unusable;
        }
        return parse.Invoke(new InvocationConfiguration { Output = output, Error = errors });
    }

    /// <summary>The settings (--Hubbub:X=value, or --Hubbub:X value) apart from the command's own words.</summary>
    internal static (List<string> Settings, List<string> Words) Split(IReadOnlyList<string> args)
    {
        var settings = new List<string>();
        var words = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg.StartsWith("--" + BackendOptions.SectionName + ":", StringComparison.OrdinalIgnoreCase)
                || arg.StartsWith("/" + BackendOptions.SectionName + ":", StringComparison.OrdinalIgnoreCase))
            {
                settings.Add(arg);
                if (!arg.Contains('=', StringComparison.Ordinal) && i + 1 < args.Count) settings.Add(args[++i]);
            }
            else
            {
                words.Add(arg);
            }
        }
        return (settings, words);
    }

    private static Command Build(Runner runner)
    {
        var backupFile = new Argument<string>("file") { Description = "The copy to write; it must not exist yet." };
        var backup = new Command("backup", "Copy the SQLite database at one moment into a new owner-only file, while the servers run (with PostgreSQL: says how with pg_dump).")
        {
            backupFile,
        };
        backup.SetAction(parse => runner.Run("backup", s => BackupCommands.Backup(s, parse.GetValue(backupFile)!)));

        var restoreFile = new Argument<string>("file") { Description = "A backup made by 'admin backup' (or any copy of a Hubbub database)." };
        var restore = new Command("restore", "Put a backup in the database's place, when no server has the database open; the database it replaces is kept beside it.")
        {
            restoreFile,
        };
        restore.SetAction(parse => runner.Run("restore", s => BackupCommands.Restore(s, parse.GetValue(restoreFile)!)));

        var limit = new Option<int>("--limit") { Description = "Most players listed.", DefaultValueFactory = _ => 50 };
        var reports = new Command("reports", "List the players by desync reports, most reported first: who to look at for cheating.") { limit };
        reports.SetAction(parse => runner.Run("reports", s => PlayerCommands.Reports(s, parse.GetValue(limit))));

        return new Command(Verb, "The operator's commands, on the database the server's settings name.") { backup, restore, Player(runner), reports };
    }

    private static Command Player(Runner runner)
    {
        Argument<string> Who() => new("player") { Description = "A user id, or an account." };

        var showWho = Who();
        var show = new Command("show", "Show a player's account and what the store holds about them.") { showWho };
        show.SetAction(parse => runner.Run("player show", s => PlayerCommands.Show(s, parse.GetValue(showWho)!)));

        var banWho = Who();
        var hours = new Option<double?>("--hours") { Description = "Ban for this many hours from now." };
        var until = new Option<string?>("--until") { Description = "Ban until this date or time (UTC unless it names an offset)." };
        var ban = new Command("ban", "Ban a player: for good, or for --hours, or --until a date. Running servers see the ban by themselves.") { banWho, hours, until };
        ban.SetAction(parse => runner.Run("player ban", s => PlayerCommands.Ban(s, parse.GetValue(banWho)!, parse.GetValue(hours), parse.GetValue(until))));

        var unbanWho = Who();
        var unban = new Command("unban", "Lift a player's ban.") { unbanWho };
        unban.SetAction(parse => runner.Run("player unban", s => PlayerCommands.Unban(s, parse.GetValue(unbanWho)!)));

        var resetWho = Who();
        var reset = new Command("reset-secret", "For a player who lost the profile: forget the account's device secret and sign it out everywhere; its next device login takes a new secret.") { resetWho };
        reset.SetAction(parse => runner.Run("player reset-secret", s => PlayerCommands.ResetSecret(s, parse.GetValue(resetWho)!)));

        var exportWho = Who();
        var output = new Option<string?>("--out") { Description = "Write the JSON to this new owner-only file instead of standard output." };
        var export = new Command("export", "Everything the store holds about a player, as JSON (no token, no secret).") { exportWho, output };
        export.SetAction(parse => runner.Run("player export", s => PlayerCommands.Export(s, parse.GetValue(exportWho)!, parse.GetValue(output))));

        var deleteWho = Who();
        var yes = new Option<bool>("--yes") { Description = "Go ahead: a deletion cannot be undone." };
        var delete = new Command("delete", "Delete a player everywhere: the account and what is theirs alone; a stand-in id takes their place in archived games and desync reports.")
        {
            deleteWho, yes,
        };
        delete.SetAction(parse => runner.Run("player delete", s => PlayerCommands.Delete(s, parse.GetValue(deleteWho)!, parse.GetValue(yes))));

        return new Command("player", "Look a player up, ban, unban, reset their device secret, export or delete them.") { show, ban, unban, reset, export, delete };
    }

    /// <summary>Reads the settings and runs one command in a session of its own.</summary>
    private sealed class Runner(List<string> settings, TextWriter output, TextWriter errors, ILoggerFactory? loggers, string? basePath, TimeProvider time)
    {
        public int Run(string action, Func<AdminSession, Outcome> work)
        {
            var options = Program.LoadOptions([.. settings], errors, basePath);
            if (options is null) return Unusable;
            using var console = loggers is null ? ConsoleLoggers() : null;
            var factory = loggers ?? console!;
            var audit = new AuditLog(Path.Combine(options.Store.DataFolder, AuditLog.FileName), factory.CreateLogger(Category), time,
                makeFolder: options.Store.SqliteFile is null);
            using var session = new AdminSession(options, output, factory, audit, time);
            return session.Run(action, work);
        }

        /// <summary>The server's console log, on standard error, so that standard output carries only the answer.</summary>
        private static ILoggerFactory ConsoleLoggers() => LoggerFactory.Create(builder => builder
            .AddConsole(o => o.LogToStandardErrorThreshold = LogLevel.Trace)
            .AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.TimestampFormat = "HH:mm:ss.fff ";
            })
            .SetMinimumLevel(LogLevel.Information)
            .AddFilter("Microsoft", LogLevel.Warning));
    }
}
