/*
 * Feeds JSON room messages straight into GameManager.onMessageWs and checks the state they leave:
 * queued frames, run limit, current game, scores, picks and open screens. The seq number picks the
 * handling: 2000 brings frames, 2002 a game state, 2004 the chosen games, 2005 a result, 2006 a
 * start, 2007 the room's end and 2009 the picks. A start finds its game in the Games catalogue, so
 * tests fill that first. Removal of a loaded game is checked after an engine frame has run.
 */
using Hubbub.Engine.Platform;
using Hubbub.Game;
using Hubbub.Game.Net;
using Hubbub.Game.Tests.Fixtures;

namespace Hubbub.Game.Tests.Room;

/// <summary>The room manager's handling of room messages, its state and its guards; no socket involved.</summary>
public sealed class GameManagerTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        world.Dispose();
    }

    /// <summary>
    /// Builds a frame message with empty inputs; called without ids it gives an empty batch.
    /// </summary>
    private static string frames(params int[] ids) =>
        "{\"seq\":2000,\"data\":{\"frameDatas\":[" + string.Join(",", ids.Select(id => "{\"frameID\":" + id + ",\"inputDatas\":[]}")) + "]}}";

    /// <summary>
    /// Replaces the whole catalogue and keeps order and duplicate ids, which the lookup of a start
    /// depends on.
    /// </summary>
    private void catalogue(params (int Id, string Prefab)[] games)
    {
        world.Manager.Games.Clear();
        foreach (var (id, prefab) in games) world.Manager.Games.Add(new GameData { id = id, prefabName = prefab });
    }

    /// <summary>
    /// The limit is the batch's last frame id times 4: 2 gives 8, 12 gives 48, and an older batch
    /// ending in 5 lowers it to 20. Frames are kept as they arrive, so gaps and the repeated 2 stay
    /// in the list.
    /// </summary>
    [Fact]
    public void FrameBatchesAppendInOrderAndTheLimitFollowsTheNewestBatch()
    {
        var m = world.Manager;
        m.onMessageWs(frames(0, 1, 2));
        Assert.Equal(8, m.RunMaxCount);
        m.onMessageWs(frames(3, 12));
        Assert.Equal(48, m.RunMaxCount);
        m.onMessageWs(frames(2, 5));
        Assert.Equal(20, m.RunMaxCount);
        // An empty batch and a message without frameDatas leave both the list and the limit alone.
        m.onMessageWs(frames());
        m.onMessageWs("{\"seq\":2000,\"data\":{}}");
        Assert.Equal(20, m.RunMaxCount);
        Assert.Equal([0, 1, 2, 3, 12, 2, 5], m.Frames.Select(f => f.frameID));
        Assert.DoesNotContain(log.Messages(), t => t.Contains("frameDatas", StringComparison.Ordinal));
        m.onMessageWs(frames(int.MaxValue));
        // Four times this id would overflow an int, so the limit stops at the largest int.
        Assert.Equal(int.MaxValue, m.RunMaxCount);
    }

    [Fact]
    public void AResultResetsTheGameKeepsItsSceneAndOpensTheResultScreen()
    {
        world.SetRoom(1, 10, 20);
        world.Load(ProbeGameLogic.Path);
        world.Engine.Frames(1);
        var m = world.Manager;
        m.onMessageWs(frames(0, 1, 2, 3));
        m.onMessageWs("{\"seq\":2002,\"data\":{\"roomID\":7,\"gameID\":3,\"state\":1}}");
        Assert.Equal(1, m.GameState!.state);
        world.Engine.Frames(4);
        // Makes sure the game has really advanced, or the reset to 0 below would prove nothing.
        Assert.NotEqual(0, m.CurFrameIndex);

        var text = "{\"seq\":2005,\"data\":{\"roomID\":7,\"originScores\":[5,3],\"scores\":[9,9],\"isOver\":false,\"gameID\":3,\"awradIntegrals\":[1,2]}}";
        m.onMessageWs(text);
        Assert.Empty(m.Frames);
        Assert.Equal((0, 0, 0), (m.CurFrameIndex, m.LockFrameIndex, m.RunMaxCount));
        Assert.Null(m.GameState);
        Assert.Null(m.CurGame);
        Assert.Equal([5L, 3], m.GameScores!.originScores);
        // The room's scores come from originScores, not from the scores field, which holds 9, 9
        // here to tell them apart.
        Assert.Equal([5L, 3], m.RoomInfo!.roomInfo.scores);
        Assert.True(world.IsOpen("UIGameOver"));
        Assert.Contains("游戏小结: " + text, log.Messages(LogLevel.Info));
        // Two more frames run first, so that a delayed removal of the scene would show.
        world.Engine.Frames(2);
        Assert.False(world.Game!.IsDestroyed);
    }

    /// <summary>
    /// Two entries share id 3 and the later one, "Second", must win. The old game and both open
    /// screens must go, leaving the loading screen.
    /// </summary>
    [Fact]
    public void AStartRemovesTheLastGameClosesTheScreensAndLoadsTheLaterOfTwoCatalogueEntries()
    {
        catalogue((3, "First"), (4, "Other"), (3, "Second"));
        world.Load(ProbeGameLogic.Path);
        open("UIGameOver", "UISelectGame");
        var text = "{\"seq\":2006,\"data\":{\"gameID\":3}}";
        world.Manager.onMessageWs(text);
        Assert.Equal("Second", world.Manager.CurGame!.prefabName);
        Assert.True(world.IsOpen("UILoadingGame"));
        Assert.False(world.IsOpen("UIGameOver"));
        Assert.False(world.IsOpen("UISelectGame"));
        Assert.Contains("开始小游戏: " + text, log.Messages(LogLevel.Info));
        world.Engine.Frames(1);
        Assert.Empty(world.GameRoot.Children);
    }

    [Fact]
    public void AStartForAGameOutsideTheCatalogueKeepsTheCurrentGameAndOpensNothing()
    {
        catalogue((3, "Known"));
        world.Manager.onMessageWs("{\"seq\":2006,\"data\":{\"gameID\":3}}");
        // The first start opened the loading screen. It is closed by hand so that the last check
        // can show whether the unknown game opened it again.
        world.Scene.GetSingle<IGameScreens>()!.CloseScreen("UILoadingGame");
        world.Manager.onMessageWs("{\"seq\":2006,\"data\":{\"gameID\":9}}");
        Assert.Equal("Known", world.Manager.CurGame!.prefabName);
        Assert.Contains("开始一局游戏，但是没有游戏数据", log.Messages(LogLevel.Warning));
        Assert.False(world.IsOpen("UILoadingGame"));
        Assert.Null(world.Manager.GetGame(9));
    }

    /// <summary>
    /// The chosen games and the final scores each overwrite their list in the room record. After
    /// both messages and one frame, the loaded game is gone from the scene.
    /// </summary>
    [Fact]
    public void GamesChosenAndRoomFinishedUpdateTheRoomRecord()
    {
        world.SetRoom(1, 10, 20);
        world.Load(ProbeGameLogic.Path);
        var m = world.Manager;
        m.onMessageWs("{\"seq\":2004,\"data\":{\"roomID\":7,\"games\":[4,2,6]}}");
        Assert.Equal([4L, 2, 6], m.RoomInfo!.roomInfo.games);
        m.onMessageWs("{\"seq\":2007,\"data\":{\"scores\":[12,8],\"awradIntegral\":[3,1]}}");
        Assert.Equal([12L, 8], m.RoomInfo.roomInfo.scores);
        Assert.Contains(log.Messages(LogLevel.Info), t => t.StartsWith("选择了所有游戏: ", StringComparison.Ordinal));
        Assert.Contains(log.Messages(LogLevel.Info), t => t.StartsWith("游戏结束: ", StringComparison.Ordinal));
        world.Engine.Frames(1);
        Assert.Empty(world.GameRoot.Children);
    }

    /// <summary>
    /// The catalogue holds game 3, so a start read by mistake would set CurGame and be noticed. The
    /// seq given as the string "2006" must not count as the number, and neither an array as data
    /// nor an array as the whole message may throw.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"seq\":2001,\"data\":{}}")]
    [InlineData("{\"seq\":2003,\"data\":{\"roomInfo\":{}}}")]
    [InlineData("{\"seq\":\"2006\",\"data\":{\"gameID\":3}}")]
    [InlineData("{\"seq\":2006,\"data\":[1,2]}")]
    [InlineData("[2006]")]
    public void UnreadableOrUnhandledMessagesChangeNothing(string text)
    {
        catalogue((3, "Known"));
        world.Manager.onMessageWs(text);
        Assert.Null(world.Manager.CurGame);
        Assert.False(world.IsOpen("UILoadingGame"));
        Assert.Empty(world.Manager.Frames);
    }

    /// <summary>
    /// Without a room there is no record to update, and none is created; the result itself is still
    /// kept in GameScores.
    /// </summary>
    [Fact]
    public void ResultsAndEndsWithoutARoomDoNotFail()
    {
        var m = world.Manager;
        m.onMessageWs("{\"seq\":2004,\"data\":{\"games\":[1,2,3]}}");
        m.onMessageWs("{\"seq\":2005,\"data\":{\"originScores\":[1]}}");
        m.onMessageWs("{\"seq\":2007,\"data\":{\"scores\":[1]}}");
        Assert.Null(m.RoomInfo);
        Assert.Equal([1L], m.GameScores!.originScores);
    }

    [Fact]
    public void CleanForgetsTheRoomAndClean4GameOnlyTheGame()
    {
        var m = world.Manager;
        world.SetRoom(1, 10);
        catalogue((3, "Known"));
        m.onMessageWs("{\"seq\":2006,\"data\":{\"gameID\":3}}");
        m.onMessageWs(frames(0, 1));
        m.onMessageWs("{\"seq\":2002,\"data\":{\"state\":1}}");
        // Set by hand, as no game is running that would move these counters off 0.
        m.CurFrameIndex = 5;
        m.LockFrameIndex = 2;
        m.Clean4Game();
        Assert.Equal((0, 0, 0), (m.CurFrameIndex, m.LockFrameIndex, m.RunMaxCount));
        Assert.Null(m.GameState);
        Assert.NotNull(m.RoomInfo);
        Assert.NotNull(m.CurGame);
        // Clean4Game has already reset the limit, so new frames give Clean something to clear.
        m.onMessageWs(frames(0, 1));
        m.Clean();
        Assert.Empty(m.Frames);
        Assert.Null(m.RoomInfo);
        Assert.Null(m.CurGame);
        Assert.Equal(0, m.RunMaxCount);
    }

    /// <summary>The selection's progress (seq 2009) is kept for the room it is about, and goes with the room.</summary>
    [Fact]
    public void PicksAreKeptForTheirRoomOnly()
    {
        var m = world.Manager;
        const string picks = "{\"seq\":2009,\"data\":{\"roomID\":7,\"picks\":[{\"playerID\":10,\"games\":[3,1,2]}],\"remainingMs\":4000}}";
        m.onMessageWs(picks);
        // Picks that arrive before the room are stored but not shown. Once room 7 is set they
        // appear without a new message.
        Assert.Null(m.Picks);
        world.SetRoom(1, 10, 20);
        Assert.Equal(4000, m.Picks!.remainingMs);
        Assert.Equal([3L, 1, 2], Assert.Single(m.Picks.picks).games);
        m.onMessageWs("{\"seq\":2009,\"data\":{\"roomID\":8,\"picks\":[],\"remainingMs\":1}}");
        // The message for room 8 replaces the stored picks, and as it is about another room,
        // nothing is shown for room 7.
        Assert.Null(m.Picks);
        m.onMessageWs(picks);
        m.Clean();
        // The same room is entered again, so only Clean having dropped the stored picks can
        // explain the null.
        world.SetRoom(1, 10, 20);
        Assert.Null(m.Picks);
    }

    /// <summary>
    /// User 43 sits second among 42, 43, 44, hence index 1. The answer 0 can mean the first seat,
    /// no room, or a user who is not in it, so callers cannot use it to test membership.
    /// </summary>
    [Fact]
    public void MyPlayerIndexIsMySeatOr0WhenIAmNotInTheRoom()
    {
        var session = new StandInSession(world.Scene, 43);
        Assert.Equal(0, world.Manager.GetMyPlayerIdx());
        world.SetRoom(1, 42, 43, 44);
        Assert.Equal(1, world.Manager.GetMyPlayerIdx());
        session.UserId = 99;
        Assert.Equal(0, world.Manager.GetMyPlayerIdx());
    }

    /// <summary>
    /// Settling with nobody to send to must not throw, and the scores stay readable in
    /// LastSettlement.
    /// </summary>
    [Fact]
    public void ASettlementIsKeptWithoutAChannelOrRoom()
    {
        world.Manager.Settlement([5, 3]);
        Assert.Equal([5L, 3], world.Manager.LastSettlement);
    }

    /// <summary>
    /// Opens screens directly, without a message, to set up what a start has to close.
    /// </summary>
    private void open(params string[] screens)
    {
        foreach (var s in screens) world.Scene.GetSingle<IGameScreens>()!.OpenScreen(s);
    }
}
