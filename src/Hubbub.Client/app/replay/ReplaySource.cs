using Hubbub.Game.Sim;

namespace Hubbub.Client.App.Replay;

/// <summary>
/// A replay that can be played: its script and the game it plays. One is made only from a script
/// that reads, was recorded under this build's simulation (or names no version, as a hand-written
/// script does), names a game this build has, and holds players and frames in the order a room
/// sends them, with inputs of its players only; anything else is refused with a reason of one
/// line, since a replay of another build, or a damaged one, would play another game.
/// </summary>
public sealed class ReplaySource
{
    /// <summary>The reason given for a script that names no game and was given none.</summary>
    public const string NamesNoGame = "the replay names no game";

    private ReplaySource(SimulationScript script, string gameName)
    {
        Script = script;
        GameName = gameName;
        Title = gameName;
        Viewer = script.recordedBy ?? 0;
    }

    /// <summary>The recorded room: players, seed and frames.</summary>
    public SimulationScript Script { get; }

    /// <summary>The game's prefab name, e.g. "BombTag".</summary>
    public string GameName { get; }

    /// <summary>What the viewer calls the game: the catalogue's name where it is known, else the prefab name.</summary>
    public string Title { get; private init; }

    /// <summary>
    /// The player id of whoever watches: that player wears the "我" tag, as in play. The client
    /// that saved a replay is its viewer unless another is given; 0 tags nobody.
    /// </summary>
    public long Viewer { get; private init; }

    /// <summary>The players' names in room order, as the room named them; null for the names made from their ids.</summary>
    public IReadOnlyList<string>? Names { get; private init; }

    /// <summary>The same replay under another title.</summary>
    public ReplaySource Titled(string title) => new(Script, GameName) { Title = title, Viewer = Viewer, Names = Names };

    /// <summary>The same replay watched by player <paramref name="viewer"/>, with the room's names for its players when known.</summary>
    public ReplaySource WatchedBy(long viewer, IReadOnlyList<string>? names = null) => new(Script, GameName) { Title = Title, Viewer = viewer, Names = names ?? Names };

    /// <summary>
    /// Reads a replay from its JSON text. <paramref name="gameName"/>, when given, is played
    /// instead of the game the script names. Null, with the reason in <paramref name="error"/>,
    /// when the text is no replay this build can play.
    /// </summary>
    public static ReplaySource? Read(string json, string? gameName, TemplateRegistry templates, out string error)
    {
        SimulationScript? script;
        string? parseError;
        try
        {
            script = SimulationScript.Parse(json, out parseError);
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            script = null;
            parseError = e.Message;
        }
        if (script == null)
        {
            error = "not a replay: " + OneLine(parseError ?? "unreadable");
            return null;
        }
        return From(script, gameName, templates, out error);
    }

    /// <summary>Checks a script read already; see <see cref="Read"/>.</summary>
    public static ReplaySource? From(SimulationScript script, string? gameName, TemplateRegistry templates, out string error)
    {
        var version = script.simulationVersion;
        if (version != 0 && version != SimulationVersion.Current)
        {
            error = $"recorded under simulation version {version}, this build plays version {SimulationVersion.Current}";
            return null;
        }
        var name = string.IsNullOrWhiteSpace(gameName) ? script.gameName : gameName;
        if (string.IsNullOrWhiteSpace(name))
        {
            error = NamesNoGame;
            return null;
        }
        if (GameSimulator.TemplatePathOf(templates, name) == null)
        {
            error = $"no game named '{OneLine(name)}'";
            return null;
        }
        if (script.players.Count == 0)
        {
            error = "the replay has no players";
            return null;
        }
        if (script.frameDatas.Count == 0)
        {
            error = "the replay has no frames";
            return null;
        }
        if (script.FramesFault() is { } fault)
        {
            error = "the replay " + OneLine(fault);
            return null;
        }
        error = "";
        return new ReplaySource(script, name);
    }

    /// <summary>A text fit for one log line: control characters become spaces, and a long one is cut.</summary>
    private static string OneLine(string text)
    {
        const int Longest = 200;
        var chars = text.Length > Longest ? text[..Longest].ToCharArray() : text.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            if (char.IsControl(chars[i])) chars[i] = ' ';
        }
        return text.Length > Longest ? new string(chars) + "…" : new string(chars);
    }
}
