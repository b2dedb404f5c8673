using System.Globalization;
using Hubbub.Client.Platform;
using Hubbub.Engine.Platform;
using Hubbub.Engine.Runtime;
using Hubbub.Game.Net;

namespace Hubbub.Client.Net;

/// <summary>
/// One WebSocket to one fixed address, kept open for as long as the game wants it, with a new
/// socket for every attempt. The first attempt after a loss goes at once; while attempts keep
/// failing they are spaced out (<see cref="ReconnectBackoff"/>, on the engine clock of the scene
/// that connected the channel, whose owner calls <see cref="Tick"/> once a frame), and a
/// connection that holds for a few seconds starts the count again. An upgrade the server refuses with 401, 403 or 404 is an answer, not a fault: the
/// channel stops and tells <see cref="onRefused"/>; so is a socket the server closes because the
/// account is banned (<see cref="AccountWire.BannedClose"/>), told with that close status. <see cref="Close"/> stops the channel at
/// once, whatever its socket is doing: nothing is delivered after it and nothing reconnects
/// until <see cref="Connect"/> is called again. Subscribers hear every text message and every
/// opening, in the order they were attached; the lists are never cleared. Addresses and texts
/// reach the log with any token masked, and a failure that repeats is logged once in a while
/// with a count.
/// </summary>
public class WebsocketUtil : IMessageChannel
{
    public delegate void OnMessage(string msg);

    public delegate void OnConnect();

    public delegate void OnRefused(int status);

    /// <summary>How often a failure that keeps repeating reaches the log.</summary>
    public static readonly long FailureLogIntervalUnits = 10 * EngineTime.UnitsPerSecond;

    private static readonly RealClock realClock = new();

    private readonly string url;

    private WebSocketConnection? webSocket;

    private FrameDispatcher? dispatcher;

    private Scene? scene;

    public OnMessage? onMessage;

    public OnConnect? onConnect;

    /// <summary>Told the status of an upgrade the server refused for good (401, 403, 404), or the close status of a socket it closed for good; the channel has stopped.</summary>
    public OnRefused? onRefused;

    private bool isForceClose;

    private readonly ReconnectBackoff backoff;
    private readonly RepeatedLine failureLog = new(FailureLogIntervalUnits);
    private bool retryPending;
    private long retryAtUnits;
    private int retryGeneration;
    private long downSinceUnits = -1;

    private readonly Action openedHandler;
    private readonly Action<string> textHandler;
    private readonly Action<int, string> closedHandler;
    private readonly Action<WebSocketFailure> errorHandler;

    /// <summary>A channel to <paramref name="url"/>; null is the lobby of the current scene's settings.</summary>
    public WebsocketUtil(string? url, ReconnectBackoff? backoff = null)
    {
        this.url = url ?? ClientSettings.Of(Scene.Current).LobbyUrl;
        this.backoff = backoff ?? new ReconnectBackoff();
        openedHandler = onOpened;
        textHandler = onText;
        closedHandler = onClosed;
        errorHandler = onError;
    }

    public string Url => url;

    /// <summary>True while a close asked for by <see cref="Close"/>, or a refusal, is in force.</summary>
    public bool IsForceClose => isForceClose;

    /// <summary>True while the channel's socket is open.</summary>
    public bool IsOpen => webSocket?.IsOpen == true;

    /// <summary>True while the channel waits before its next attempt.</summary>
    public bool IsWaitingToRetry => retryPending;

    /// <summary>The status of the refusal that stopped the channel; null while none did.</summary>
    public int? RefusedStatus { get; private set; }

    /// <summary>Sockets the channel has opened or tried to open so far.</summary>
    public int Attempts { get; private set; }

    /// <summary>The retry schedule (its failure count is the current streak).</summary>
    public ReconnectBackoff Backoff => backoff;

    /// <summary>
    /// Engine seconds since the channel was last open (or first asked to connect); 0 while it is
    /// open or was never connected.
    /// </summary>
    public double DownSeconds => downSinceUnits < 0 ? 0 : EngineTime.ToSeconds(System.Math.Max(0, now() - downSinceUnits));

    /// <summary>Opens the channel; nothing happens while it already has a socket or waits to retry.</summary>
    public void Connect()
    {
        if (webSocket != null || retryPending) return;
        isForceClose = false;
        RefusedStatus = null;
        // The channel belongs to the scene that first connects it (on its frame thread); every
        // later socket of the channel delivers its events there, and waits on its clock.
        if (scene == null && dispatcher == null)
        {
            scene = Scene.Current;
            dispatcher = scene?.Dispatcher;
        }
        if (downSinceUnits < 0) downSinceUnits = now();
        open();
    }

    /// <summary>
    /// Stops the channel: an open socket is closed with the handshake (after what was already
    /// given to send), an opening one is aborted, a pending retry is dropped. None of them
    /// delivers anything any more.
    /// </summary>
    public void Close()
    {
        isForceClose = true;
        cancelRetry();
        var socket = webSocket;
        if (socket == null) return;
        if (socket.IsOpen) downSinceUnits = now();
        antiInit();
        socket.Close();
    }

    /// <summary>
    /// Once a frame, from the channel's owner on the frame thread: makes the next attempt once a
    /// retry's wait is over. Waits are counted on the engine clock, not by queued work, so that a
    /// waiting channel leaves the frame's queue empty.
    /// </summary>
    public void Tick()
    {
        if (retryPending && dispatcher != null && now() >= retryAtUnits) fireRetry();
    }

    /// <summary>The same as <see cref="Close"/>: the channel is released for good.</summary>
    public void Destroy() => Close();

    public void Send(string str)
    {
        if (webSocket == null)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "ws空，无法发送消息:{0}", LogMask.Text(str)));
            return;
        }
        webSocket.SendText(str);
    }

    public void Send(int seq, OrderedDictionary<string, object?> data) =>
        Send(JsonDict.Write(new OrderedDictionary<string, object?> { ["seq"] = seq, ["data"] = data }));

    public void Send(OrderedDictionary<string, object?> data) => Send(JsonDict.Write(data));

    public void Send() { }

    /// <summary>True when the channel holds no socket (not: when it is connected).</summary>
    public bool isConnect() => webSocket == null;

    private long now() => scene?.TimeUnits ?? realClock.NowUnits;

    private void open()
    {
        Attempts++;
        init();
        webSocket!.Open(dispatcher);
    }

    private void init()
    {
        Log.Info("初始化websocket");
        webSocket = new WebSocketConnection(url);
        webSocket.Opened += openedHandler;
        webSocket.TextReceived += textHandler;
        webSocket.Closed += closedHandler;
        webSocket.Failed += errorHandler;
    }

    private void antiInit()
    {
        Log.Warning("[websocket]释放了");
        if (webSocket == null) return;
        webSocket.Opened -= openedHandler;
        webSocket.TextReceived -= textHandler;
        webSocket.Closed -= closedHandler;
        webSocket.Failed -= errorHandler;
        webSocket = null;
    }

    private void onOpened()
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[websocket]连接成功: {0}", LogMask.Url(url)));
        backoff.Opened(now());
        downSinceUnits = -1;
        if (failureLog.Held > 0)
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[websocket] 连接恢复前另有{0}次失败未逐条记录, url:{1}", failureLog.Held, LogMask.Url(url)));
        failureLog.Reset();
        if (onConnect == null) return;
        foreach (var subscriber in onConnect.GetInvocationList())
            callSafely(() => ((OnConnect)subscriber)());
    }

    private void onText(string msg)
    {
        if (onMessage == null) return;
        foreach (var subscriber in onMessage.GetInvocationList())
            callSafely(() => ((OnMessage)subscriber)(msg));
    }

    // One failing subscriber must not keep the message from the ones attached after it.
    private static void callSafely(Action call)
    {
        try { call(); }
        catch (Exception e) { Log.Error($"websocket subscriber failed: {e}"); }
    }

    private void onClosed(int code, string reason)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[websocket]关闭了:{0}", reason));
        downSinceUnits = now();
        antiInit();
        if (IsFinalClose(code) && !isForceClose)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "[websocket] 服务器关闭了连接({0})，不再重连, url:{1}", code, LogMask.Url(url)));
            stopRefused(code);
            return;
        }
        if (!isForceClose) retry();
    }

    private void onError(WebSocketFailure failure)
    {
        if (downSinceUnits < 0) downSinceUnits = now();
        if (failureLog.Allow(now(), out var heldBack))
        {
            var line = string.Format(CultureInfo.InvariantCulture, "[websocket] 错误: {0}, url:{1}", LogMask.Text(failure.Reason), LogMask.Url(url));
            if (heldBack > 0) line += string.Format(CultureInfo.InvariantCulture, " (此前另有{0}次失败未逐条记录)", heldBack);
            Log.Error(line);
            if (failure.HttpStatusCode is int code)
                Log.Error(string.Format(CultureInfo.InvariantCulture, "Status Code from Server: {0} and Message: {1}", code, failure.HttpStatusMessage));
        }
        antiInit();
        if (failure.HttpStatusCode is int status && IsFinalRefusal(status))
        {
            // The server has said why: the room is gone, the seat is not ours, or the token is
            // not valid. Asking again would get the same answer.
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "[websocket] 服务器拒绝了连接({0})，不再重连, url:{1}", status, LogMask.Url(url)));
            stopRefused(status);
            return;
        }
        if (!isForceClose) retry();
    }

    // The server has said why, and asking again would get the same answer: the channel stops.
    private void stopRefused(int status)
    {
        isForceClose = true;
        RefusedStatus = status;
        var refused = onRefused;
        if (refused == null) return;
        foreach (var subscriber in refused.GetInvocationList())
            callSafely(() => ((OnRefused)subscriber)(status));
    }

    /// <summary>Whether an upgrade refused with this status is final: 401, 403 and 404 are.</summary>
    public static bool IsFinalRefusal(int status) => status is 401 or 403 or 404;

    /// <summary>Whether a socket the server closed with this status stays closed: the account's ban is.</summary>
    public static bool IsFinalClose(int code) => code == AccountWire.BannedClose;

    private void retry()
    {
        var delay = backoff.NextDelay(now());
        if (delay == 0)
        {
            // A blip costs nothing: the next socket is on its way in the same event.
            open();
            return;
        }
        retryPending = true;
        retryAtUnits = now() + delay;
        var generation = ++retryGeneration;
        if (dispatcher != null) return;
        // No frame thread to wait on: a plain delay, for a channel made outside any scene.
        _ = Task.Delay(TimeSpan.FromSeconds(EngineTime.ToSeconds(delay))).ContinueWith(_ =>
        {
            if (retryPending && generation == retryGeneration) fireRetry();
        }, TaskScheduler.Default);
    }

    private void fireRetry()
    {
        retryPending = false;
        if (isForceClose || webSocket != null) return;
        open();
    }

    private void cancelRetry()
    {
        retryPending = false;
        retryGeneration++;
    }
}
