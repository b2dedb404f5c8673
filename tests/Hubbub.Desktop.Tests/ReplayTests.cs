/*
 * Checks the replay recorder from end to end: a RoomClient plays bomb tag against a ScriptedRoom,
 * and the saved file is fed to SimulateCommand and compared with the hashes the client traced. A
 * test joins the room, starts a game, sends lock frames and then ends it with scores, a room end
 * or a stop of the client. Recorder.LastSaved tells when a file has been written. The room's
 * messages take effect only while RunUntil runs client frames, so each send is followed by a wait.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Hubbub.Desktop.Commands;
using Hubbub.Desktop.Hosts;
using Hubbub.Engine.Platform;
using Hubbub.Engine.UI;
using Hubbub.Game.Net;
using Hubbub.Game.Sim;

namespace Hubbub.Desktop.Tests;

/// <summary>
/// A client plays bomb tag against a scripted room: its replay is saved, `simulate` on the file
/// reproduces the client's own hashes and settlement, and a result that differs from the
/// client's leaves a report of its hashes beside the replay.
/// </summary>
public sealed class ReplayTests : IAsyncLifetime
{
    /// <summary>
    /// Given to the client on joining and expected back as randomSeed in the replay. The players'
    /// inputs come from the separate seeds passed to RandomFrames.
    /// </summary>
    private const long Seed = 20261224;
    private ScriptedRoom server = null!;

    /// <summary>
    /// The test framework makes a new instance for each test and calls this before it, so no test
    /// sees messages received in another.
    /// </summary>
    public Task InitializeAsync()
    {
        server = new ScriptedRoom();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>Four players running, jumping and attacking at random, frame ids 0 to count−1.</summary>
    private static List<FrameData> RandomFrames(int seed, int count = 451)
    {
        var dice = new Random(seed);
        var frames = new List<FrameData>();
        for (var k = 0; k < count; k++)
        {
            var frame = new FrameData { frameID = k };
            foreach (var id in RoomClient.Players)
            {
                // Rolls 0 to 6 give an input and 7 to 11 none. The remainder by 5 maps 5 to action
                // 0 and 6 to action 1, so these two come twice as often as 2, 3 and 4. The same
                // seed gives the same frames.
                var roll = dice.Next(12);
                if (roll < 7) frame.inputDatas.Add(new FrameInputData { playerID = id, actionID = roll % 5 });
            }
            frames.Add(frame);
        }
        return frames;
    }

    private void startGame(RoomClient client)
    {
        // Counts the 1010 messages already received and waits for one more. In a second game on
        // the same connection, a plain search would find the first game's message and return
        // before the new game has loaded.
        var readies = server.Received.Count(t => t.Contains("\"seq\": 1010", StringComparison.Ordinal));
        server.Send(ScriptedRoom.Message(Seq.StartGameNotify, new StartGameNotify { gameID = RoomClient.GameId }));
        Assert.True(client.RunUntil(() => server.Received.Count(t => t.Contains("\"seq\": 1010", StringComparison.Ordinal)) > readies), "the game did not load");
    }

    private void sendFrames(IEnumerable<FrameData> frames)
    {
        // Sent in batches of 20 lock frames per message, in order.
        foreach (var batch in frames.Chunk(20)) server.Send(ScriptedRoom.FramesMessage(batch));
    }

    /// <summary>
    /// Plays the whole game, resending every frame so far in the middle as the room does for a
    /// client that comes back, and answers the points the client sends. Returns them and the
    /// frames in the order they were sent.
    /// </summary>
    private (List<long> Sent, List<FrameData> Order) playWithABacklog(RoomClient client, List<FrameData> frames)
    {
        startGame(client);
        sendFrames(frames.Take(200));
        // Lock frame 199 begins at frame 199 × 4 = 796. Waiting for it makes sure that the
        // following message repeats frames the client has already played.
        Assert.True(client.RunUntil(() => client.Manager.CurFrameIndex >= 199 * 4), "the first frames were not played");
        // One message with frames 0 to 299: the first 200 are repeats and 100 are new. The
        // returned order therefore has 200 + 300 + 151 = 651 entries for 451 different lock
        // frames.
        server.Send(ScriptedRoom.FramesMessage(frames.Take(300)));
        sendFrames(frames.Skip(300));
        string? result = null;
        // The condition also stores the message it finds, so result is set as soon as the wait
        // succeeds. The points the client sends stand under winnerIDs.
        Assert.True(client.RunUntil(() => (result = server.Received.FirstOrDefault(t => t.Contains("1004", StringComparison.Ordinal))) != null), "no settlement");
        using var doc = JsonDocument.Parse(result!);
        var sent = doc.RootElement.GetProperty("data").GetProperty("winnerIDs").EnumerateArray().Select(e => e.GetInt64()).ToList();
        return (sent, [.. frames.Take(200), .. frames.Take(300), .. frames.Skip(300)]);
    }

    /// <summary>
    /// The same list serves as origin scores and final scores; a test makes the room disagree by
    /// passing another list than the client sent.
    /// </summary>
    private void sendScores(List<long> origin) =>
        server.Send(ScriptedRoom.Message(Seq.GameScoresNotify, new GameScoresNotify
        {
            roomID = RoomClient.RoomId,
            gameID = RoomClient.GameId,
            originScores = origin,
            scores = origin,
            awradIntegrals = [0, 0, 0, 0],
        }));

    /// <summary>
    /// Runs the command in-process with hashes printed. Empty entries are dropped, so the last line
    /// is the result and all lines before it are hashes; callers split them with lines[..^1] and
    /// lines[^1].
    /// </summary>
    private static (int Code, string[] Lines, string Errors) simulate(string file)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = SimulateCommand.Run(null, new FileInfo(file), printHashes: true, verbose: false, output, errors);
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), errors.ToString());
    }

    private static List<long> settlementOf(string resultLine)
    {
        using var doc = JsonDocument.Parse(resultLine);
        return doc.RootElement.GetProperty("settlement").EnumerateArray().Select(e => e.GetInt64()).ToList();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AGameIsSavedAsAReplayThatSimulatesToTheClientsOwnHashesAndADifferingResultLeavesAReport(bool roomDisagrees)
    {
        using var client = new RoomClient();
        // Fifty older replays, the oldest with a report, and a file that is none of the recorder's.
        Directory.CreateDirectory(client.Replays);
        // The names sort by age: d = 1 gives 20200101T000001Z, d = 10 gives 20200102T000000Z. The
        // folder is exactly full, so one more replay must push out old[0], and its report with it.
        var old = Enumerable.Range(1, ReplayRecorder.Kept).Select(d => Path.Combine(client.Replays, $"202001{d / 10 + 1:00}T0000{d % 10:00}Z-room1-game1.json")).ToList();
        foreach (var file in old) File.WriteAllText(file, "{}");
        File.WriteAllText(ReplayRecorder.ReportPath(old[0]), "");
        File.WriteAllText(Path.Combine(client.Replays, "notes.txt"), "mine");

        client.Join(server, Seed);
        var (sent, order) = playWithABacklog(client, RandomFrames(5));
        // Moves the first score to the end, so [a, b, c, d] becomes [b, c, d, a]. If all scores
        // were equal this would change nothing, which is why the next line checks that the lists
        // really differ when they should.
        var origin = roomDisagrees ? [.. sent.Skip(1), sent[0]] : sent;
        Assert.NotEqual(roomDisagrees, origin.SequenceEqual(sent));
        sendScores(origin);
        Assert.True(client.RunUntil(() => client.Recorder.LastSaved != null), "no replay saved");

        var replay = client.Recorder.LastSaved!;
        Assert.Matches(new Regex(@"^\d{8}T\d{6}Z-room123-game3\.json$"), Path.GetFileName(replay));
        var kept = Directory.GetFiles(client.Replays, "*.json");
        Assert.Equal(ReplayRecorder.Kept, kept.Length);
        Assert.DoesNotContain(old[0], kept);
        Assert.False(File.Exists(ReplayRecorder.ReportPath(old[0])));
        Assert.True(File.Exists(Path.Combine(client.Replays, "notes.txt")));

        var script = SimulationScript.Parse(File.ReadAllText(replay), out _)!;
        Assert.Equal(RoomClient.Players, script.players);
        Assert.Equal(Seed, script.randomSeed);
        Assert.Equal(("BombTag", RoomClient.RoomId, (long)RoomClient.GameId, SimulationVersion.Current), (script.gameName, script.roomId, script.gameId, script.simulationVersion));
        // The date must be exact UTC text to the second, and recent, so it comes from this run's
        // clock.
        Assert.True(DateTime.TryParseExact(script.date, "yyyy-MM-dd'T'HH:mm:ss'Z'", null, System.Globalization.DateTimeStyles.AdjustToUniversal, out var date));
        Assert.InRange(DateTime.UtcNow - date, TimeSpan.Zero, TimeSpan.FromMinutes(2));
        // The replay keeps the frames as they arrived, repeats included, and not a cleaned list.
        // They are compared as JSON text, so that contents count and not object identity.
        Assert.Equal(order.Select(f => JsonRecord.Write(f)), script.frameDatas.Select(f => JsonRecord.Write(f)));

        var (code, lines, errors) = simulate(replay);
        Assert.True(code == 0, errors);
        Assert.Equal(client.TracedHashLines(RoomClient.GameId), lines[..^1]);
        // 451 lock frames give 450 hash lines, and the 200 repeated frames add none. The same
        // difference of one appears in the shorter games of this class.
        Assert.Equal(450, lines.Length - 1);
        Assert.Equal(sent, settlementOf(lines[^1]));

        var report = ReplayRecorder.ReportPath(replay);
        var warnings = client.Log.Messages(LogLevel.Warning).Where(m => m.StartsWith("replay:", StringComparison.Ordinal)).ToList();
        if (roomDisagrees)
        {
            // The client's own lines are the simulator's, line for line: nothing went apart here.
            Assert.Equal(lines, File.ReadAllLines(report));
            // The path is the last word of the warning, so cutting at spaces finds it as long as
            // the path itself contains none.
            Assert.Equal(report, Assert.Single(warnings).Split(' ')[^1]);
            Assert.True(client.RunUntil(() => client.Toasts().Contains(ReplayRecorder.MismatchToast), 120), "no toast");
        }
        else
        {
            Assert.False(File.Exists(report));
            Assert.Empty(warnings);
            // The outcome of this wait is left unchecked: it only gives a toast time to appear, so
            // that the check for its absence means something.
            client.RunUntil(() => client.Toasts().Count > 0, 60);
            Assert.DoesNotContain(ReplayRecorder.MismatchToast, client.Toasts());
        }
    }

    [Fact]
    public void AResultBeforeThisClientsSettlementAndARoomEndSaveTheGameWithoutAReport()
    {
        using var client = new RoomClient();
        client.Join(server, Seed);
        var frames = RandomFrames(9);

        // The room decided without this client: it sent nothing to compare.
        startGame(client);
        sendFrames(frames.Take(100));
        Assert.True(client.RunUntil(() => client.Manager.CurFrameIndex >= 99 * 4));
        // Sent after 100 lock frames, before the client has a settlement of its own. The game is
        // saved with those 100 frames, and there is nothing to report a difference from.
        sendScores([1, 2, 3, 5]);
        Assert.True(client.RunUntil(() => client.Recorder.LastSaved != null));
        var first = client.Recorder.LastSaved!;
        Assert.Equal(100, SimulationScript.Parse(File.ReadAllText(first), out _)!.frameDatas.Count);

        // The room ends in the middle of the next game.
        startGame(client);
        sendFrames(frames.Take(60));
        Assert.True(client.RunUntil(() => client.Manager.CurFrameIndex >= 59 * 4));
        server.Send(ScriptedRoom.Message(Seq.EndGameNotify, new EndGameNotify { scores = [1, 2, 3, 5], awradIntegral = [0, 0, 0, 0] }));
        // LastSaved still holds the first path, so a check for non-null would pass at once; the
        // wait is for a different path.
        Assert.True(client.RunUntil(() => client.Recorder.LastSaved != first));
        var second = client.Recorder.LastSaved!;
        Assert.Equal(60, SimulationScript.Parse(File.ReadAllText(second), out _)!.frameDatas.Count);

        // Counts all files in the folder without a name pattern, so a report beside either replay
        // would also fail here.
        Assert.Equal(2, Directory.GetFiles(client.Replays).Length);
        Assert.DoesNotContain(client.Log.Messages(LogLevel.Warning), m => m.StartsWith("replay:", StringComparison.Ordinal));
        var (code, lines, _) = simulate(second);
        Assert.Equal(0, code);
        // Both games are bomb tag: the trace has the first game's 99 lock frames, then the second's.
        var traced = client.TracedHashLines(RoomClient.GameId);
        Assert.Equal(99 + 59, traced.Count);
        Assert.Equal(traced.Skip(99), lines[..^1]);
        Assert.Contains("\"finished\":false", lines[^1]);
    }

    [Fact]
    public void AClientThatStopsInTheMiddleOfAGameSavesWhatItHad()
    {
        // The test picks the profile folder itself and asks the client to keep it, because the
        // replay is read after the client has been disposed. The folder is then deleted in the
        // finally block, even when an assertion fails.
        var profile = Path.Combine(Path.GetTempPath(), "hubbub-replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            IReadOnlyList<string> traced;
            using (var client = new RoomClient(profile, keepProfile: true))
            {
                client.Join(server, Seed);
                startGame(client);
                sendFrames(RandomFrames(3).Take(80));
                Assert.True(client.RunUntil(() => client.Manager.CurFrameIndex >= 79 * 4));
                client.Stop();
                // Read after Stop but inside the using block, while the client still exists.
                traced = client.TracedHashLines(RoomClient.GameId);
            }
            var replay = Assert.Single(Directory.GetFiles(Path.Combine(profile, "replays")));
            var (code, lines, errors) = simulate(replay);
            Assert.True(code == 0, errors);
            Assert.Equal(traced, lines[..^1]);
        }
        finally
        {
            Directory.Delete(profile, true);
        }
    }

    [Fact]
    public void AReplayThatCannotBeWrittenIsOneLogLineAndTheGameGoesOnAsAlways()
    {
        using var client = new RoomClient();
        // Where the folder should be there is a file: nothing can be written there, not even by root.
        File.WriteAllText(client.Replays, "in the way");
        client.Join(server, Seed);
        var (sent, _) = playWithABacklog(client, RandomFrames(5));
        sendScores([.. sent.Skip(1), sent[0]]);
        // LastSaved stays null here, so the arrival of the scores is the sign to wait for.
        Assert.True(client.RunUntil(() => client.Manager.GameScores != null));
        client.RunUntil(() => client.Toasts().Count > 0, 120);

        // Looks through entries of all levels: one failed save gives exactly one line, an error
        // naming the folder. Although the scores differ from the client's, no mismatch toast
        // follows, and the game-over screen still opens.
        var line = Assert.Single(client.Log.Entries, e => e.Message.StartsWith("replay:", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(client.Replays, line.Message);
        Assert.Null(client.Recorder.LastSaved);
        Assert.DoesNotContain(ReplayRecorder.MismatchToast, client.Toasts());
        Assert.Contains("UIGameOver", client.Engine.Scene.GetSingle<ScreenStack>()!.Screens.Select(s => s.Id.Name));
    }
}
