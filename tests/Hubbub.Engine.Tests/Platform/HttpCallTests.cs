/*
 * Sends HTTP calls to a Kestrel server on the loopback address and checks the answer that each
 * completion receives. InitializeAsync maps the routes and starts the server, and DisposeAsync
 * stops it. Most tests go through Run, which sends a copy of the prepared call and drains the
 * shared dispatcher until its completion has run, because completions are delivered only by
 * draining. The echo route returns what reached the server as one joined string, so a single
 * comparison covers method, headers and body.
 */
using System.Text;
using Hubbub.Engine.Platform;
using Hubbub.Engine.Runtime;
using Hubbub.TestSupport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using HttpCall = Hubbub.Engine.Platform.HttpCall;

namespace Hubbub.Engine.Tests.Platform;

public sealed class HttpCallTests : IAsyncLifetime
{
    private readonly FrameDispatcher dispatcher = new();
    private KestrelOnLoopback server = null!;

    public Task InitializeAsync()
    {
        server = new KestrelOnLoopback(app =>
        {
            app.Map("/echo", async context =>
            {
                var body = await new StreamReader(context.Request.Body, Encoding.UTF8).ReadToEndAsync();
                // An absent header becomes an empty field, but an absent Content-Length becomes
                // "none". A GET without a body thus reads "GET||none||", while a POST without one
                // reports a length of 0.
                var described = $"{context.Request.Method}|{context.Request.Headers.ContentType}|{context.Request.ContentLength?.ToString() ?? "none"}|{context.Request.Headers["token"]}|{body}";
                context.Response.ContentType = "text/plain; charset=utf-8";
                await context.Response.WriteAsync(described);
            });
            app.Map("/missing", context =>
            {
                context.Response.StatusCode = 404;
                return context.Response.WriteAsync("没有 é");
            });
        });
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// The completion is given to the constructor, so the caller's call cannot report back here.
    /// Its address, method, body and headers are copied into a new call with its own completion,
    /// and the argument itself is never sent.
    /// </summary>
    private HttpAnswer? Run(HttpCall request)
    {
        HttpAnswer? answer = null;
        // A null answer is a valid result, so a separate flag tells "completed without an answer"
        // from "not completed yet".
        var done = false;
        var r = new HttpCall(request.Url, request.Method, a => { answer = a; done = true; }) { Body = request.Body };
        foreach (var h in request.Headers) r.SetRequestHeader(h.Key, h.Value);
        r.Send(dispatcher);
        Assert.True(Drain.Until(dispatcher, () => done));
        return answer;
    }

    [Fact]
    public void PostWithoutBodyStillCarriesItsContentType()
    {
        var request = new HttpCall(server.Http + "/echo", "POST", _ => { });
        request.SetRequestHeader("token", "t-1");
        request.SetRequestHeader("Content-Type", "application/json");
        var answer = Run(request);
        Assert.Equal(new HttpAnswer(200, "POST|application/json|0|t-1|"), answer);
    }

    [Fact]
    public void BodyBytesGoUnchangedAndTheAnswerIsDecodedFromUtf8()
    {
        // The body is 9 characters but 11 bytes, because the Chinese character takes three bytes
        // in UTF-8; the echoed length of 11 therefore counts bytes.
        var request = new HttpCall(server.Http + "/echo", "POST", _ => { }) { Body = Encoding.UTF8.GetBytes("{\"k\":\"中\"}") };
        request.SetRequestHeader("Content-Type", "application/json");
        Assert.Equal(new HttpAnswer(200, "POST|application/json|11||{\"k\":\"中\"}"), Run(request));

        Assert.Equal(new HttpAnswer(200, "GET||none||"), Run(new HttpCall(server.Http + "/echo", "GET", _ => { })));
        Assert.Equal(new HttpAnswer(404, "没有 é"), Run(new HttpCall(server.Http + "/missing", "GET", _ => { })));
    }

    [Fact]
    public void RequestsThatGetNoAnswerCompleteWithNone()
    {
        // Three ways to get no answer: a port with no listener, an address that does not parse,
        // and a header value with a line break. Each must reach the completion as null, since an
        // exception thrown by Send would fail the test inside Run.
        Assert.Null(Run(new HttpCall($"http://127.0.0.1:{LoopbackPort.Free()}/x", "GET", _ => { })));
        Assert.Null(Run(new HttpCall("not an address", "GET", _ => { })));
        var badHeader = new HttpCall(server.Http + "/echo", "GET", _ => { });
        badHeader.SetRequestHeader("token", "a\r\nInjected: yes");
        Assert.Null(Run(badHeader));
    }

    [Fact]
    public void CompletionWaitsForTheFrameThatDrainsIt()
    {
        var calls = 0;
        var request = new HttpCall(server.Http + "/echo", "GET", _ => calls++);
        request.Send(dispatcher);
        request.Send(dispatcher);
        // This waits without draining, so the completion is already queued when the count is
        // checked and must still be 0.
        Assert.True(Drain.UntilPending(dispatcher));
        Assert.Equal(0, calls);
        dispatcher.Drain();
        Assert.Equal(1, calls);

        // The second Send did nothing: a request made only now has its answer, and still no
        // second completion came before it.
        Assert.NotNull(Run(new HttpCall(server.Http + "/echo", "GET", _ => { })));
        Assert.Equal(1, calls);
    }
}
