using System.Runtime.InteropServices;
using Hubbub.Game.Net;
using Hubbub.Server.Wire;

namespace Hubbub.Server.Rooms;

/// <content>The games: choosing them, starting each, and the lock frames while it runs.</content>
internal sealed partial class Room
{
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
        Log.GamesChosen(logger, Id, string.Join(",", games));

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
        Log.GameStarts(logger, Id, index + 1, games[index]);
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
        member.Connection.Send(StateMessage(GameStart.WaitingForReady));
        // One who arrives during the countdown counts down with the others.
        if (phase == RoomPhase.CountingDown) member.Connection.Send(StateMessage(GameStart.CountingDown));
    }

    private byte[] StateMessage(int state) =>
        WireJson.RoomMessage(Seq.GameStateChangeNotify, new GameStateChangeNotify { roomID = Id, gameID = games[gameIndex], state = state });

    /// <summary>
    /// The wait for ready is over. Nothing moves for the countdown that follows, announced to
    /// every member so that each can show it; the first frame comes at its end. Without a
    /// countdown the first frame goes out at once, as it always did, and nothing is announced.
    /// </summary>
    private void BeginCountdown(long now)
    {
        if (timings.Countdown <= 0)
        {
            BeginRunning();
            return;
        }
        phase = RoomPhase.CountingDown;
        deadline = now + timings.Countdown;
        var message = StateMessage(GameStart.CountingDown);
        foreach (var member in members)
        {
            member.Connection?.Send(message);
        }
    }

    private void BeginRunning()
    {
        phase = RoomPhase.Running;
        nextFrameId = 0;
        SendFrame();
    }

    private void SendFrame()
    {
        var actions = CollectionsMarshal.AsSpan(pending);
        var message = frames.Append(nextFrameId, actions);
        check!.Add(nextFrameId, actions);
        if (timings.LogFrames)
        {
            Log.FrameSent(logger, Id, nextFrameId, pending.Count);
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
}
