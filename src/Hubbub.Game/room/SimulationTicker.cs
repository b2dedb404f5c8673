namespace Hubbub.Game.Room;

/// <summary>
/// Turns the engine's fixed tick into the game's frame callback: one callback per tick while
/// switched on, always with the same delta, so the simulation's pace never depends on how long a
/// real tick took. The physics world is not stepped here; the callback's handler steps it.
/// </summary>
public class SimulationTicker : Component
{
    /// <summary>The delta handed to every simulation step: the float 0.015 as a Fixed (raw 64424508).</summary>
    public static readonly Fixed StepDelta = (Fixed)0.015f;

    /// <summary>The frame callback; the driver attaches its handler here.</summary>
    public Action<Fixed>? onFrameCallback;

    /// <summary>0: not started; 1: start requested for the next rendered frame; 2: started.</summary>
    public int startState;

    private PhysicsWorld? simulation;
    private Fixed accumulator;

    /// <summary>The callback is produced only while this is set.</summary>
    public bool IsSwitch { get; set; }

    /// <summary>The world the callback's steps advance; null before the ticker's first frame.</summary>
    public PhysicsWorld? Simulation => simulation;

    /// <summary>The locked physics step length (the world's, 0.02 s unless configured otherwise).</summary>
    public Fixed LockedTimeStep => simulation?.TimeStep ?? PhysicsWorld.DefaultTimeStep;

    /// <summary>The time gathered toward the next callback.</summary>
    public Fixed Accumulator => accumulator;

    public override void Start() => simulation = Scene?.Physics;

    public override void Update()
    {
        if (simulation == null) return;
        // Marking the simulation started is all the start does: every step happens in the callback.
        if (startState == 0) startState = 1;
        else if (startState == 1) startState = 2;
    }

    public override void FixedUpdate()
    {
        if (!IsSwitch || simulation == null) return;
        accumulator += (Fixed)Scene!.FixedDeltaTime;
        if (accumulator >= LockedTimeStep - StepDelta)
        {
            // Excess is dropped on purpose: one callback per tick, never a burst after a stall.
            accumulator = Fixed.Zero;
            onFrameCallback?.Invoke(StepDelta);
        }
    }
}
