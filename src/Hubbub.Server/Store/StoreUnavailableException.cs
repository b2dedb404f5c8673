namespace Hubbub.Server.Store;

/// <summary>
/// The account store could not be opened at start (server down, login refused, file not
/// writable, a schema newer than this server). The message names the database without secrets
/// and says why, fit for one log line.
/// </summary>
public sealed class StoreUnavailableException : Exception
{
    public StoreUnavailableException(string message) : base(message)
    {
    }

    public StoreUnavailableException(string message, Exception inner) : base(message, inner)
    {
    }
}
