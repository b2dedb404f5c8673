using Hubbub.Engine;
using Hubbub.Engine.Input;
using Hubbub.Engine.Presentation;
using Hubbub.Game;
using Hubbub.Game.Room;

namespace Hubbub.Client.App.Screens;

/// <summary>
/// The controls: turns the floating joystick, the keyboard axes and the jump and attack buttons
/// into player actions. A new direction goes out at once; a held one is sent again at most every
/// 300 ms while the simulation has not applied it; a jump at most every 200 ms.
/// </summary>
public class UIPLayerControllerLogic : Component
{
    public const long MoveResendMs = 300;
    public const long JumpIntervalMs = 200;

    /// <summary>The millisecond clock of the send intervals; tests replace it.</summary>
    internal static Func<long> Now = () => CommonUtil.TimeStamp;

    private PlayerAction moveAction = PlayerAction.None;
    private long updateMoveActionTime;
    private long sendJumpTime;
    private FloatingJoystick? joystick;
    private SyncMgr? syncMgr;
    private bool attackWasDown;
    private VirtualCamera? farCamera;
    private CameraView farView;

    public PlayerAction MoveAction => moveAction;

    public FloatingJoystick? Joystick => joystick;

    public override void Awake()
    {
        joystick = CommonUtil.FindChild(Object, "Floating Joystick")?.GetComponent<FloatingJoystick>();
        BindButton("btnJump", OnJump);
        BindButton("btnAttack", OnAttack);
        BindButton("btnConnect", ConnectWs, onRelease: true);
        BindButton("btnDisconnect", Disconnect, onRelease: true);
        frameField();
    }

    private void BindButton(string name, Action action, bool onRelease = false)
    {
        var button = CommonUtil.FindChild(Object, name)?.GetComponent<Engine.UI.Button>();
        if (button == null) return;
        if (onRelease) button.OnClick.AddListener(action);
        else button.OnPress.AddListener(action);
    }

    public override void Start()
    {
        syncMgr = FindSyncMgr();
        frameField();
    }

    // The frame is taken once per game, from the field as it was built: blocks that fall or
    // vanish later do not move the view.
    private void frameField()
    {
        if (farCamera == null || farCamera.IsDestroyed)
        {
            farCamera = PlayArea.FarCamera(Scene);
            if (farCamera == null) return;
            farView = PlayArea.Fit(PlayArea.FieldExtent(farCamera), PlayArea.Free);
        }
        PlayArea.Hold(farCamera, farView);
    }

    private SyncMgr? FindSyncMgr() => Scene?.Find("SyncMgr")?.GetComponent<SyncMgr>();

    public override void Update()
    {
        // Every frame: the game sets its camera to follow the local player when it starts.
        frameField();
        if (joystick == null) return;
        var input = Scene!.Input;
        var h = joystick.Horizontal + input.GetAxis("Horizontal");
        if (System.Math.Abs(h) > 0.1f)
        {
            setMoveAction(h > 0 ? PlayerAction.Right : PlayerAction.Left);
        }
        else if (h == 0)
        {
            if (moveAction is PlayerAction.Left or PlayerAction.Right)
            {
                moveAction = PlayerAction.Stop;
                send(PlayerAction.Stop);
            }
            else
            {
                moveAction = PlayerAction.None;
            }
        }
        if (input.GetAxis("Jump") > 0) OnJump();
        // J / K / pad X attack once per press, like a tap on the attack button.
        var attackDown = input.GetAxis("Attack") > 0;
        if (attackDown && !attackWasDown) OnAttack();
        attackWasDown = attackDown;
    }

    private IPlayerLogic? myPlayer() => (syncMgr ??= FindSyncMgr())?.gameLogic?.GetMyPlayer();

    private void setMoveAction(PlayerAction action)
    {
        var me = myPlayer();
        if (action != moveAction)
        {
            moveAction = action;
            send(action);
            return;
        }
        if (me == null || me.CurMoveAction == action) return;
        var now = Now();
        if (now - updateMoveActionTime <= MoveResendMs) return;
        updateMoveActionTime = now;
        send(action);
    }

    public void OnJump()
    {
        var me = myPlayer();
        if (me == null) return;
        var now = Now();
        if (now - sendJumpTime > JumpIntervalMs && me.CanJump)
        {
            sendJumpTime = now;
            send(PlayerAction.Jump);
        }
    }

    public void OnAttack() => send(PlayerAction.Attack);

    public void ConnectWs() => GameManager.Instance?.Connect();

    public void Disconnect() => GameManager.Instance?.Disconnect();

    private void send(PlayerAction action) => (syncMgr ??= FindSyncMgr())?.SendAction(action);
}
