namespace Hubbub.Game.Net;

// Wire records of the selection's progress (room seq 2009). Written in record form like the
// others, so the order of the fields is part of the wire format.

/// <summary>
/// The room's selection as it stands: every pick made so far, in the order they came, and how
/// long the selection still runs at the moment the message leaves. A member gets it when it
/// joins during the selection and again after every pick.
/// </summary>
public class GamePicksNotify
{
    public long roomID;
    public List<GamePick> picks = new();

    /// <summary>Milliseconds until the selection ends at the latest (it ends sooner once everyone has picked).</summary>
    public long remainingMs;
}

/// <summary>One member's three games, in the order that member picked them.</summary>
public class GamePick
{
    public long playerID;
    public List<long> games = new();
}
