using Hubbub.Engine.Presentation;
using Hubbub.Engine.UI;
using Hubbub.Game.Games.Collapse;
using Hubbub.Game.Room;

namespace Hubbub.Game.Games.CandyRain;

/// <summary>
/// A candy: worth −5, 1 or 5 points, dropped at a random x on the spawn row. A player who
/// touches it collects its points; a spring block swallows it.
/// </summary>
public class CandyAward : BaseProps, ISyncedTriggerEnter
{
    private static readonly int[] scores = [-5, 1, 5];

    /// <summary>Height of the spawn row.</summary>
    public static readonly Fixed SpawnHeight = 5;

    /// <summary>The first fall speed, one unit per second downwards.</summary>
    public static readonly FixedVector2 FallVelocity = new(0, -1);

    /// <summary>Colour of a 5-point candy.</summary>
    public static readonly Color Good = new(0, 1, 0, 1);

    /// <summary>Colour of a 1-point candy.</summary>
    public static readonly Color Plain = new(1, 235 / 255f, 4 / 255f, 1);

    /// <summary>Colour of a −5-point candy.</summary>
    public static readonly Color Bad = new(1, 0, 0, 1);

    private int score = 1;
    private ShapeRenderer? spriteRenderer;
    private SyncedRigidbody? rigidbody;
    private SyncedBoxCollider? boxCollider;
    private bool setUp;
    private CandyRainLogic? owner;

    /// <summary>The candy's points.</summary>
    public int Score => score;

    /// <summary>Where the candy is now.</summary>
    public FixedVector2 Position => rigidbody?.Position ?? FixedVector2.Zero;

    /// <summary>How it falls now.</summary>
    public FixedVector2 Velocity => rigidbody?.Velocity ?? FixedVector2.Zero;

    public override void Awake()
    {
        spriteRenderer = Object.GetComponentInChildren<ShapeRenderer>(includeInactive: true);
        rigidbody = GetComponent<SyncedRigidbody>();
        boxCollider = GetComponent<SyncedBoxCollider>();
    }

    // A candy made outside the game's step (a test, a tool) sets itself up on its first frame.
    public override void Start() => SetUp();

    /// <summary>
    /// Draws the points and the drop position (two draws, points first) and starts the fall.
    /// Runs once.
    /// </summary>
    public void SetUp()
    {
        if (setUp) return;
        var random = SyncMgr.Instance?.Random;
        if (random == null) return;
        setUp = true;
        var a = random.Range(0, 3);
        score = scores[a];
        var n = random.Range(-800, 800);
        if (rigidbody != null) rigidbody.Position = new FixedVector2(dropX(n), SpawnHeight);
        var body = boxCollider?.AttachedRigidbody ?? rigidbody;
        if (body != null) body.Velocity = FallVelocity;
        if (spriteRenderer != null) spriteRenderer.Color = ColorOf(score);
        owner = SyncMgr.Instance?.gameLogic as CandyRainLogic;
        owner?.OnCandySetUp(this);
    }

    /// <summary>
    /// The drop x of draw n: n / 100 divided in single precision, then scaled and truncated, so
    /// that every client lands on the same raw value.
    /// </summary>
    internal static Fixed dropX(int n)
    {
        float x = n / 100f;
        return (Fixed)x;
    }

    /// <summary>The colour of a candy worth <paramref name="points"/>.</summary>
    public static Color ColorOf(int points) => points switch
    {
        5 => Good,
        -5 => Bad,
        _ => Plain,
    };

    public void OnSyncedTriggerEnter(SyncedCollision collision)
    {
        if (Object.IsDestroyed) return;
        var other = collision.Collider.Object;
        var player = other.GetComponent<BasePlayerLogic>();
        var spring = other.GetComponent<SpringBlockLogic>();
        if (player == null && spring == null) return;
        (boxCollider?.AttachedRigidbody ?? rigidbody)?.RemoveFromWorld();
        // Out of play at once, not when the object goes at the end of the frame: a second step run
        // in the same frame must not see it.
        owner?.OnCandyGone(this);
        Scene?.Destroy(Object);
        if (player != null) SyncMgr.Instance?.gameLogic?.AddScore(player, score);
    }

    public override void OnDestroy() => owner?.OnCandyGone(this);
}
