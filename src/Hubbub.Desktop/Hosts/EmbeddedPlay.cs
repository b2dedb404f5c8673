namespace Hubbub.Desktop.Hosts;

// Placeholder: starts the in-process backend and the bot processes when no server host is given.
public static class EmbeddedPlay
{
    /// <summary>The server host to play against; starts what one-command play needs when none was given.</summary>
    public static string Start(ClientOptions options) => options.ServerHost ?? "127.0.0.1";

    /// <summary>Stops what <see cref="Start"/> started.</summary>
    public static void Stop() { }
}
