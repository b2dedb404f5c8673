using System.Text;
using Hubbub.Engine.Runtime;

namespace Hubbub.Engine.Platform;

/// <summary>The answer to an HTTP request: its status code and its body decoded from UTF-8.</summary>
/// <param name="StatusCode">The HTTP status code.</param>
/// <param name="Body">The body text ("" when there was none).</param>
public sealed record HttpAnswer(int StatusCode, string Body);

/// <summary>
/// One HTTP request: an absolute address, a method, headers and a raw body. <see cref="Send"/>
/// runs it in the background over the process's one shared <see cref="HttpClient"/>; the
/// completion runs on the frame thread (through the dispatcher of the scene that was current when
/// the request was sent) with the answer, or with null when the request ended without one (host
/// unreachable, time-out, refused address or header). Time-outs, redirects and connection reuse
/// are the runtime's defaults.
/// </summary>
public sealed class HttpCall
{
    /// <summary>Largest answer body read; a longer one counts as no answer.</summary>
    public const int MaxAnswerBytes = 8 * 1024 * 1024;

    private static readonly HttpClient client = new(new SocketsHttpHandler()) { MaxResponseContentBufferSize = MaxAnswerBytes };

    private readonly List<KeyValuePair<string, string>> headers = new();
    private readonly Action<HttpAnswer?> completion;
    private bool sent;

    /// <summary>Makes a request for <paramref name="url"/> with <paramref name="method"/> ("GET", "POST", ...).</summary>
    public HttpCall(string url, string method, Action<HttpAnswer?> completion)
    {
        Url = url;
        Method = method;
        this.completion = completion;
    }

    /// <summary>The absolute address.</summary>
    public string Url { get; }

    /// <summary>The method.</summary>
    public string Method { get; }

    /// <summary>The raw body, or null for none.</summary>
    public byte[]? Body { get; set; }

    /// <summary>The headers set so far, in order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers => headers;

    /// <summary>Sets a header; a second value for the same name replaces the first.</summary>
    public void SetRequestHeader(string name, string value)
    {
        headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        headers.Add(new(name, value));
    }

    /// <summary>
    /// Starts the request. The completion is posted to <paramref name="dispatcher"/>, the frame
    /// thread's queue of the scene that asked; with none it runs on the thread that finished the
    /// request. The caller names the scene: several simulations may share a process, so there is
    /// no one scene to fall back to. A request is sent once; later calls do nothing.
    /// </summary>
    public void Send(FrameDispatcher? dispatcher)
    {
        if (sent) return;
        sent = true;
        _ = RunAsync(dispatcher);
    }

    private async Task RunAsync(FrameDispatcher? dispatcher)
    {
        HttpAnswer? answer = null;
        try
        {
            using var message = BuildMessage();
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
            var bytes = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            answer = new HttpAnswer((int)response.StatusCode, Encoding.UTF8.GetString(bytes));
        }
        catch (Exception e)
        {
            // Only the address's scheme, host and path are logged: the query may carry secrets.
            Log.Warning($"HTTP {Method} {SafeAddress(Url)} got no answer: {e.GetType().Name}: {e.Message}");
        }
        Deliver(dispatcher, answer);
    }

    private HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), new Uri(Url, UriKind.Absolute));
        List<KeyValuePair<string, string>>? contentHeaders = null;
        foreach (var h in headers)
        {
            // A line break in a header would start a header (or a request) of its own.
            if (h.Key.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0 || h.Value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
                throw new ArgumentException($"header {h.Key} holds a line break");
            if (IsContentHeader(h.Key)) (contentHeaders ??= new()).Add(h);
            else if (!message.Headers.TryAddWithoutValidation(h.Key, h.Value))
                throw new ArgumentException($"header {h.Key} cannot be sent");
        }
        if (Body != null || contentHeaders != null)
        {
            // A content header such as Content-Type lives on the content, so a request that has
            // one but no body still gets an empty content to carry it.
            var content = new ByteArrayContent(Body ?? []);
            foreach (var h in contentHeaders ?? [])
            {
                content.Headers.Remove(h.Key);
                if (!content.Headers.TryAddWithoutValidation(h.Key, h.Value))
                    throw new ArgumentException($"header {h.Key} cannot be sent");
            }
            message.Content = content;
        }
        return message;
    }

    private void Deliver(FrameDispatcher? dispatcher, HttpAnswer? answer)
    {
        if (dispatcher != null)
        {
            dispatcher.Post(() => completion(answer));
            return;
        }
        try { completion(answer); }
        catch (Exception e) { Log.Error($"HTTP completion failed: {e}"); }
    }

    private static bool IsContentHeader(string name) =>
        name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase)
        || string.Equals(name, "Expires", StringComparison.OrdinalIgnoreCase)
        || string.Equals(name, "Last-Modified", StringComparison.OrdinalIgnoreCase)
        || string.Equals(name, "Allow", StringComparison.OrdinalIgnoreCase);

    private static string SafeAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.GetLeftPart(UriPartial.Path) : "(invalid address)";
}
