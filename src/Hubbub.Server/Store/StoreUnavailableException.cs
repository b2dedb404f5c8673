namespace Hubbub.Server.Store;

/// <summary>
/// The account store could not be opened at start (server down, login refused, file not
/// writable). The message names the database without secrets and says why, fit for one log line.
/// </summary>
public sealed class StoreUnavailableException(string message, Exception inner) : Exception(message, inner);
