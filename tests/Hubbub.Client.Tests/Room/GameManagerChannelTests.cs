/*
 * Calls the room manager while it has no channel, checking that a selection of two games is
 * refused with a warning and that sends, Connect and Disconnect leave WsUtil null without
 * throwing.
 */
using Hubbub.Engine.Platform;
using Hubbub.Game;
using Hubbub.Game.Net;
using Hubbub.Game.Tests.Fixtures;

namespace Hubbub.Client.Tests.Room;

/// <summary>The room manager's requests to the room channel, with no channel open; no socket involved.</summary>
public sealed class GameManagerChannelTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        world.Dispose();
    }

    [Fact]
    public void ASelectionOfOtherThanThreeGamesIsRefused()
    {
        world.Manager.ReqSelectGame([new GameData { id = 1 }, new GameData { id = 2 }]);
        Assert.Contains("必须选中3个游戏", log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void SendsWithoutAChannelOrRoomDoNothing()
    {
        var m = world.Manager;
        m.ReqReady();
        m.SendAction(PlayerAction.Jump);
        m.Settlement([5, 3]);
        // No room was set on this world, so there is no address to open and WsUtil must still be
        // null afterwards.
        m.Connect();
        m.Disconnect();
        Assert.Null(m.WsUtil);
        Assert.DoesNotContain(log.Messages(), t => t.StartsWith("ws空", StringComparison.Ordinal));
    }
}
