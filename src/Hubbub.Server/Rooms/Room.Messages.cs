using System.Text.Json;
using Hubbub.Game.Net;
using Hubbub.Server.Net;
using Hubbub.Server.Wire;

namespace Hubbub.Server.Rooms;

/// <content>A member's messages: reading them, and the selection, ready, action, settlement and leave they carry.</content>
internal sealed partial class Room
{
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
                    OnSelect(member, request.Numbers!, connection, now);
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
            Log.Dropped(logger, Id, connection.Name, why);
        }
    }

    private void OnSelect(RoomMember member, long[] ids, IPeer connection, long now)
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
        var message = PicksMessage(now);
        foreach (var other in members)
        {
            other.Connection?.Send(message);
        }
    }

    /// <summary>The selection so far (seq 2009): the picks in the order they came, and the time left.</summary>
    private byte[] PicksMessage(long now)
    {
        var notify = new GamePicksNotify
        {
            roomID = Id,
            remainingMs = Math.Max(0, deadline - now) * 1000 / timings.TicksPerSecond,
        };
        foreach (var member in members.Where(m => m.Picks is not null).OrderBy(m => m.PickOrder))
        {
            notify.picks.Add(new GamePick { playerID = member.UserId, games = [.. member.Picks!] });
        }
        return WireJson.RoomMessage(Seq.GamePicksNotify, notify);
    }

    private void OnAction(RoomMember member, int actionId, IPeer connection, long now)
    {
        // An action during the countdown goes into the first frame: a key held at "1" moves at once.
        if (phase is not (RoomPhase.Running or RoomPhase.CountingDown))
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
    /// socket of theirs is let in. The matchmaker sees the seat gone and takes a new match. Only
    /// this request gives a seat up (a socket that drops may come back): from now on every game
    /// the room scores gives the seat 0, so its award counts only the games scored before.
    /// </summary>
    private void OnLeave(RoomMember member, IPeer connection)
    {
        member.Left = true;
        member.Connection = null;
        member.Missed.Clear();
        Log.Left(logger, Id, member.UserId);
        connection.Close();
    }
}
