using Hubbub.Client.App.Settings;
using Hubbub.Engine.Input;
using Hubbub.Engine.Presentation;
using Hubbub.Game.Room;

namespace Hubbub.Client.App.Screens;

/// <summary>
/// The controls: turns the floating joystick, the keyboard axes and the jump and attack buttons
/// into player actions. A new direction goes out at once; a held one is sent again at most every
/// 300 ms while the simulation has not applied it; a jump at most every 200 ms. The settings
/// button or Escape opens the settings over the game, which goes on meanwhile: while they are open
/// the controls read as let go, so the own player stops and waits.
/// </summary>
public class UIPLayerControllerLogic : Component
{
    public const long MoveResendMs = 300;
    public const long JumpIntervalMs = 200;

    /// <summary>The millisecond clock of the send intervals; tests replace it.</summary>
    internal Func<long> Now { get; set; } = () => CommonUtil.TimeStamp;

    private PlayerAction moveAction = PlayerAction.None;
    private long updateMoveActionTime;
    private long sendJumpTime;
    private FloatingJoystick? joystick;
    private SyncMgr? syncMgr;
    private bool attackWasDown;
    private bool menuWasDown;
    private bool settingsWereOpen;
    private bool openedSettings;
    private VirtualCamera? farCamera;
    // The whole field framed beside the touch controls, and across the whole width without them.
    private CameraView farView;
    private CameraView wideView;
    private TouchControls? touch;

    public PlayerAction MoveAction => moveAction;

    public FloatingJoystick? Joystick => joystick;

    public override void Awake()
    {
        joystick = CommonUtil.FindChild(Object, "Floating Joystick")?.GetComponent<FloatingJoystick>();
        touch = Object.GetComponent<TouchControls>();
        BindButton("btnJump", OnJump);
        BindButton("btnAttack", OnAttack);
        BindButton("btnConnect", ConnectWs, onRelease: true);
        BindButton("btnDisconnect", Disconnect, onRelease: true);
        BindButton("btnSettings", OpenSettings, onRelease: true);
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
    // vanish later do not move the view. It widens and narrows with the touch controls' fade.
    private void frameField()
    {
        if (farCamera == null || farCamera.IsDestroyed)
        {
            farCamera = PlayArea.FarCamera(Scene);
            if (farCamera == null) return;
            var extent = PlayArea.FieldExtent(farCamera);
            farView = PlayArea.Fit(extent, PlayArea.Free);
            wideView = PlayArea.Fit(extent, PlayArea.Wide);
        }
        PlayArea.Hold(farCamera, touch == null ? farView : PlayArea.Between(wideView, farView, touch.Shown));
    }

    private SyncMgr? FindSyncMgr() => Scene?.Find("SyncMgr")?.GetComponent<SyncMgr>();

    public override void Update()
    {
        // Every frame: the game sets its camera to follow the local player when it starts.
        frameField();
        var input = Scene!.Input;
        // Escape opens the settings; the press that closed them (they may have gone earlier this frame) opens nothing.
        var settingsOpen = UISettingsLogic.IsOpen;
        var menuDown = input.GetAxis(KeyBindings.MenuAxis) > 0;
        if (menuDown && !menuWasDown && !settingsOpen && !settingsWereOpen) OpenSettings();
        menuWasDown = menuDown;
        settingsWereOpen = settingsOpen = settingsOpen || UISettingsLogic.IsOpen;
        if (joystick == null) return;
        var h = settingsOpen ? 0 : joystick.Horizontal + input.GetAxis("Horizontal");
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
        if (!settingsOpen && input.GetAxis("Jump") > 0) OnJump();
        // J / K / pad X attack once per press, like a tap on the attack button; a key held
        // while the settings were open is no press when they close.
        var attackDown = input.GetAxis("Attack") > 0;
        if (attackDown && !attackWasDown && !settingsOpen) OnAttack();
        attackWasDown = attackDown;
    }

    /// <summary>Opens the settings over the game; the game goes on behind them.</summary>
    public void OpenSettings()
    {
        if (UISettingsLogic.IsOpen) return;
        openedSettings = true;
        UIManagerTa.OpenUI(UISettingsTemplate.Name);
    }

    // The settings opened over this game close with it: the results come next.
    public override void OnDestroy()
    {
        if (openedSettings && UISettingsLogic.IsOpen) UIManagerTa.CloseUI(UISettingsTemplate.Name);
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
