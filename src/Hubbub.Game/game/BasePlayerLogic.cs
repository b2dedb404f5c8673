using System.Numerics;
using Hubbub.Engine.Platform;
using Hubbub.Engine.Presentation;
using Hubbub.Engine.UI;

namespace Hubbub.Game;

/// <summary>
/// A player of any mini-game: its identity, hit points and death, the movement applied on every
/// simulation step, the jump, the facing, the character look and the contact rule that lets it
/// jump again. Each game's player behaviour derives from it and only calls <see cref="Init"/>.
/// </summary>
public abstract class BasePlayerLogic : Component, IPlayerLogic, ISyncedCollisionEnter, ISyncedCollisionStay
{
    /// <summary>One step of running: the double 0.07 as a Fixed, raw 300647710.</summary>
    public static readonly Fixed MoveStep = (Fixed)0.07;

    /// <summary>The jump's force, applied in force mode.</summary>
    public static readonly FixedVector2 JumpForce = new(Fixed.Zero, 700);

    private static readonly Vector3 faceLeftScale = new(-0.4f, 0.4f, 1);
    private static readonly Vector3 faceRightScale = new(0.4f, 0.4f, 1);

    private int playerIdx = -1;
    private long playerID;
    private Fixed hpValue = 100;
    private int queue = -1;
    private PlayerAction moveAction = PlayerAction.None;
    private bool canJump = true;
    private SyncedRigidbody? rigidbody;
    private Animator? animator;
    private PlayerAction faceDir = PlayerAction.Right;
    private Transform? gameRoot;

    /// <summary>Contact points counted since the last jump (the re-arm rule).</summary>
    public int stayTimes;

    private SceneObject? look;
    private readonly List<ShapeRenderer> shapes = new();

    public int PlayerIdx { get => playerIdx; set => playerIdx = value; }

    public long PlayerID { get => playerID; set => playerID = value; }

    public int QueueId { get => queue; set => queue = value; }

    public bool IsDead => hpValue <= Fixed.Zero;

    public Fixed HpValue
    {
        get => hpValue;
        set
        {
            hpValue = value;
            if (IsDead)
            {
                hpValue = Fixed.Zero;
                Object.Layer = PlayerLayers.Own(playerIdx);
                // A dead player keeps moving as a ghost on its own layer, on a fresh body with the
                // platform's defaults.
                if (rigidbody != null) Object.RemoveComponent(rigidbody);
                rigidbody = Object.AddComponent(new SyncedRigidbody());
            }
            updateDead();
        }
    }

    public PlayerAction CurMoveAction { get => moveAction; set => moveAction = value; }

    public bool CanJump => canJump;

    public SyncedRigidbody? Rigidbody => rigidbody;

    public PlayerAction CurFaceDir => faceDir;

    /// <summary>The character look's scene object, once attached.</summary>
    public SceneObject? Look => look;

    /// <summary>The look's animator, once attached.</summary>
    public Animator? Animator => animator;

    /// <summary>The transform of "GameRoot", when there is one.</summary>
    public Transform? GameRoot => gameRoot;

    public void Init()
    {
        gameRoot = Scene?.Find("GameRoot")?.Transform;
        rigidbody = GetComponent<SyncedRigidbody>();
        UpdateFace(PlayerAction.Right);
    }

    public void InitAnimation()
    {
        var n = (playerID != 0 ? playerID : playerIdx) % 3 + 1;
        Log.Info("玩家id: " + playerID);
        Log.Info("玩家idx: " + playerIdx);
        Log.Info("加载玩家资源: " + n);
        var template = Scene?.Templates.Load("Character/Vector Parts 1/player" + n);
        if (template == null || Scene == null) return;
        look = Scene.Instantiate(template, Object);
        animator = look.GetComponent<Animator>() ?? look.GetComponentInChildren<Animator>(includeInactive: true);
    }

    internal void UpdateFace(PlayerAction dir)
    {
        faceDir = dir == PlayerAction.Left || dir == PlayerAction.Right ? dir : PlayerAction.Right;
        if (look != null) look.Transform.LocalScale = faceDir == PlayerAction.Left ? faceLeftScale : faceRightScale;
    }

    public void DealWithMoveAction()
    {
        if (moveAction == PlayerAction.Right)
        {
            animator?.SetInteger("state", 1);
            UpdateFace(PlayerAction.Right);
            move(MoveStep);
        }
        else if (moveAction == PlayerAction.Left)
        {
            animator?.SetInteger("state", 1);
            UpdateFace(PlayerAction.Left);
            move(-MoveStep);
        }
        else
        {
            animator?.SetInteger("state", 0);
        }
    }

    // Running writes the position directly; the velocity is left to gravity and jumps.
    private void move(Fixed dx)
    {
        if (rigidbody == null) return;
        rigidbody.Position = rigidbody.Position + new FixedVector2(dx, Fixed.Zero);
    }

    public void Jump()
    {
        canJump = false;
        stayTimes = 0;
        rigidbody?.AddForce(JumpForce);
    }

    public void BeAttack(Fixed hurtValue) => HpValue = hpValue - hurtValue;

    public void AddForce(FixedVector2 force)
    {
        Log.Info($"玩家速率: {(rigidbody?.Velocity.Magnitude ?? Fixed.Zero).ToFloat()}");
        rigidbody?.AddForce(force);
    }

    public virtual void OnSyncedCollisionEnter(SyncedCollision collision) { }

    public virtual void OnSyncedCollisionStay(SyncedCollision collision)
    {
        if (canJump) return;
        foreach (var contact in collision.Contacts)
        {
            if (contact.Normal.Y == Fixed.Zero) continue;
            stayTimes++;
            if (stayTimes > 3) canJump = true;
        }
    }

    private void updateDead()
    {
        if (look == null) return;
        var tint = Color.White.WithAlpha(IsDead ? 0.5f : 1f);
        shapes.Clear();
        look.GetComponentsInChildren(shapes, includeInactive: true);
        for (var i = 0; i < shapes.Count; i++) shapes[i].Tint = tint;
    }
}
