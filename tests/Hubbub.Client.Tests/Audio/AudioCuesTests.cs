/*
 * Checks which sounds are asked for and at which frame, by recording cues in a CueRecorder and
 * comparing them with what the simulation did. The game tests play a scripted PacedRoom to its end
 * and match the recorded cues against frame numbers, score changes or death counts. The replay
 * test drives ReplayPlayback itself and must call Observe after each advance or seek, since that
 * call is what turns playback state into cues. The last two tests run no game: one clicks buttons
 * in a headless scene, the other reads volume levels from stored preferences.
 */
using Hubbub.Client.App;
using Hubbub.Client.App.Audio;
using Hubbub.Client.App.Replay;
using Hubbub.Client.Content;
using Hubbub.Engine;
using Hubbub.Engine.Content;
using Hubbub.Engine.Platform;
using Hubbub.Engine.Runtime;
using Hubbub.Engine.UI;
using Hubbub.Game;
using Hubbub.Game.Games.CandyRain;
using Hubbub.Game.Net;
using Hubbub.Game.Room;
using Hubbub.Game.Sim;

namespace Hubbub.Client.Tests.Audio;

public sealed class AudioCuesTests
{
    // Bomb tag with nobody moving: the bomb goes off on its holder at frames 599, 1198 and 1797,
    // and the third leaves one player standing.
    private static readonly int[] explosions = [599, 1198, 1797];

    // A cue is heard in the drawn frame after the step that made it; a frame takes one or two steps.
    private static void HeardAfter(int[] steps, List<(Cue Cue, bool Own, int Frame)> heard)
    {
        // Checking the count first catches a repeated or missing cue and keeps the indexing below
        // in range. The window then allows for the pacing: an explosion at step 599 may be
        // recorded at frame 600 or 601, but not at 599 itself.
        Assert.Equal(steps.Length, heard.Count);
        for (var i = 0; i < steps.Length; i++) Assert.InRange(heard[i].Frame, steps[i] + 1, steps[i] + 2);
    }

    [Fact]
    public void AGamePlayedInTimeSoundsEachJumpDeathAndExplosionOnce()
    {
        // The first number of an input is a lock frame, and a lock frame spans four frames, so
        // these jumps fall on frames 40 and 120. The second number is the player; player 0 is the
        // listener's own, which is why only the first jump is expected with Own set.
        using var room = new PacedRoom("BombTag", 5, 0, (10, 0, PlayerAction.Jump), (30, 2, PlayerAction.Jump));
        room.PlayOut();
        var cues = room.Cues;

        Assert.Equal([(Cue.Jump, true), (Cue.Jump, false)], cues.Of(Cue.Jump).Select(c => (c.Cue, c.Own)));
        HeardAfter(explosions, cues.Of(Cue.BombExploded));
        HeardAfter(explosions, cues.Of(Cue.Death));
        Assert.Equal(3, room.Logic.DeadQueue.Count);
        // The last five seconds tick; the game ends at 1797, before the clock reaches 0.
        HeardAfter([1500, 1560, 1620, 1680, 1740], cues.Of(Cue.ClockTick));
        // Winning and losing are counted together, so the test holds whichever way the bomb's
        // holders fall, but fails if both results sound or neither does.
        Assert.Single(cues.Played, c => c.Cue is Cue.GameWon or Cue.GameLost);
        Assert.Equal(MusicLoop.Play, cues.Music);
    }

    [Fact]
    public void AShootoutThatEndsEarlySoundsEveryShotEveryDeathAndItsResult()
    {
        // Everybody running, jumping and firing at random until one is left.
        var dice = new Random(3);
        // The seed is fixed, so each run builds the same inputs. Of twelve rolls, 0 to 3 move left
        // or right, 4 jumps, 5 and 6 fire, and 7 to 11 add nothing for that player in that lock
        // frame.
        var inputs = new List<(int, int, PlayerAction)>();
        for (var k = 0; k < 450; k++)
        {
            for (var p = 0; p < 4; p++)
            {
                var roll = dice.Next(12);
                if (roll < 4) inputs.Add((k, p, roll < 2 ? PlayerAction.Left : PlayerAction.Right));
                else if (roll < 5) inputs.Add((k, p, PlayerAction.Jump));
                else if (roll < 7) inputs.Add((k, p, PlayerAction.Attack));
            }
        }
        using var room = new PacedRoom("Shooting", 9, 0, [.. inputs]);
        room.PlayOut();
        var shooting = (Hubbub.Game.Games.Shooting.ShootGameLogic)room.Logic;

        // Proves the game stopped before its frame limit; otherwise the single result cue below
        // would say nothing about an early end.
        Assert.True(room.Run.Manager.CurFrameIndex < GameManager.MaxFrame);
        // Two shots in one frame are one sound.
        var shotFrames = room.Cues.Of(Cue.Shot).Select(c => c.Frame).ToList();
        // Distinct keeps the first of equal frames in order, so the two sequences match only if no
        // frame holds two shot cues.
        Assert.Equal(shotFrames.Distinct(), shotFrames);
        // Shots that share a frame merge into one cue, so there can be fewer cues than bullets but
        // not more; the lower bound tolerates an average of two bullets per cue.
        Assert.InRange(shotFrames.Count, shooting.Bullets.Count / 2, shooting.Bullets.Count);
        Assert.Equal(room.Logic.Players.Count(p => p.IsDead), room.Cues.Of(Cue.Death).Count);
        Assert.Single(room.Cues.Played, c => c.Cue is Cue.GameWon or Cue.GameLost);
    }

    /// <summary>
    /// The expected frames come from the scores themselves: after each drawn frame the scores are
    /// compared with those of the frame before. A frame where one player gains and another loses
    /// belongs to both lists, while two gains in one frame count once, as one sound.
    /// </summary>
    [Fact]
    public void EveryCaughtCandySoundsAtItsFrameGoodOrBad()
    {
        using var room = new PacedRoom("CandyRain", 77);
        var rose = new List<int>();
        var fell = new List<int>();
        long[]? before = null;
        while (!room.Run.Finished)
        {
            room.Frame();
            if (room.Logic is not CandyRainLogic game || game.Scores.Count == 0) continue;
            // ToArray takes a copy, so the earlier values survive when the game changes its scores
            // in the next frame.
            var now = game.Scores.ToArray();
            if (before != null)
            {
                if (now.Where((s, i) => s > before[i]).Any()) rose.Add(room.Run.Manager.CurFrameIndex);
                if (now.Where((s, i) => s < before[i]).Any()) fell.Add(room.Run.Manager.CurFrameIndex);
            }
            before = now;
        }

        // Without this, a game in which nobody caught anything would pass by comparing empty
        // lists.
        Assert.NotEmpty(rose.Concat(fell));
        Assert.Equal(rose, room.Cues.Of(Cue.CandyGood).Select(c => c.Frame));
        Assert.Equal(fell, room.Cues.Of(Cue.CandyBad).Select(c => c.Frame));
    }

    [Fact]
    public void ABacklogPlayedAtDoublePaceIsHeardOnlyOnceCaughtUp()
    {
        // Back in the room at engine frame 800 with 200 lock frames waiting: the client runs two
        // frames a step until it is level, at about frame 1600.
        using var room = new PacedRoom("BombTag", 5, 800, (50, 0, PlayerAction.Jump), (430, 0, PlayerAction.Jump));
        // The backlog closes by one frame per step: 800 frames behind at engine frame 800 means
        // level near 1600. wasBehind is needed because CatchingUp can also be false before the
        // catching up starts, and only the first return to level is kept.
        var caughtUpAt = -1;
        var wasBehind = false;
        while (!room.Run.Finished)
        {
            room.Frame();
            wasBehind |= room.Rules.CatchingUp;
            if (wasBehind && !room.Rules.CatchingUp && caughtUpAt < 0) caughtUpAt = room.Run.Manager.CurFrameIndex;
        }

        Assert.InRange(caughtUpAt, 1400, 1720);
        var jumps = room.Cues.Of(Cue.Jump);
        // Lock frame 430 is frame 1720, after the catch-up, so that jump is heard; the one at lock
        // frame 50, frame 200, is inside the backlog and stays silent. The same goes for the
        // explosions at 599 and 1198, leaving only 1797.
        HeardAfter([1720], jumps);
        HeardAfter([1797], room.Cues.Of(Cue.BombExploded));
        Assert.Single(room.Cues.Of(Cue.Death));
        Assert.All(room.Cues.Played, c => Assert.True(c.Frame >= caughtUpAt, $"{c.Cue} at frame {c.Frame}, while catching up"));
    }

    [Fact]
    public void AReplaySeekIsSilentAndPlayingOnIsHeard()
    {
        var templates = ClientContent.RegisterAll();
        var script = new SimulationScript { players = [11, 22, 33, 44], randomSeed = 5 };
        // Frames without inputs are still added up to the limit, so nobody moves and the bomb
        // keeps the timing listed in explosions.
        for (var k = 0; k <= GameManager.MaxFrame / GameManager.LockFrameCount; k++) script.frameDatas.Add(new FrameData { frameID = k });
        var source = ReplaySource.From(script, "BombTag", templates, out var error) ?? throw new InvalidOperationException(error);
        using var playback = new ReplayPlayback(source, templates);
        var cues = new CueRecorder(() => playback.Frame);
        var replayCues = new ReplayCues();
        void Play(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                playback.Advance(EngineTime.UnitsPerTick);
                replayCues.Observe(playback, cues);
            }
        }

        // Playing stops at 500, short of the first explosion, and the seek to 1300 jumps over
        // those at 599 and 1198. Observing right after the seek must therefore add nothing.
        Play(500);
        playback.Seek(1300);
        replayCues.Observe(playback, cues);
        Assert.Empty(cues.Played);

        Play(520);
        // From 1300, 520 ticks pass 1797. A cue is stamped one frame after its step, hence the
        // subtraction.
        Assert.Equal([1797], cues.Of(Cue.BombExploded).Select(c => c.Frame - 1));

        // Seeking backwards must make a passed explosion audible again: 20 ticks from 590 cross
        // 599. The recorder keeps its earlier cues, so 1797 still comes first.
        playback.Seek(590);
        replayCues.Observe(playback, cues);
        Play(20);
        Assert.Equal([1797, 599], cues.Of(Cue.BombExploded).Select(c => c.Frame - 1));
    }

    [Fact]
    public void ClicksToastsAndTheMenuMusicComeFromTheirOneHook()
    {
        var registry = new TemplateRegistry();
        ToastTemplate.Register(registry);
        registry.Register("UIHome", () => UiBuilder.Screen<UIScreen>("UIHome"));
        using var engine = new HeadlessEngine(registry);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<UIManagerTa>();
        var clicks = new SceneObject("btnOk");
        var ok = clicks.AddComponent<Button>();
        ok.OnClick.AddListener(() => { });
        var pad = new SceneObject("btnJump");
        var jump = pad.AddComponent<Button>();
        jump.OnPress.AddListener(() => { });
        engine.Scene.Add(canvas);
        engine.Scene.Add(clicks);
        engine.Scene.Add(pad);
        var cues = new CueRecorder();
        AudioCues.Attach(engine.Scene, cues);
        engine.Frames(1);

        ok.Click();
        jump.Click();
        UIManagerTa.ShowToast("网络错误");
        engine.Frames(1);
        // Another client's scene in the same process: its clicks are its own.
        using (var other = new HeadlessEngine())
        {
            var elsewhere = other.Scene.CreateObject("btnOther").AddComponent<Button>();
            elsewhere.OnClick.AddListener(() => { });
            Assert.True(elsewhere.Click());
        }

        // Three clicks yield one ButtonPress: btnJump has only an OnPress listener and adds no
        // cue, and btnOther belongs to another scene.
        Assert.Equal([Cue.ButtonPress, Cue.Toast], cues.Played.Select(c => c.Cue));
        Assert.Equal(MusicLoop.Menu, cues.Music);

        // Destroying the object that AudioCues put in the scene must end the listening, so the
        // next click leaves the count at two.
        engine.Scene.Destroy(engine.Scene.Find(AudioCues.ObjectName)!);
        engine.Frames(1);
        ok.Click();
        Assert.Equal(2, cues.Played.Count);
    }

    /// <summary>
    /// The limits 0 and 100 are accepted, and a missing value takes its default without a warning.
    /// Parsing is strict: 101, -4, a leading space, "yes" and a capitalised "True" each fall back
    /// to the default and log one warning, hence 3 in the last two rows.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, 70, 80, false, 0)]
    [InlineData("0", "100", "true", 0, 100, true, 0)]
    [InlineData("35", "5", "false", 35, 5, false, 0)]
    [InlineData("loud", "101", "yes", 70, 80, false, 3)]
    [InlineData("-4", " 50", "True", 70, 80, false, 3)]
    public void LevelsComeFromThePreferencesAndDamagedOnesAreLoggedAndDefaulted(string? music, string? effects, string? muted, int wantMusic, int wantEffects, bool wantMuted, int warnings)
    {
        var path = Path.Combine(Path.GetTempPath(), $"hubbub-audio-{Guid.NewGuid():N}.json");
        var preferences = new Preferences(path);
        if (music != null) preferences.SetString(AudioLevels.MusicKey, music);
        if (effects != null) preferences.SetString(AudioLevels.EffectsKey, effects);
        if (muted != null) preferences.SetString(AudioLevels.MutedKey, muted);
        using var log = new LogCapture();

        var levels = AudioLevels.Read(preferences);

        Assert.Equal(new AudioLevels(wantMusic, wantEffects, wantMuted), levels);
        Assert.Equal(warnings, log.Messages(LogLevel.Warning).Count(m => m.StartsWith("audio: preference", StringComparison.Ordinal)));
        // Writing the levels back must replace damaged values with readable ones, so a second read
        // gives the same result.
        levels.Write(preferences);
        Assert.Equal(levels, AudioLevels.Read(preferences));
    }
}
