using System.Globalization;
using Hubbub.Engine;
using Hubbub.Engine.Platform;
using Hubbub.Engine.Runtime;
using Hubbub.Game.Platform;

namespace Hubbub.Game.Net;

/// <summary>
/// One WebSocket to one fixed address, kept open for as long as the game wants it: every close
/// that was not asked for and every failure reopens it at once, with a new socket each time.
/// Subscribers hear every text message and every opening, in the order they were attached; the
/// lists are never cleared. Addresses and texts reach the log with any token masked.
/// </summary>
public class WebsocketUtil
{
    public delegate void OnMessage(string msg);

    public delegate void OnConnect();

    private readonly string url;

    private WebSocketConnection? webSocket;

    private FrameDispatcher? dispatcher;

    public OnMessage? onMessage;

    public OnConnect? onConnect;

    private bool isForceClose;

    private readonly Action openedHandler;
    private readonly Action<string> textHandler;
    private readonly Action<int, string> closedHandler;
    private readonly Action<WebSocketFailure> errorHandler;

    public WebsocketUtil(string? url)
    {
        this.url = url ?? string.Format(CultureInfo.InvariantCulture, "ws://{0}:7000/ws?systemId=123", ClientSettings.Current.ServerHostForUrl);
        openedHandler = onOpened;
        textHandler = onText;
        closedHandler = onClosed;
        errorHandler = onError;
    }

    public string Url => url;

    /// <summary>True while a close asked for by <see cref="Close"/> is in force.</summary>
    public bool IsForceClose => isForceClose;

    public void Connect()
    {
        if (webSocket != null) return;
        isForceClose = false;
        // The channel belongs to the scene that first connects it (on its frame thread); every
        // later socket of the channel delivers its events there too.
        dispatcher ??= Scene.Current?.Dispatcher;
        init();
        webSocket!.Open(dispatcher);
    }

    public void Close()
    {
        isForceClose = true;
        webSocket?.Close();
    }

    public void Destroy()
    {
        if (webSocket == null || !webSocket.IsOpen) return;
        var socket = webSocket;
        antiInit();
        socket.Close();
    }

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
        antiInit();
        if (!isForceClose) Connect();
    }

    private void onError(WebSocketFailure failure)
    {
        Log.Error(string.Format(CultureInfo.InvariantCulture, "[websocket] 错误: {0}, url:{1}", LogMask.Text(failure.Reason), LogMask.Url(url)));
        if (failure.HttpStatusCode is int status)
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Status Code from Server: {0} and Message: {1}", status, failure.HttpStatusMessage));
        antiInit();
        Connect();
    }
}
