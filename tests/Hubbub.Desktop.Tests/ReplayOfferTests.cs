/*
 * Drives the replay list on the game-over screen through a headless client, from the list button
 * to a replay playing over the client. A MatchEndRig answers the backend calls and a
 * HeadlessEngine runs the frames; ResultScreen brings the client to the end of the match, after
 * which a test clicks a choice and lets Until run frames until a replay is shown or a toast
 * appears. ReplayStage acts as the viewer only once it is registered in the scene as
 * IReplayViewer. Both toasts and screens are read through UIManagerTa, so the client has to be
 * started first.
 */
using Hubbub.Client.App;
using Hubbub.Client.App.Replay;
using Hubbub.Desktop.Replay;
using Hubbub.Engine;
using Hubbub.Engine.Input;
using Hubbub.Engine.Platform;
using Hubbub.Engine.Runtime;
using Hubbub.Engine.UI;
using Hubbub.Game.Room;
using Hubbub.Game.Sim;
using Hubbub.TestSupport;
using Microsoft.Xna.Framework.Input;

namespace Hubbub.Desktop.Tests;

public sealed class ReplayOfferTests
{
    /// <summary>Runs the client's frames (the clock standing still) until <paramref name="condition"/> holds or real time runs out.</summary>
    private static bool Until(HeadlessEngine engine, Func<bool> condition) =>
        Eventually.Holds(() =>
        {
            engine.Loop.RunFrame();
            return condition();
        }, every: Drain.Every);

    /// <summary>
    /// Waits for the game-over screen and for the connection to report IsForceClose, since the
    /// screen alone can also appear between games. GameManager.Instance is read only once the
    /// screen exists, because the &amp;&amp; stops before it. One further frame runs before the
    /// screen's object is handed out.
    /// </summary>
    private static SceneObject ResultScreen(HeadlessEngine engine)
    {
        Assert.True(Until(engine, () => UIManagerTa.GetUI("UIGameOver") != null && GameManager.Instance!.WsUtil is { IsForceClose: true }));
        engine.Loop.RunFrame();
        return UIManagerTa.GetUI("UIGameOver")!.Object;
    }

    /// <summary>The room and game a replay call's body asks for; it must hold nothing else.</summary>
    private static (long Room, long Game) Asked(string body)
    {
        // The property names are compared as a sequence, so an extra field, a missing one or a
        // changed order fails before the numbers are read.
        using var json = System.Text.Json.JsonDocument.Parse(body);
        Assert.Equal(["roomId", "gameId"], json.RootElement.EnumerateObject().Select(p => p.Name));
        return (json.RootElement.GetProperty("roomId").GetInt64(), json.RootElement.GetProperty("gameId").GetInt64());
    }

    /// <summary>
    /// Destroyed toasts are left out. A toast without a content text still counts, as an empty
    /// string, so a wait on Count &gt; 0 ends and the comparison of texts then fails visibly.
    /// </summary>
    private static IReadOnlyList<string> Toasts() =>
        UIManagerTa.Instance!.toastNode!.Children.Where(c => !c.IsDestroyed)
            .Select(c => c.FindChild("content")?.GetComponent<Text>()?.Content ?? "").ToArray();

    [Fact]
    public async Task EachGameOfTheMatchIsOfferedAndOneChosenPlaysOverTheClientUntilEscapeReturnsToTheScreenAsItWas()
    {
        await using var rig = new MatchEndRig();
        using var engine = new HeadlessEngine();
        rig.StartClient(engine.Scene);
        using var stage = new ReplayStage(engine.Scene);
        engine.Scene.SetSingle<IReplayViewer>(stage);
        var screen = ResultScreen(engine);
        var offer = screen.GetComponent<ReplayOffer>()!;
        Assert.Equal(["第1局  炸弹传递", "第2局  射击对决", "第3局  糖果雨"], offer.Choices.Select(b => b.Object.FindChild("text")!.GetComponent<Text>()!.Content));
        var list = screen.FindChild("pReplay")!;
        Assert.False(list.ActiveSelf);
        Assert.True(screen.FindChild("btnReplay")!.GetComponent<Button>()!.Click());
        Assert.True(list.ActiveSelf);

        var recorded = ReplayRooms.Recorded("Shooting");
        // Answers are keyed by game id, not by position in the list: Choices[1], the second game,
        // asks for game 5. The refusal test shows the same from the other side, where Choices[2]
        // asks for game 2.
        rig.Answers[5] = MatchEndRig.Envelope(0, "", recorded.ToJson());
        Assert.True(offer.Choices[1].Click());
        Assert.True(Until(engine, () => stage.Shown != null));

        var (body, token) = Assert.Single(rig.Requests);
        Assert.Equal((41, 5), Asked(body));
        Assert.Equal(MatchEndRig.Token, token);
        var shown = stage.Shown!;
        Assert.Equal(("Shooting", "射击对决"), (shown.Playback.Source.GameName, shown.Playback.Source.Title));
        // Watched as it was played: this client's player tagged, the room's names on the players.
        Assert.Equal(MatchEndRig.Me, shown.Playback.Source.Viewer);
        Assert.Equal(["小红", "小绿", "小蓝", "玩家404"], shown.Playback.Source.Names!);
        // A single tick makes frame 1, after which the marker can be looked up in the replay's own
        // scene. This frame is also why the count further down is 91 and not 90.
        shown.Playback.Advance(EngineTime.UnitsPerTick);
        var tagged = shown.Playback.Scene.Find(Hubbub.Client.App.Presentation.LocalPlayerMarker.ObjectName)!.GetComponent<Hubbub.Client.App.Presentation.LocalPlayerMarker>()!;
        Assert.Equal(MatchEndRig.Me, ((Hubbub.Game.IPlayerLogic)tagged.Target!).PlayerID);
        Assert.True(tagged.Tag!.ActiveSelf);
        Assert.Equal(recorded.ToJson(), shown.Playback.Source.Script.ToJson());
        Assert.Empty(Toasts());

        // While it plays the client runs on, but no device reaches it.
        var clientFrames = engine.Scene.FrameCount;
        for (var i = 0; i < 90; i++)
        {
            // The press is set anew each round, because BeforeFrame has to turn it into Up before
            // the client's frame runs. The order is BeforeFrame, client frame, AfterFrame;
            // AfterFrame returns false as long as the replay stays open.
            engine.Scene.Input.Pointer = PointerPhase.Held;
            stage.BeforeFrame(default, EngineTime.UnitsPerTick);
            Assert.Equal(PointerPhase.Up, engine.Scene.Input.Pointer);
            engine.Frames(1);
            Assert.False(stage.AfterFrame());
        }
        Assert.Equal(91, shown.Playback.Frame);
        Assert.Equal(clientFrames + 90, engine.Scene.FrameCount);
        // The replay has a scene of its own, yet after its frame Scene.Current must again be the
        // client's, or client code that uses Current would work on the replay's objects.
        Assert.Same(engine.Scene, Scene.Current);

        stage.BeforeFrame(new KeyboardState(Keys.Escape), EngineTime.UnitsPerTick);
        engine.Frames(1);
        Assert.True(stage.AfterFrame());
        Assert.Null(stage.Shown);
        // Back where it was: the result screen on top, the list of games still open.
        Assert.Equal(["UIGameOver"], UIManagerTa.Stack!.Screens.Where(s => s.Object.ActiveSelf).Select(s => s.Id.Name));
        Assert.True(list.ActiveSelf);
        Assert.True(list.FindChild("btnBack")!.GetComponent<Button>()!.Click());
        Assert.False(list.ActiveSelf);
    }

    /// <summary>
    /// Each row runs the whole path once. A null warning means that the log is not checked. The
    /// version row edits the serialized text, so it relies on ToJson writing the field without a
    /// space; otherwise Replace would change nothing and the replay would stay playable.
    /// </summary>
    public static TheoryData<string, bool, string, string?> Refusals() => new()
    {
        // the backend's answer, a viewer there -> the toast, the log's warning
        { MatchEndRig.Envelope(3, "回放还没有保存好"), true, "回放还没有保存好", null },
        { MatchEndRig.Envelope(0, "", ReplayRooms.Recorded("BombTag").ToJson().Replace($"\"simulationVersion\":{Hubbub.Game.Sim.SimulationVersion.Current}", "\"simulationVersion\":9")), true, ReplayTexts.Unplayable, "simulation version 9" },
        { MatchEndRig.Envelope(0, "", "{\"players\":[1]}"), true, ReplayTexts.Unplayable, "names no game" },
        { MatchEndRig.Envelope(0, ""), true, ReplayTexts.Unplayable, "holds no replay" },
        { MatchEndRig.Envelope(0, "", ReplayRooms.Recorded("BombTag").ToJson()), false, ReplayTexts.NoViewer, "没有回放窗口" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task ARefusalOrAReplayThatCannotPlayIsToastedAndOpensNothing(string answer, bool withViewer, string toast, string? warning)
    {
        await using var rig = new MatchEndRig();
        using var engine = new HeadlessEngine();
        using var log = new LogCapture();
        rig.StartClient(engine.Scene);
        // The stage is created in either case, so that Shown can be checked at the end, but
        // without SetSingle the client finds no viewer.
        using var stage = new ReplayStage(engine.Scene);
        if (withViewer) engine.Scene.SetSingle<IReplayViewer>(stage);
        var screen = ResultScreen(engine);
        var offer = screen.GetComponent<ReplayOffer>()!;
        rig.Answers[2] = answer;
        Assert.True(screen.FindChild("btnReplay")!.GetComponent<Button>()!.Click());
        Assert.True(offer.Choices[2].Click());
        Assert.True(Until(engine, () => Toasts().Count > 0));
        Assert.Equal([toast], Toasts());
        Assert.Null(stage.Shown);
        if (warning != null) Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains(warning, StringComparison.Ordinal));
        // Holds for the row without a viewer too: the backend is asked exactly once, whatever
        // becomes of the answer.
        Assert.Equal((41, 2), Asked(Assert.Single(rig.Requests).Body));
    }

    [Fact]
    public async Task BetweenGamesThereIsNoReplayToOffer()
    {
        await using var rig = new MatchEndRig(over: false);
        using var engine = new HeadlessEngine();
        rig.StartClient(engine.Scene);
        // Waits for the screen alone and not through ResultScreen, whose condition also asks for
        // IsForceClose. The button is inactive here and the list of choices empty.
        Assert.True(Until(engine, () => UIManagerTa.GetUI("UIGameOver") != null));
        engine.Loop.RunFrame();
        var screen = UIManagerTa.GetUI("UIGameOver")!.Object;
        Assert.False(screen.FindChild("btnReplay")!.ActiveSelf);
        Assert.Empty(screen.GetComponent<ReplayOffer>()!.Choices);
    }
}
