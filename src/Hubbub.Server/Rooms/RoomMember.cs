using Hubbub.Server.Net;

namespace Hubbub.Server.Rooms;

/// <summary>One seat of a room: who sits there, their socket, and where they are on the room's road.</summary>
internal sealed class RoomMember
{
    public RoomMember(long userId, ActionRateLimiter actions)
    {
        UserId = userId;
        Actions = actions;
    }

    public long UserId { get; }
    public bool IsBot => UserId < 0;
    public ActionRateLimiter Actions { get; }
    public IPeer? Connection { get; set; }
    public bool EverJoined { get; set; }
    public bool GotGameInfo { get; set; }
    public long[]? Picks { get; set; }
    public long PickOrder { get; set; }
    public bool Ready { get; set; }
    public long[]? Settlement { get; set; }

    /// <summary>How many lock frames had gone out when the settlement came (for desync reports).</summary>
    public int SettledAtFrame { get; set; }
    public int AnnouncedGame { get; set; } = -1;

    private volatile bool left;

    /// <summary>
    /// True once the member gave up the seat: the room waits on it no more, lets no socket of
    /// theirs in again and scores them nothing in the games it has not yet scored. Read without
    /// the room's lock (the matchmaker asks), written under it.
    /// </summary>
    public bool Left
    {
        get => left;
        set => left = value;
    }

    /// <summary>A human member who still holds the seat.</summary>
    public bool Holds(long userId) => UserId == userId && !IsBot && !Left;

    /// <summary>Results that went out while the member was away (at most the last scores and the end).</summary>
    public List<byte[]> Missed { get; } = [];
}
