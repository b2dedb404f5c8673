using Hubbub.Game.Net;
using Hubbub.Server.Net;
using Hubbub.Server.Wire;
using Microsoft.Extensions.Logging;

namespace Hubbub.Server.Rooms;

/// <summary>
/// One room: its members, the game selection, and for each of the three games the start, the
/// wait for ready, the lock frames, the settlements and the scores; after the last game the
/// awards. Every game's result is the server's own: the room feeds each frame it sends to a
/// simulation of the game (<see cref="IGameCheck"/>), relays until the clients can reach the end
/// that simulation found, and announces its result. The clients' settlements are only compared
/// with it; one that differs is a desync (or a cheat) and is reported. All state changes happen under the room's lock, either from a member's message or
/// from <see cref="Tick"/>, which the scheduler calls once per frame period on the room's own phase.
/// Time is whatever clock the caller passes in, so the whole road can be stepped frame by frame.
/// </summary>
internal sealed partial class Room
{
    public const int GamesPerRoom = 3;
    public const int AwardPerPoint = 10;
    private const int MaxPoints = 5;

    private static readonly long[] CatalogueIds = GameCatalogue.Games.Select(g => (long)g.id).ToArray();

    private readonly object gate = new();
    private readonly RoomMember[] members;
    private readonly RoomTimings timings;
    private readonly IRoomHost host;
    private readonly ILogger logger;
    private readonly Random fillRandom;
    private readonly List<(long PlayerId, int ActionId)> pending = [];
    private readonly FrameLog frames;
    private readonly List<int> settlementOrder = [];
    private readonly long[] cumulative;
    private readonly List<long> games = [];

    private RoomPhase phase = RoomPhase.Selecting;
    private long deadline;
    private long lastConnected;
    private long pickCounter;
    private int gameIndex = -1;
    private int nextFrameId;
    private long[] lastOrigin = [];
    private long[] awards = [];
    private Task<Dictionary<long, long>>? awardTask;
    private IGameCheck? check;
    private string gameName = "";
    private Dictionary<long, long> balances = [];

    public Room(long id, long seed, IReadOnlyList<long> playerIds, string serverUrl, RoomTimings timings, IRoomHost host,
        ILogger logger, long now, Random? fillRandom = null, IReadOnlyList<string>? nicknames = null)
    {
        Id = id;
        Seed = seed;
        this.timings = timings;
        this.host = host;
        this.logger = logger;
        this.fillRandom = fillRandom ?? new Random();
        frames = new FrameLog(timings.LockFramesPerGame);
        members = playerIds
            .Select(p => new RoomMember(p, new ActionRateLimiter(timings.MaxActionsPerSecond, timings.TicksPerSecond, now)))
            .ToArray();
        // The seats never change: one copy serves every game's simulation and archive.
        PlayerIds = playerIds.ToArray();
        cumulative = new long[members.Length];
        deadline = now + timings.Selection;
        lastConnected = now;

        var room = new WsRoom
        {
            roomInfo = new WsRoomInfo
            {
                roomId = id,
                players = playerIds.Select((p, i) => new WsPlayer { playerID = p, nickname = nicknames != null && i < nicknames.Count ? nicknames[i] : "" }).ToList(),
                games = [],
                scores = [],
                randomSeed = seed,
            },
            serverUrl = serverUrl,
        };
        AssignmentMessage = WireJson.LobbyMessage(Seq.RoomAssignment, room);
    }

    public long Id { get; }
    public long Seed { get; }

    /// <summary>The lobby's room assignment (seq 2003), the same for every member.</summary>
    public byte[] AssignmentMessage { get; }

    public IEnumerable<long> HumanIds => members.Where(m => !m.IsBot).Select(m => m.UserId);

    public IReadOnlyList<long> PlayerIds { get; }

    public RoomPhase Phase
    {
        get
        {
            lock (gate) return phase;
        }
    }

    public IReadOnlyList<long> Games
    {
        get
        {
            lock (gate) return games.ToArray();
        }
    }

    /// <summary>How many members have settled the running game so far.</summary>
    public int SettlementCount
    {
        get
        {
            lock (gate) return settlementOrder.Count;
        }
    }

    /// <summary>True while the user holds a seat of the room (a seat given up is no longer theirs).</summary>
    public bool IsMember(long userId) => members.Any(m => m.Holds(userId));

    /// <summary>True once the user gave up their seat here; safe to ask under any other lock.</summary>
    public bool HasLeft(long userId) => members.Any(m => m.UserId == userId && !m.IsBot && m.Left);

    /// <summary>True while the user has never opened the room socket (their assignment may have been lost).</summary>
    public bool AwaitsJoin(long userId)
    {
        lock (gate)
        {
            return phase < RoomPhase.Ending && members.Any(m => m.Holds(userId) && !m.EverJoined);
        }
    }

    /// <summary>
    /// Offers the seat to the user again, as to a client that starts from nothing (one that was
    /// restarted, or lost its assignment): the room assignment goes out on the lobby once more and
    /// the seat is marked fresh, so that the next socket gets the chosen games, the running game's
    /// start, its frames and whatever results it missed. Answers false, sending nothing, when
    /// the user holds no seat here or the room no longer takes anyone back: once it is paying its
    /// awards, a seat that has been taken is done with (one never taken may still come for its
    /// last results).
    /// </summary>
    public bool Rejoin(long userId)
    {
        lock (gate)
        {
            var member = members.FirstOrDefault(m => m.Holds(userId));
            if (member is null) return false;
            var running = phase < RoomPhase.Awarding;
            if (!running && !(phase < RoomPhase.Ending && !member.EverJoined)) return false;
            member.GotGameInfo = false;
            member.AnnouncedGame = -1;
            Log.OfferingSeatAgain(logger, Id, userId);
            host.SendLobby(userId, AssignmentMessage);
            return true;
        }
    }

    /// <summary>
    /// Seats an authenticated member's socket, replacing an older one. Brings the member up to
    /// the room's state: a first arrival after the start gets the chosen games and the running
    /// game's start; a returning one in a running game gets every frame so far in one batch.
    /// </summary>
    public bool Attach(long userId, IPeer connection, long now)
    {
        lock (gate)
        {
            var member = members.FirstOrDefault(m => m.Holds(userId));
            if (member is null) return false;
            // A room that has ended still seats a member who missed its last scores or its end,
            // until it closes; anyone else is too late.
            if (phase >= RoomPhase.Closing && (phase == RoomPhase.Finished || member.Missed.Count == 0)) return false;

            if (member.Connection is { } old && !ReferenceEquals(old, connection))
            {
                Log.NewConnection(logger, Id, userId);
                old.Abort();
            }
            member.Connection = connection;
            member.EverJoined = true;
            lastConnected = now;

            if (games.Count > 0 && !member.GotGameInfo)
            {
                member.GotGameInfo = true;
                connection.Send(WireJson.RoomMessage(Seq.GameInfoNotify, new GameInfoNotify { roomID = Id, games = games.ToList() }));
            }
            if (phase == RoomPhase.Selecting)
            {
                connection.Send(PicksMessage(now));
            }
            if (gameIndex >= 0 && phase is RoomPhase.WaitingReady or RoomPhase.CountingDown or RoomPhase.Running or RoomPhase.Settling
                && member.AnnouncedGame != gameIndex)
            {
                AnnounceGame(member);
            }
            if (phase is RoomPhase.Running or RoomPhase.Settling && frames.Count > 0)
            {
                connection.Send(frames.Backlog());
                Log.Rejoined(logger, Id, userId, games[gameIndex], frames.Count);
            }
            if (member.Missed.Count > 0)
            {
                // Scores or the end that went out while this member was away: the client waits for
                // them to leave the game's screen.
                foreach (var message in member.Missed) connection.Send(message);
                Log.CameBack(logger, Id, userId, member.Missed.Count);
                member.Missed.Clear();
            }
            return true;
        }
    }

    public void Detach(long userId, IPeer connection)
    {
        lock (gate)
        {
            var member = members.FirstOrDefault(m => m.UserId == userId && !m.IsBot);
            if (member is not null && ReferenceEquals(member.Connection, connection))
            {
                member.Connection = null;
                Log.Disconnected(logger, Id, userId);
            }
        }
    }

    /// <summary>Advances the room to <paramref name="now"/>. Answers false once the room is finished.</summary>
    public bool Tick(long now)
    {
        lock (gate)
        {
            if (phase == RoomPhase.Finished) return false;

            if (members.Any(m => m.Connection is not null))
            {
                lastConnected = now;
            }
            else if (phase < RoomPhase.Awarding && now - lastConnected >= timings.Abandon)
            {
                Log.Abandoned(logger, Id, timings.Abandon / timings.TicksPerSecond);
                phase = RoomPhase.Closing;
                check?.Close();
                host.ReleaseMembers(this);
                deadline = now;
            }

            switch (phase)
            {
                case RoomPhase.Selecting:
                    if (now >= deadline || SelectionComplete())
                    {
                        ChooseGames();
                        StartGame(0, now);
                    }
                    break;
                case RoomPhase.WaitingReady:
                    if (now >= deadline || EveryConnected(m => m.Ready))
                    {
                        BeginCountdown(now);
                    }
                    break;
                case RoomPhase.CountingDown:
                    if (now >= deadline)
                    {
                        BeginRunning();
                    }
                    break;
                case RoomPhase.Running:
                    if (ClientsCanReachTheEnd())
                    {
                        BeginSettling(now);
                        Settle(now);
                        break;
                    }
                    SendFrame();
                    if (nextFrameId >= timings.LockFramesPerGame)
                    {
                        check!.Flush();
                        BeginSettling(now);
                    }
                    break;
                case RoomPhase.Settling:
                    Settle(now);
                    break;
                case RoomPhase.BetweenGames:
                    if (now >= deadline)
                    {
                        StartGame(gameIndex + 1, now);
                    }
                    break;
                case RoomPhase.Awarding:
                    if (awardTask is { IsCompleted: true })
                    {
                        CompleteAwards(now);
                    }
                    break;
                case RoomPhase.Ending:
                    if (now >= deadline)
                    {
                        EndRoom(now);
                    }
                    break;
                case RoomPhase.Closing:
                    if (now >= deadline)
                    {
                        foreach (var member in members)
                        {
                            member.Connection?.Close();
                            member.Connection = null;
                        }
                        phase = RoomPhase.Finished;
                        host.RemoveRoom(this);
                        return false;
                    }
                    break;
            }
            return true;
        }
    }
}
