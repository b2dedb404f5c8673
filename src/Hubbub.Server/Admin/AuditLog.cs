using System.Text;
using System.Text.Json;
using Hubbub.Engine.Platform;
using Hubbub.Server.Logging;

namespace Hubbub.Server.Admin;

/// <summary>
/// Who ran an admin command and what it did, on the console's log and as one JSON line in
/// "admin-audit.log" in the data folder, which only the server's user may read and which is only
/// ever appended to. Who: the system's user running the command (and the one who ran sudo, if
/// that is how), the machine and the process. What: the command, the player's id, and what came
/// of it. Never a secret: no token, no connection string, no password; and no account name,
/// since the line outlives a deleted player.
/// </summary>
internal sealed partial class AuditLog(string path, ILogger logger, TimeProvider time, bool makeFolder = false)
{
    public const string FileName = "admin-audit.log";

    public string Path { get; } = path;

    /// <summary>"user@machine", with "(sudo from X)" when run through sudo.</summary>
    public static string Who { get; } = Environment.GetEnvironmentVariable("SUDO_USER") is { Length: > 0 } sudo
        ? $"{Environment.UserName}@{Environment.MachineName} (sudo from {sudo})"
        : $"{Environment.UserName}@{Environment.MachineName}";

    public void Done(string action, long? player, string what)
    {
        Log.Done(logger, action, Who, what);
        Append(action, player, "done", what);
    }

    public void Refused(string action, long? player, string why)
    {
        Log.Refused(logger, action, Who, why);
        Append(action, player, "refused", why);
    }

    public void Failed(string action, long? player, Exception exception)
    {
        Log.Failed(logger, exception, action, Who, exception.Message);
        Append(action, player, "failed", exception.GetType().Name + ": " + exception.Message);
    }

    private void Append(string action, long? player, string outcome, string what)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", time.GetUtcNow().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteString("user", Environment.UserName);
            if (Environment.GetEnvironmentVariable("SUDO_USER") is { Length: > 0 } sudo) json.WriteString("sudoUser", sudo);
            json.WriteString("machine", Environment.MachineName);
            json.WriteNumber("pid", Environment.ProcessId);
            json.WriteString("action", action);
            if (player is { } id) json.WriteNumber("player", id);
            json.WriteString("outcome", outcome);
            json.WriteString("what", what);
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        try
        {
            // A database setting that names a folder that is not there makes no folder either; the
            // data folder of a PostgreSQL backend is the server's own, made as the receipt key makes it.
            if (makeFolder) OwnerOnly.CreateFolder(System.IO.Path.GetDirectoryName(Path)!);
            if (!Directory.Exists(System.IO.Path.GetDirectoryName(Path)))
            {
                Log.Unwritable(logger, Path, "its folder does not exist");
                return;
            }
            OwnerOnly.Restrict(Path);
            var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly.FileMode;
            // One write of the whole line: lines of commands run at the same time never interleave.
            using var file = new FileStream(Path, options);
            file.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Unwritable(logger, Path, ex.Message);
        }
    }

    private static partial class Log
    {
        [LoggerMessage(EventIds.Admin + 1, Microsoft.Extensions.Logging.LogLevel.Information, "Admin {Action} by {Who}: {What}")]
        public static partial void Done(ILogger logger, string action, string who, string what);

        [LoggerMessage(EventIds.Admin + 2, Microsoft.Extensions.Logging.LogLevel.Warning, "Admin {Action} by {Who} refused: {Why}")]
        public static partial void Refused(ILogger logger, string action, string who, string why);

        [LoggerMessage(EventIds.Admin + 3, Microsoft.Extensions.Logging.LogLevel.Error, "Admin {Action} by {Who} failed: {Why}")]
        public static partial void Failed(ILogger logger, Exception exception, string action, string who, string why);

        [LoggerMessage(EventIds.Admin + 4, Microsoft.Extensions.Logging.LogLevel.Warning, "Admin: the audit file {Path} cannot be written: {Reason}")]
        public static partial void Unwritable(ILogger logger, string path, string reason);
    }
}
