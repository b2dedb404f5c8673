/*
 * Owns up to two sockets: the current room's, and one left behind only to deliver a leave request.
 * Connect builds the current one from the manager's room and hands its events to the manager;
 * Leave detaches it and either sends the request at once or parks the socket until it opens. The
 * owner must call Tick regularly, since both sockets' retry waits and the leave deadline are
 * checked there. Start launches a once-a-second check that closes and reopens the current socket
 * as the network goes and returns.
 */
using System.Collections;
using Hubbub.Engine.Platform;
using Hubbub.Engine.Runtime;
using Hubbub.Game.Net;
using Hubbub.Game.Room;

namespace Hubbub.Client.Net;

/// <summary>
/// The client's side of a room: the room socket of one scene's room manager, opened for the
/// manager's room with the session's token, replaced whole when the room changes, closed while
/// the network is down and opened again when it is back. A leave that cannot go out at once keeps
/// its channel trying for <see cref="GameManager.LeaveTrySeconds"/>. Everything the room sends
/// goes to the manager, which keeps the record; the catalogue request goes over REST.
/// </summary>
public sealed class RoomChannel : IRoomLink
{
    private readonly GameManager rooms;
    private WebsocketUtil? websocketUtil;
    /// <summary>
    /// Starts false, so the first check that finds a network calls Connect on the current channel,
    /// which does nothing if that channel already has a socket or a retry pending.
    /// </summary>
    private bool hasNetwork;
    private WebsocketUtil? leaving;
    private long leavingRoomId = -1;
    private long leaveGiveUpAtUnits;

    public RoomChannel(GameManager rooms) => this.rooms = rooms;

    public IMessageChannel? Channel => websocketUtil;

    public bool HasNetwork => hasNetwork;

    public double ChannelDownSeconds
    {
        get
        {
            var channel = websocketUtil;
            if (rooms.RoomInfo == null || channel == null || rooms.RoomOver || channel.RefusedStatus != null) return 0;
            return channel.DownSeconds;
        }
    }

    /// <summary>
    /// Tests the channel rather than the id, because sendLeave clears only the channel and the old
    /// id stays in its field.
    /// </summary>
    public long LeavingRoomId => leaving == null ? -1 : leavingRoomId;

    public event Action<int>? RoomRefused;

    public event Action<long>? LeaveSent;

    public void Start() => rooms.StartCoroutine(networkWatch());

    public void Tick()
    {
        websocketUtil?.Tick();
        leaving?.Tick();
        var scene = rooms.Scene;
        if (leaving != null && scene != null && scene.TimeUnits >= leaveGiveUpAtUnits)
        {
            Log.Warning($"离开房间的请求未能送达，放弃: 房间 {leavingRoomId}");
            stopLeaving();
        }
    }

    public void RequestGames(Action<List<GameData>> answer)
    {
        var param = new OrderedDictionary<string, object?> { ["page"] = 0, ["pageCount"] = 40 };
        HttpUtil.GET<GameList>("/api/act/game/list", param, response =>
        {
            // A failed request never calls answer, while a successful one without a list gives an
            // empty list.
            if (response.result != 0 || response.data == null) return;
            answer(response.data.list ?? new List<GameData>());
        });
    }

    public void Connect()
    {
        // Runs before the room check, so calling this with no room still closes the old channel.
        dropChannel();
        var room = rooms.RoomInfo;
        if (room == null) return;
        var token = GameShell.SessionOf(rooms.Scene)?.Token ?? "";
        var channel = new WebsocketUtil(room.serverUrl + "?token=" + token);
        websocketUtil = channel;
        // Each handler answers only while its channel is the current one.
        channel.onConnect += () =>
        {
            if (ReferenceEquals(channel, websocketUtil)) rooms.onConnectWs();
        };
        channel.onMessage += message =>
        {
            if (ReferenceEquals(channel, websocketUtil)) rooms.onMessageWs(message);
        };
        channel.onRefused += status =>
        {
            if (ReferenceEquals(channel, websocketUtil)) onRefused(status);
        };
        channel.Connect();
    }

    /// <summary>
    /// Keeps the channel object, so a later network return can connect it again.
    /// </summary>
    public void Disconnect() => websocketUtil?.Close();

    public void Leave()
    {
        var channel = websocketUtil;
        var room = rooms.RoomInfo?.roomInfo.roomId ?? -1;
        // Detaching first makes the handlers from Connect fail their identity check, so a parked
        // channel that opens later sends its leave without the manager hearing of it.
        websocketUtil = null;
        if (channel != null && room >= 0 && !rooms.RoomOver && channel.RefusedStatus == null)
        {
            Log.Info($"离开房间: {room}");
            if (channel.IsOpen)
            {
                sendLeave(channel, room);
            }
            else
            {
                // The seat stays the player's until the server hears of the leave: keep trying.
                stopLeaving();
                leaving = channel;
                leavingRoomId = room;
                // The deadline is on the scene clock: a leave parked at time T is dropped by the
                // first Tick at or after T plus LeaveTrySeconds.
                leaveGiveUpAtUnits = (rooms.Scene?.TimeUnits ?? 0) + EngineTime.FromSeconds(GameManager.LeaveTrySeconds);
                channel.onConnect += () =>
                {
                    if (ReferenceEquals(channel, leaving)) sendLeave(channel, room);
                };
                channel.onRefused += _ =>
                {
                    if (ReferenceEquals(channel, leaving)) stopLeaving();
                };
                // Restarts a channel that a network loss had closed; one already opening or
                // waiting to retry carries on.
                channel.Connect();
            }
        }
        else
        {
            channel?.Close();
        }
    }

    public void RetryLeave()
    {
        if (leaving == null) return;
        // Closing first drops any pending wait or half-open socket, which would otherwise make
        // Connect return without a new attempt. The give-up deadline stays as it was.
        leaving.Close();
        leaving.Connect();
    }

    private void sendLeave(WebsocketUtil channel, long room)
    {
        channel.Send(RoomRequests.Leave);
        channel.Close();
        // Cleared before LeaveSent is raised, so subscribers no longer see this leave as pending.
        // A leave sent directly from Leave does not touch another parked one.
        if (ReferenceEquals(channel, leaving)) leaving = null;
        Log.Info($"已发送离开房间请求: {room}");
        LeaveSent?.Invoke(room);
    }

    private void stopLeaving()
    {
        leaving?.Close();
        leaving = null;
        leavingRoomId = -1;
    }

    private void dropChannel()
    {
        var old = websocketUtil;
        websocketUtil = null;
        old?.Close();
    }

    private void onRefused(int status)
    {
        if (rooms.RoomOver)
        {
            Log.Info($"房间已结束，忽略拒绝: {status}");
            return;
        }
        Log.Warning($"房间拒绝了连接: {status}");
        RoomRefused?.Invoke(status);
    }

    private IEnumerator networkWatch()
    {
        var second = new WaitForSeconds(1);
        while (true)
        {
            yield return second;
            checkNetwork();
        }
    }

    private void checkNetwork()
    {
        if (!PlatformServices.Of(rooms.Scene).Reachability.IsReachable)
        {
            Log.Warning($"当前没有网络:{hasNetwork}");
            // Closes only on the change from up to down; later checks while offline stop here.
            if (!hasNetwork) return;
            hasNetwork = false;
            Log.Info("关闭网络");
            websocketUtil?.Close();
        }
        else if (!hasNetwork)
        {
            hasNetwork = true;
            websocketUtil?.Connect();
        }
    }
}
