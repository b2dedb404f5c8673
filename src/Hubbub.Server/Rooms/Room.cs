using System.Runtime.InteropServices;
using System.Text.Json;
using Hubbub.Game.Net;
using Hubbub.Game.Sim;
using Hubbub.Server.Net;
using Hubbub.Server.Store;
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
internal sealed class Room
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
            logger.LogInformation("Room {RoomId}: offering user {UserId} their seat again", Id, userId);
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
                logger.LogInformation("Room {RoomId}: player {UserId} opened a new connection; closing the old one", Id, userId);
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
            if (gameIndex >= 0 && phase is RoomPhase.WaitingReady or RoomPhase.Running or RoomPhase.Settling
                && member.AnnouncedGame != gameIndex)
            {
                AnnounceGame(member);
            }
            if (phase is RoomPhase.Running or RoomPhase.Settling && frames.Count > 0)
            {
                connection.Send(frames.Backlog());
                logger.LogInformation("Room {RoomId}: player {UserId} rejoined game {GameId}; sent {Count} frames", Id, userId,
                    games[gameIndex], frames.Count);
            }
            if (member.Missed.Count > 0)
            {
                // Scores or the end that went out while this member was away: the client waits for
                // them to leave the game's screen.
                foreach (var message in member.Missed) connection.Send(message);
                logger.LogInformation("Room {RoomId}: player {UserId} came back after the game; sent {Count} missed messages", Id,
                    userId, member.Missed.Count);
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
                logger.LogInformation("Room {RoomId}: player {UserId} disconnected", Id, userId);
            }
        }
    }

    /// <summary>Handles one text message of a member. Anything unreadable or out of place is dropped with a log line.</summary>
    public void HandleMessage(long userId, IPeer connection, ReadOnlySpan<byte> text, long now)
    {
        RoomRequest request;
        try
        {
            request = RoomRequest.Parse(text);
        }
        catch (JsonException)
        {
            request = RoomRequest.Invalid("not JSON");
        }

        lock (gate)
        {
            var member = members.FirstOrDefault(m => m.Holds(userId));
            if (member is null || !ReferenceEquals(member.Connection, connection)) return;

            switch (request.Kind)
            {
                case RequestKind.Select:
                    OnSelect(member, request.Numbers!, connection);
                    break;
                case RequestKind.Ready:
                    if (phase == RoomPhase.WaitingReady)
                    {
                        member.Ready = true;
                    }
                    break;
                case RequestKind.Action:
                    OnAction(member, request.ActionId, connection, now);
                    break;
                case RequestKind.Settle:
                    OnSettle(member, request.Numbers!, connection);
                    break;
                case RequestKind.Leave:
                    OnLeave(member, connection);
                    break;
                default:
                    member.Actions.TryTake(now); // bad input spends the sender's message budget
                    Drop(connection, request.Problem ?? "unreadable message");
                    break;
            }
        }
    }

    private void Drop(IPeer connection, string why)
    {
        if (connection.DropLog.Allow())
        {
            logger.LogWarning("Room {RoomId}: dropped a message from {Connection}: {Why}", Id, connection.Name, why);
        }
    }

    private void OnSelect(RoomMember member, long[] ids, IPeer connection)
    {
        if (phase != RoomPhase.Selecting)
        {
            Drop(connection, "game selection after the games were chosen");
            return;
        }
        if (member.Picks is not null)
        {
            Drop(connection, "second game selection");
            return;
        }
        if (ids.Length != GamesPerRoom || ids.Distinct().Count() != GamesPerRoom || !ids.All(GameCatalogue.Contains))
        {
            Drop(connection, "selection is not three distinct catalogue ids");
            return;
        }
        member.Picks = ids;
        member.PickOrder = ++pickCounter;
    }

    private void OnAction(RoomMember member, int actionId, IPeer connection, long now)
    {
        if (phase != RoomPhase.Running)
        {
            return;
        }
        if (actionId is < 0 or > 4)
        {
            Drop(connection, $"action {actionId} outside 0..4");
            return;
        }
        if (!member.Actions.TryTake(now))
        {
            Drop(connection, "action rate above the limit");
            return;
        }
        // Whatever player id the message claims, the action is the sender's.
        pending.Add((member.UserId, actionId));
    }

    private void OnSettle(RoomMember member, long[] points, IPeer connection)
    {
        if (phase is not (RoomPhase.Running or RoomPhase.Settling))
        {
            Drop(connection, "settlement outside a game");
            return;
        }
        if (member.Settlement is not null)
        {
            // The client can send its settlement twice when a game ends on a catch-up step.
            return;
        }
        if (points.Length != members.Length || points.Any(p => p is < 0 or > MaxPoints))
        {
            Drop(connection, $"settlement needs {members.Length} values of 0..{MaxPoints}");
            return;
        }
        member.Settlement = points;
        member.SettledAtFrame = nextFrameId;
        settlementOrder.Add(Array.IndexOf(members, member));
    }

    /// <summary>
    /// The member gives up the seat: the room goes on for the others without waiting on it (it
    /// has no connection any more), the player's settlements are not looked for, and no later
    /// socket of theirs is let in. The matchmaker sees the seat gone and takes a new match.
    /// </summary>
    private void OnLeave(RoomMember member, IPeer connection)
    {
        member.Left = true;
        member.LeftAtGame = gameIndex;
        member.Connection = null;
        member.Missed.Clear();
        logger.LogInformation("Room {RoomId}: player {UserId} left the room", Id, member.UserId);
        connection.Close();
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
                logger.LogWarning("Room {RoomId}: nobody connected for {Seconds} s; closing the room without awards", Id,
                    timings.Abandon / timings.TicksPerSecond);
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
                        phase = RoomPhase.Running;
                        nextFrameId = 0;
                        SendFrame();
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

    private void BeginSettling(long now)
    {
        phase = RoomPhase.Settling;
        deadline = now + timings.Settlement;
    }

    /// <summary>
    /// Waits for the settlements (everyone connected, or the timeout) once the server's result is
    /// known. A game out of frames or time whose simulation has not found its end has no result
    /// the server can vouch for.
    /// </summary>
    private void Settle(long now)
    {
        if (check!.Status == CheckStatus.Running)
        {
            if (now >= deadline) FinishGame(now, "the simulation did not finish by the settlement timeout");
        }
        else if (now >= deadline || EveryConnected(m => m.Settlement is not null))
        {
            FinishGame(now, check.Failure);
        }
    }

    /// <summary>
    /// True once the frames sent let every client reach the end the server's simulation found. A
    /// void game (its simulation failed) runs on until the clients have settled or the frames run
    /// out, so that the players finish what they are playing; its result is zero either way.
    /// </summary>
    private bool ClientsCanReachTheEnd() => check!.Status switch
    {
        CheckStatus.Finished => nextFrameId >= check.FramesNeeded,
        CheckStatus.Failed => EveryConnected(m => m.Settlement is not null),
        _ => false,
    };

    private bool SelectionComplete()
    {
        var humans = members.Where(m => !m.IsBot).ToArray();
        return humans.All(m => m.EverJoined) && humans.Any(m => m.Picks is not null) && EveryConnected(m => m.Picks is not null);
    }

    /// <summary>True when at least one member is connected and every connected member satisfies the test.</summary>
    private bool EveryConnected(Func<RoomMember, bool> test)
    {
        var any = false;
        foreach (var member in members)
        {
            if (member.Connection is null) continue;
            any = true;
            if (!test(member)) return false;
        }
        return any;
    }

    private void ChooseGames()
    {
        var picks = members.Where(m => m.Picks is not null).OrderBy(m => m.PickOrder).Select(m => m.Picks!);
        games.Clear();
        games.AddRange(GameVote.Choose(picks, CatalogueIds, fillRandom));
        logger.LogInformation("Room {RoomId}: games {Games}", Id, string.Join(",", games));

        var message = WireJson.RoomMessage(Seq.GameInfoNotify, new GameInfoNotify { roomID = Id, games = games.ToList() });
        foreach (var member in members)
        {
            if (member.Connection is null) continue;
            member.GotGameInfo = true;
            member.Connection.Send(message);
        }
    }

    private void StartGame(int index, long now)
    {
        gameIndex = index;
        foreach (var member in members)
        {
            member.Ready = false;
            member.Settlement = null;
            member.AnnouncedGame = -1;
            // The new game's start and frames bring a returning member up to date.
            member.Missed.Clear();
        }
        settlementOrder.Clear();
        frames.Clear();
        pending.Clear();
        nextFrameId = 0;
        check?.Close();
        gameName = GameCatalogue.PrefabOf(games[index]);
        check = host.StartCheck(gameName, PlayerIds, Seed);
        phase = RoomPhase.WaitingReady;
        deadline = now + timings.Ready;
        logger.LogInformation("Room {RoomId}: game {Index} ({GameId}) starts", Id, index + 1, games[index]);
        foreach (var member in members)
        {
            if (member.Connection is not null) AnnounceGame(member);
        }
    }

    private void AnnounceGame(RoomMember member)
    {
        member.AnnouncedGame = gameIndex;
        var gameId = games[gameIndex];
        member.Connection!.Send(WireJson.RoomMessage(Seq.StartGameNotify, new StartGameNotify { gameID = gameId }));
        member.Connection.Send(WireJson.RoomMessage(Seq.GameStateChangeNotify,
            new GameStateChangeNotify { roomID = Id, gameID = gameId, state = 1 }));
    }

    private void SendFrame()
    {
        var actions = CollectionsMarshal.AsSpan(pending);
        var message = frames.Append(nextFrameId, actions);
        check!.Add(nextFrameId, actions);
        if (timings.LogFrames)
        {
            logger.LogDebug("Room {RoomId}: frame {FrameId} with {Count} actions", Id, nextFrameId, pending.Count);
        }
        pending.Clear();
        nextFrameId++;
        host.Metrics.LockFrameSent();
        foreach (var member in members)
        {
            if (member.Connection is not { } connection) continue;
            message.Retain();
            connection.Send(message);
        }
        message.Release();
    }

    private void FinishGame(long now, string? voidReason)
    {
        var gameId = games[gameIndex];
        var agreed = DecideSettlement(gameId, voidReason);
        lastOrigin = agreed;
        check!.Close();
        host.ArchiveGame(new GameArchive(Id, gameIndex, gameId, gameName, Seed, PlayerIds,
            SimulationVersion.Current, frames.ToJsonArray()));
        for (var i = 0; i < cumulative.Length; i++) cumulative[i] += agreed[i];
        logger.LogInformation("Room {RoomId}: game {GameId} scores {Scores}, total {Total}", Id, gameId,
            string.Join(",", agreed), string.Join(",", cumulative));

        if (gameIndex + 1 < GamesPerRoom)
        {
            Broadcast(Seq.GameScoresNotify, Scores(agreed, isOver: false, new long[members.Length]), keepForAbsent: true);
            phase = RoomPhase.BetweenGames;
            deadline = now + timings.BetweenGames;
            return;
        }

        awards = cumulative.Select(c => c * AwardPerPoint).ToArray();
        var lines = members.Select((m, i) => (m, i)).Where(x => !x.m.IsBot)
            .Select(x => new AwardLine(x.m.UserId, awards[x.i], cumulative[x.i])).ToArray();
        phase = RoomPhase.Awarding;
        awardTask = host.WriteAwardsAsync(Id, lines);
    }

    private GameScoresNotify Scores(long[] origin, bool isOver, long[] awarded) => new()
    {
        roomID = Id,
        originScores = origin.ToList(),
        scores = cumulative.ToList(),
        isOver = isOver,
        gameID = games[gameIndex],
        awradIntegrals = awarded.ToList(),
    };

    /// <summary>
    /// The game's result: the server's simulation, or zero for everyone when the game is void.
    /// Each settlement that differs from the computed result is reported; a void game has nothing
    /// to compare with.
    /// </summary>
    private long[] DecideSettlement(long gameId, string? voidReason)
    {
        if (voidReason is not null || check!.Result is not { } computed)
        {
            logger.LogWarning("Room {RoomId}: game {GameId} is void, every player scores zero: {Why}", Id, gameId,
                voidReason ?? "no result");
            host.CountVoid();
            return new long[members.Length];
        }
        if (settlementOrder.Count == 0)
        {
            logger.LogInformation("Room {RoomId}: no settlement came for game {GameId}", Id, gameId);
        }
        var computedText = string.Join(",", computed);
        foreach (var seat in settlementOrder)
        {
            var member = members[seat];
            if (member.Settlement!.AsSpan().SequenceEqual(computed)) continue;
            var reported = string.Join(",", member.Settlement!);
            logger.LogWarning("Desync in room {RoomId} game {GameId}: player {UserId} reported {Reported} at lock frame {Frame}, the server computed {Computed}",
                Id, gameId, member.UserId, reported, member.SettledAtFrame, computedText);
            host.ReportDesync(new DesyncReport(Id, gameId, member.UserId, member.SettledAtFrame, reported, computedText));
        }
        var result = (long[])computed.Clone();
        // A seat given up before this game began scores nothing in it: its player is idle on the
        // field and could outlast others, but did not play.
        for (var i = 0; i < members.Length; i++)
        {
            if (members[i].Left && members[i].LeftAtGame < gameIndex) result[i] = 0;
        }
        return result;
    }

    private void CompleteAwards(long now)
    {
        var awarded = awards;
        if (awardTask!.IsCompletedSuccessfully)
        {
            balances = awardTask.Result;
        }
        else
        {
            logger.LogError(awardTask.Exception, "Room {RoomId}: writing the awards failed; nothing was paid", Id);
            awarded = new long[members.Length];
            awards = awarded;
        }
        Broadcast(Seq.GameScoresNotify, Scores(lastOrigin, isOver: true, awarded), keepForAbsent: true);
        phase = RoomPhase.Ending;
        deadline = now + timings.EndDelay;
    }

    private void EndRoom(long now)
    {
        Broadcast(Seq.EndGameNotify, new EndGameNotify { scores = cumulative.ToList(), awradIntegral = awards.ToList() }, keepForAbsent: true);
        foreach (var member in members)
        {
            if (!member.IsBot && balances.TryGetValue(member.UserId, out var balance))
            {
                host.SendLobby(member.UserId, WireJson.LobbyMessage(Seq.MatchAwardNotify, new MatchAwardNotify { integral = balance }));
            }
        }
        logger.LogInformation("Room {RoomId}: ended, awards {Awards}", Id, string.Join(",", awards));
        host.ReleaseMembers(this);
        phase = RoomPhase.Closing;
        deadline = now + timings.Linger;
    }

    /// <summary>
    /// Sends one message to every connected member. With <paramref name="keepForAbsent"/> a
    /// human member who is away gets it when they come back (see <see cref="Attach"/>).
    /// </summary>
    private void Broadcast(int seq, object record, bool keepForAbsent = false)
    {
        var message = WireJson.RoomMessage(seq, record);
        foreach (var member in members)
        {
            if (member.Connection is { } connection) connection.Send(message);
            else if (keepForAbsent && !member.IsBot) member.Missed.Add(message);
        }
    }
}
