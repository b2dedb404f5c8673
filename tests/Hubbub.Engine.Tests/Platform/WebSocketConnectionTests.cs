/*
 * Drives WebSocketConnection against a scripted server and checks the events and states it goes
 * through from opening to its end. The tests send command words, and Reply makes the server
 * answer, close or cut the connection accordingly. Open subscribes to the events and records each
 * as a line of text, so a whole run can be compared as one list. Events and state changes arrive
 * only when the dispatcher is drained, which is why the tests poll through Until.
 */
using System.Net.WebSockets;
using Hubbub.Engine.Platform;
using Hubbub.Engine.Runtime;
using Hubbub.TestSupport;
using Microsoft.AspNetCore.Http;

namespace Hubbub.Engine.Tests.Platform;

public sealed class WebSocketConnectionTests : IAsyncLifetime
{
    private readonly FrameDispatcher dispatcher = new();
    private ScriptedWebSocketServer server = null!;

    public Task InitializeAsync()
    {
        server = new ScriptedWebSocketServer(Reply);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    // Commands: "frag" sends one text in three frames, "binary" a binary then a text, "big" a
    // text over the size limit, "close" closes with 4001 "bye", "drop" cuts the connection.
    private static async Task<bool> Reply(string text, WebSocket socket, HttpContext context)
    {
        switch (text)
        {
            case "frag":
                // The false marks a frame that does not finish its message; the third call
                // completes it.
                await ScriptedWebSocketServer.SendText(socket, "frag-", false);
                await ScriptedWebSocketServer.SendText(socket, "ment", false);
                await ScriptedWebSocketServer.SendText(socket, "é");
                return true;
            case "binary":
                await socket.SendAsync(new byte[] { 1, 2, 3 }, WebSocketMessageType.Binary, true, CancellationToken.None);
                await ScriptedWebSocketServer.SendText(socket, "after binary");
                return true;
            case "big":
                var chunk = new string('x', 64 * 1024);
                // Seventeen chunks of 65536 bytes make 1114112 bytes, over the limit of 1048576.
                // Sixteen would equal the limit exactly, so the last chunk is the one that crosses
                // it.
                for (var i = 0; i < 17; i++) await ScriptedWebSocketServer.SendText(socket, chunk, i == 16);
                return true;
            case "close":
                // The cast is needed because the enum has no name for 4001, which lies in the
                // range left to applications.
                await socket.CloseAsync((WebSocketCloseStatus)4001, "bye", CancellationToken.None);
                return false;
            case "drop":
                // Abort ends the connection without a close handshake, so the client sees a
                // failure and not a close.
                context.Abort();
                return false;
            default:
                // Other texts, such as the numbered ones of the order test, get no answer and so
                // add no events.
                return true;
        }
    }

    /// <summary>
    /// The handlers are attached before the connection opens, so no event can be missed. The
    /// caller's thread is also the one that drains, and Note fails if an event arrives on any
    /// other.
    /// </summary>
    private (WebSocketConnection Socket, List<string> Events) Open(string path)
    {
        var socket = new WebSocketConnection(server.Ws + path);
        var events = new List<string>();
        var thread = Environment.CurrentManagedThreadId;
        void Note(string e)
        {
            Assert.Equal(thread, Environment.CurrentManagedThreadId);
            events.Add(e);
        }
        socket.Opened += () => Note("opened");
        socket.TextReceived += t => Note("text " + t);
        socket.Closed += (code, reason) => Note($"closed {code} {reason}");
        socket.Failed += f => Note($"failed {f.HttpStatusCode} {f.HttpStatusMessage}|{f.Reason}");
        socket.Open(dispatcher);
        return (socket, events);
    }

    private bool Until(Func<bool> condition) => Drain.Until(dispatcher, condition);

    [Fact]
    public void TextsGoInOrderAndTheCloseHandshakeEndsInClosed()
    {
        var (socket, events) = Open("/ws");
        // A text sent before the connection is open is dropped, not queued: the server's list
        // below starts with "m0".
        socket.SendText("too early");
        Assert.Equal(WebSocketConnectionState.Opening, socket.State);
        Assert.True(Until(() => socket.IsOpen));
        for (var i = 0; i < 200; i++) socket.SendText("m" + i);
        // Close follows the 200 sends at once, with no drain between. The texts already accepted
        // must still go out ahead of the close, while the one sent after it is dropped.
        socket.Close();
        socket.SendText("too late");
        Assert.Equal(WebSocketConnectionState.Closing, socket.State);

        Assert.True(Until(() => socket.State == WebSocketConnectionState.Ended));
        Assert.Equal(Enumerable.Range(0, 200).Select(i => "m" + i).Append("close 1000"), server.Saw);
        Assert.Equal(new[] { "opened", "closed 1000 see you" }, events);
        // The ending is the last thing a connection's run posts, so nothing more can come from the
        // network; a Close after the end must not post anything of its own.
        Assert.Equal(0, dispatcher.Pending);
        socket.Close();
        Assert.Equal(0, dispatcher.Pending);
        Assert.Equal(WebSocketConnectionState.Ended, socket.State);
    }

    [Fact]
    public void FragmentedTextIsOneMessageAndBinaryIsSkipped()
    {
        var (socket, events) = Open("/ws");
        Assert.True(Until(() => socket.IsOpen));
        socket.SendText("frag");
        socket.SendText("binary");
        // The three events are the opening and two texts. The binary message adds none, and an
        // event for it would show up before "after binary" in the comparison.
        Assert.True(Until(() => events.Count == 3));
        Assert.Equal(new[] { "opened", "text frag-menté", "text after binary" }, events);
        socket.Close();
    }

    [Fact]
    public void ServerCloseReportsItsCodeAndReason()
    {
        var (socket, events) = Open("/ws");
        Assert.True(Until(() => socket.IsOpen));
        socket.SendText("close");
        Assert.True(Until(() => socket.State == WebSocketConnectionState.Ended));
        // The list holds one ending only: a close by the server is reported as closed, with no
        // failure beside it.
        Assert.Equal(new[] { "opened", "closed 4001 bye" }, events);
    }

    [Theory]
    [InlineData("big", "longer than 1048576 bytes")]
    [InlineData("drop", "")]
    public void BrokenConnectionsEndInAnError(string command, string reason)
    {
        var (socket, events) = Open("/ws");
        Assert.True(Until(() => socket.IsOpen));
        socket.SendText(command);
        Assert.True(Until(() => socket.State == WebSocketConnectionState.Ended));
        Assert.Equal(2, events.Count);
        // The two spaces come from an empty status code and an empty status message around the
        // separating space: the connection had already opened, so the failure carries no HTTP
        // answer.
        Assert.StartsWith("failed  |", events[1]);
        Assert.Contains(reason, events[1]);
    }

    [Fact]
    public void ClosingWhileOpeningAbortsAsAnError()
    {
        var (socket, events) = Open("/slow");
        // No drain has happened since Open, so the connection is still opening. There is no
        // established connection to shut down by handshake, and the attempt ends in Failed instead
        // of Closed.
        socket.Close();
        Assert.True(Until(() => events.Count > 0));
        // The failure is the last thing an attempt posts: nothing waits behind it.
        Assert.Equal(0, dispatcher.Pending);
        Assert.Equal(new[] { "failed  |aborted while opening" }, events);
    }

    [Fact]
    public void RefusedUpgradeAndUnreachableHostAreErrorsWithAndWithoutAnHttpAnswer()
    {
        var (denied, deniedEvents) = Open("/deny");
        var unreachable = new WebSocketConnection($"ws://127.0.0.1:{LoopbackPort.Free()}/ws");
        WebSocketFailure? failure = null;
        unreachable.Failed += f => failure = f;
        unreachable.Open(dispatcher);

        // Both attempts share the dispatcher and may fail in either order, so the wait covers
        // both.
        Assert.True(Until(() => deniedEvents.Count > 0 && failure != null));
        // Only the part before the bar is compared, as the reason after it is free text. A refused
        // upgrade has a status to report, while the unreachable host below leaves both status
        // fields null but still gives a reason.
        Assert.StartsWith("failed 403 Forbidden|", deniedEvents.Single());
        Assert.Null(failure!.HttpStatusCode);
        Assert.Null(failure.HttpStatusMessage);
        Assert.NotEmpty(failure.Reason);
        Assert.Equal(WebSocketConnectionState.Ended, denied.State);
    }

    [Fact]
    public void EventsWaitForTheFrameThatDrainsThem()
    {
        var (socket, events) = Open("/ws");
        Assert.True(Drain.UntilPending(dispatcher));
        Assert.Empty(events);
        // The opening is already queued, yet IsOpen is still false: the state changes in the drain
        // together with the event, so code on the frame thread never sees one without the other.
        Assert.False(socket.IsOpen);
        dispatcher.Drain();
        Assert.Equal(new[] { "opened" }, events);
        socket.Close();
    }
}
