using Hubbub.Client.App.Audio;
using Hubbub.Game;
using Hubbub.Game.Net;
using Hubbub.Game.Room;
using Hubbub.Game.Sim;
using Hubbub.Game.Tests.Fixtures;

namespace Hubbub.Client.Tests.Audio;

/// <summary>
/// A room of four (ids 11 to 44, this client in seat 0) whose lock frames come as a room sends
/// them: lock frame k is due at engine frame 4k. A client that joins late gets everything due so
/// far in one batch, as a client coming back into its room does, and then the frames in time.
/// The client's cue rules record to <see cref="Cues"/>.
/// </summary>
public sealed class PacedRoom : IDisposable
{
    private readonly SimulationRun run;
    private readonly List<FrameData> frames;
    private readonly int joinAt;
    private int engineFrame;
    private int delivered;

    public PacedRoom(string game, long seed, int joinAt = 0, params (int LockFrame, int Player, PlayerAction Action)[] inputs)
    {
        this.joinAt = joinAt;
        frames = ScriptedRoom.Frames(inputs);
        // No frames in the script: they come one by one below.
        run = GameSimulator.Start(game, new SimulationScript { players = [.. ScriptedRoom.Ids], randomSeed = seed })!;
        Cues = new CueRecorder(() => run.Manager.CurFrameIndex);
        Rules = AudioCues.Attach(run.Engine.Scene, Cues);
    }

    public CueRecorder Cues { get; }

    public AudioCues Rules { get; }

    public SimulationRun Run => run;

    public BaseGameLogic Logic => (BaseGameLogic)run.Driver.gameLogic!;

    /// <summary>One engine frame: the frames now due arrive, then the client runs its frame.</summary>
    public void Frame()
    {
        if (engineFrame >= joinAt)
        {
            var due = System.Math.Min(frames.Count, engineFrame / GameManager.LockFrameCount + 1);
            if (due > delivered)
            {
                run.Manager.ReceiveFrames(frames.GetRange(delivered, due - delivered));
                delivered = due;
            }
        }
        engineFrame++;
        run.Frame();
    }

    /// <summary>Runs until the game has built its settlement.</summary>
    public void PlayOut()
    {
        for (var i = 0; i < GameManager.MaxFrame * 3 && !run.Finished; i++) Frame();
        Assert.True(run.Finished);
    }

    public void Dispose() => run.Dispose();
}
