using System.Numerics;
using Hubbub.Engine.Presentation;
using Hubbub.Engine.UI;

namespace Hubbub.Game;

/// <summary>
/// What makes a character look alive, read from its player after each frame's steps: the seat's
/// ring and mark painted once its seat is known; and, in a scene someone watches (one with
/// <see cref="Effects"/>), strides while running, arms up going up and out coming down, a
/// stretch on take-off and a squash on landing with a puff of dust, blinks, a gasp while falling
/// fast and shut eyes once out of the game. It writes only the look's own transforms and which of
/// its parts show; the player, its body and the rules never read them, so the simulation runs
/// the same with or without it. The squash keeps the feet where the body's bottom is.
/// </summary>
public sealed class CharacterRig : Component
{
    /// <summary>A rise of the vertical speed within one drawn frame beyond this is a take-off (a jump is +14, a spring more).</summary>
    public const float TakeOffKick = 6f;

    /// <summary>Falling faster than this on touching down squashes the look (units per second).</summary>
    public const float HardLanding = 5f;

    /// <summary>How long a squash or a stretch takes to settle, in seconds.</summary>
    public const float SettleSeconds = 0.22f;

    private const float StrideSeconds = 0.11f;
    private const float AirSpeed = 1f;
    private const float StillSpeed = 0.05f;

    private static readonly Burst dust = Burst.Of(Color.FromBytes(235, 230, 220).WithAlpha(0.85f), Color.FromBytes(200, 195, 185).WithAlpha(0.8f), ShapeKind.Circle,
        (0.6f, 2.2f), (0.14f, 0.3f), (0.25f, 0.45f), endScale: 1.8f, gravity: -0.8f, drag: 3f, direction: MathF.PI / 2, spread: MathF.PI * 1.1f) with { Area = new Vector2(0.7f, 0.05f) };

    private BasePlayerLogic? player;
    private ParameterSwitch? poses;
    private SceneObject? stand, run, strideA, strideB, airUp, airDown, eyes, eyesShut, mouth, mouthOpen;
    private bool airborne;
    private int stillFrames;
    private float lastVy;
    private float fastestFall;
    // +1 a full squash, −1 a full stretch, settling to 0.
    private float squash;
    private float strideClock;
    private float blinkClock;
    private float nextBlink = 2.5f;
    private bool wasDead;
    private LookDice dice;

    /// <summary>The player whose look this is, once known.</summary>
    public BasePlayerLogic? Player => player;

    /// <summary>True while the look shows the player in the air.</summary>
    public bool Airborne => airborne;

    /// <summary>The squash now: positive squashed (landing), negative stretched (take-off).</summary>
    public float Squash => squash;

    public override void Awake()
    {
        poses = GetComponent<ParameterSwitch>();
        stand = Object.FindChild("state0");
        run = Object.FindChild("state1");
        strideA = run?.FindChild("strideA");
        strideB = run?.FindChild("strideB");
        airUp = Object.FindChild("airUp");
        airDown = Object.FindChild("airDown");
        eyes = Object.FindChild("eyes");
        eyesShut = Object.FindChild("eyesShut");
        mouth = Object.FindChild("mouth");
        mouthOpen = Object.FindChild("mouthOpen");
    }

    // The seat is set before the look is made; Start is the look's first frame, before any draw.
    public override void Start()
    {
        player = Object.GetComponentInParent<BasePlayerLogic>();
        if (player == null) return;
        SeatLook.Paint(Object, player.QueueId);
        dice = new LookDice((uint)(player.PlayerIdx * 7919 + 17));
        nextBlink = dice.Range(1.2f, 3.5f);
    }

    public override void Update()
    {
        if (player == null || player.IsDestroyed) return;
        var effects = Effects.Of(Scene);
        if (effects == null) return;
        var dt = (float)System.Math.Clamp(Scene!.DeltaTime, 0, 0.1);
        var body = player.Rigidbody;
        var vy = body == null ? 0 : body.Velocity.Y.ToFloat();
        var feet = new Vector2(player.Transform.Position.X, player.Transform.Position.Y - 0.5f);
        var dead = player.IsDead;

        if (vy - lastVy > TakeOffKick)
        {
            squash = -1;
            if (!dead) effects.Particles.Emit(feet, 5, dust);
        }
        lastVy = vy;
        if (System.Math.Abs(vy) > AirSpeed)
        {
            airborne = true;
            stillFrames = 0;
            fastestFall = System.Math.Min(fastestFall, vy);
        }
        else if (System.Math.Abs(vy) < StillSpeed && ++stillFrames >= 2 && airborne)
        {
            airborne = false;
            if (fastestFall < -HardLanding)
            {
                squash = System.Math.Min(1, -fastestFall / 18f + 0.35f);
                if (!dead) effects.Particles.Emit(feet, 7, dust);
            }
            fastestFall = 0;
        }

        showPose(vy);
        squash = settle(squash, dt);
        var (sx, sy) = StretchOf(squash, airborne ? vy : 0);
        var bob = 0f;
        if (run != null && run.ActiveSelf && !airborne)
        {
            strideClock += dt;
            var second = (int)(strideClock / StrideSeconds) % 2 == 1;
            setActive(strideA, !second);
            setActive(strideB, second);
            bob = 0.05f * MathF.Abs(MathF.Sin(strideClock * MathF.PI / StrideSeconds));
        }
        var face = player.CurFaceDir == PlayerAction.Left ? -1 : 1;
        var t = Object.Transform;
        t.LocalScale = new Vector3(face * CharacterLooks.Scale * sx, CharacterLooks.Scale * sy, 1);
        // Scaled about the feet: the bottom of the look stays on the bottom of the box.
        t.LocalPosition = new Vector3(0, -CharacterLooks.FeetBottom * CharacterLooks.Scale * (sy - 1) + bob, 0);

        animateFace(dead, vy, dt);
    }

    /// <summary>The horizontal and vertical scale of a squash (positive) or stretch (negative), with a little stretch for speed in the air.</summary>
    public static (float X, float Y) StretchOf(float squash, float airSpeed)
    {
        var y = 1 - 0.26f * squash;
        var x = 1 + 0.2f * squash;
        var speed = System.Math.Clamp(System.Math.Abs(airSpeed) / 16f, 0, 1) * 0.08f;
        return (x - speed * 0.6f, y + speed);
    }

    private static float settle(float amount, float dt)
    {
        if (amount == 0) return 0;
        var step = dt / SettleSeconds;
        return amount > 0 ? System.Math.Max(0, amount - step) : System.Math.Min(0, amount + step);
    }

    private void showPose(float vy)
    {
        var up = airborne && vy > 0;
        var down = airborne && vy <= 0;
        setActive(airUp, up);
        setActive(airDown, down);
        if (airborne)
        {
            setActive(stand, false);
            setActive(run, false);
        }
        else if (stand is { ActiveSelf: false } && run is { ActiveSelf: false })
        {
            // Back on the ground: the pose the simulation's running state picks.
            poses?.Apply();
        }
    }

    private void animateFace(bool dead, float vy, float dt)
    {
        if (dead != wasDead)
        {
            wasDead = dead;
            setActive(eyesShut, dead);
            setActive(eyes, !dead);
        }
        var gasp = !dead && airborne && vy < -9f;
        setActive(mouthOpen, gasp);
        setActive(mouth, !gasp);
        if (eyes == null || dead) return;
        blinkClock += dt;
        var open = 1f;
        if (blinkClock >= nextBlink)
        {
            var into = blinkClock - nextBlink;
            if (into >= 0.14f)
            {
                blinkClock = 0;
                nextBlink = dice.Range(2f, 4.5f);
            }
            else
            {
                open = 0.12f;
            }
        }
        eyes.Transform.LocalScale = new Vector3(1, open, 1);
    }

    private static void setActive(SceneObject? obj, bool active)
    {
        if (obj != null && obj.ActiveSelf != active) obj.SetActive(active);
    }
}
