/*
 * Keeps a websocket address, fixed at construction, beside two callback fields that its owner can
 * assign or replace.
 */
namespace Hubbub.Client.Net;

// Placeholder with the final signatures; the transport work fills in the bodies.
public class WebsocketUtil
{
    public delegate void OnMessage(string msg);

    public delegate void OnConnect();

    private readonly string url;

    public OnMessage? onMessage;

    public OnConnect? onConnect;

    /// <summary>
    /// Only null selects the local default address; an empty string passes through ?? and is kept
    /// as the url.
    /// </summary>
    public WebsocketUtil(string? url) => this.url = url ?? "ws://127.0.0.1:7000/ws?systemId=123";

    public string Url => url;

    public void Connect() { }

    public void Close() { }

    public void Destroy() { }

    public void Send(string str) { }

    public void Send(int seq, OrderedDictionary<string, object?> data) { }

    public void Send(OrderedDictionary<string, object?> data) { }

    public void Send() { }

    public bool isConnect() => true;
}
