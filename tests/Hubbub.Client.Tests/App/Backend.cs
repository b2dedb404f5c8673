/*
 * Starts a backend for client tests with a temporary folder for its database, trying another
 * loopback address when one cannot be used.
 */
using System.Net.Sockets;
using Hubbub.Server;
using Microsoft.Extensions.Logging.Abstractions;

namespace Hubbub.Client.Tests.App;

/// <summary>The real backend in-process on a loopback address of its own, on the client's fixed ports.</summary>
public static class Backend
{
    /// <summary>
    /// The caller owns both the host and the folder, and should stop the host before deleting the
    /// folder.
    /// </summary>
    public static async Task<(BackendHost Host, string Address, string Folder)> StartAsync(Action<BackendOptions>? configure = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "hubbub-backend-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Options are rebuilt for each try, so configure may run more than once and must be
        // repeatable. Attempts 0 to 9 can be retried on socket or IO errors; a failure of the
        // eleventh, or another kind of error, reaches the caller.
        for (var attempt = 0; ; attempt++)
        {
            var address = Loopback.NewAddress();
            var options = new BackendOptions
            {
                Network = { BindAddress = address },
                Rest = { RestPort = 8081, NewAccountsPerMinute = 10_000 },
                Lobby = { LobbyPort = 7000 },
                Rooms = { RoomPort = 0 },
                Store = { Database = Path.Combine(folder, "hubbub.db") },
            };
            configure?.Invoke(options);
            try
            {
                return (await BackendHost.StartAsync(options, NullLoggerFactory.Instance), address, folder);
            }
            catch (Exception e) when (attempt < 10 && (e is IOException or SocketException || e.InnerException is SocketException))
            {
            }
        }
    }
}
