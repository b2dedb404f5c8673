using System.Net;
using System.Net.Sockets;
using Hubbub.TestSupport;

namespace Hubbub.EndToEnd;

public sealed class EmbeddedPlayTests
{
    [Fact]
    public async Task WithTheUsualPortsTakenOneCommandPlayMovesToAnotherLoopbackAddressAndALonePlayerGetsARoom()
    {
        // Whoever holds 127.0.0.1:8081 (this listener, or a game already running here), the
        // embedded backend must not fight over it.
        TcpListener? squatter = new(IPAddress.Loopback, 8081);
        try
        {
            // Start throws when another process already holds the port. That serves the test as
            // well, so the failure only clears the variable and the finally has nothing to stop.
            squatter.Start();
        }
        catch (SocketException)
        {
            squatter = null;
        }
        var directory = RunDirectory.Create("embedded");
        try
        {
            using var solo = ClientProcess.Start("solo", directory,
                ["--headless", "--bot", "--bots", "0", "--device-id", "solo", "--max-seconds", "60"],
                new Dictionary<string, string> { ["HUBBUB_SERVER_HOST"] = "" });
            var played = await Eventually.HoldsAsync(() => solo.Saw("bot: playing "), TimeSpan.FromSeconds(40), ClientProcess.Poll);
            Assert.True(played, "the lone bot never got into a game:\n" + string.Join("\n", solo.Lines.TakeLast(30)));
            Assert.True(solo.Saw("has its ports 8081/7000 taken, using 127.0.0."), "the move to another address was not logged");
            Assert.True(solo.Saw("formed for players"), "no room was formed");
            // Together with "--bots 0" this shows that the room formed without a companion bot
            // from embedded play.
            Assert.False(solo.Saw("embedded play: started bot-"));
        }
        finally
        {
            squatter?.Stop();
        }
    }
}
