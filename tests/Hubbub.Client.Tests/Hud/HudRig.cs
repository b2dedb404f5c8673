/*
 * Builds the HUD and controls over a headless engine, with stubs in place of a real game, so that
 * tests can script input and read what the controls send. HudRig creates the managers, the driver
 * and a StubLogic; OpenScreens must come next, because the controls exist only after it. Frame and
 * Stick then set the input, move the controls' clock and run engine frames. Actions travel from
 * the controls through the driver to StubLogic, which records them in Sent and leaves its own
 * player untouched.
 */
using System.Numerics;
using Hubbub.Client.App;
using Hubbub.Client.App.Screens;
using Hubbub.Engine;
using Hubbub.Engine.Content;
using Hubbub.Engine.Input;
using Hubbub.Engine.Math;
using Hubbub.Engine.Platform;
using Hubbub.Engine.Runtime;
using Hubbub.Game;
using Hubbub.Game.Room;

namespace Hubbub.Client.Tests.Hud;

/// <summary>A player whose applied move and jump readiness the test sets, standing in for the simulation.</summary>
public sealed class StubPlayer : IPlayerLogic
{
    public int PlayerIdx { get; set; }
    public long PlayerID { get; set; }
    public int QueueId { get; set; }
    public bool IsDead => false;
    public Fixed HpValue { get; set; }
    /// <summary>
    /// Only a test writes this, since the driver's moves go to the sink; while it differs from the
    /// move being held, the controls take that move as not yet applied.
    /// </summary>
    public PlayerAction CurMoveAction { get; set; } = PlayerAction.None;
    public bool CanJump { get; set; } = true;
    public int Jumps;
    public void Init() { }
    public void InitAnimation() { }
    public void DealWithMoveAction() { }
    public void Jump() => Jumps++;
    public void BeAttack(Fixed hurtValue) { }
    public void AddForce(FixedVector2 force) { }
}

/// <summary>
/// A game logic in local test mode: every action the driver deals lands on a sink player and is
/// recorded, while the own player (what the controls read) changes only when the test says so.
/// </summary>
public sealed class StubLogic : IGameLogic
{
    /// <summary>
    /// Shared with the sink player, which adds moves and jumps here while Attack adds directly, so
    /// the list keeps the order in which all three arrive.
    /// </summary>
    public readonly List<PlayerAction> Sent = new();
    public readonly List<IPlayable> Playables = new();
    private readonly RecordingPlayer sink;

    public StubLogic(int players)
    {
        sink = new RecordingPlayer(Sent);
        // Seats count from 0 and ids from 100, so two players get the ids 100 and 101.
        for (var i = 0; i < players; i++) Players.Add(new StubPlayer { PlayerIdx = i, PlayerID = 100 + i, QueueId = i });
    }

    /// <summary>
    /// Null stands for a client without an own player; the controls then get null from GetMyPlayer.
    /// </summary>
    public StubPlayer? Me { get; set; }

    public List<IPlayerLogic> Players { get; } = new();
    public bool IsDebug => true;
    public Fixed RunTime => Fixed.Zero;
    public List<int> DeadQueue { get; } = new();
    public SyncRandom Random { get; } = new(1);
    public void Attack(IPlayerLogic player) => Sent.Add(PlayerAction.Attack);
    /// <summary>
    /// Every id leads to the same sink, so an action meant for the own player is recorded without
    /// changing Me.
    /// </summary>
    public IPlayerLogic? GetPlayer(long id) => sink;
    public IPlayerLogic? GetMyPlayer() => Me;
    public void Init() { }
    public void UpdatePositionByAction() { }
    public void Sync(Fixed deltaTime) { }
    public void SyncFinish() { }
    public void AddPlayable(IPlayable playable) => Playables.Add(playable);
    public void RemovePlayable(IPlayable playable) => Playables.Remove(playable);
    public void OnSyncedTriggerEnter(IPlayerLogic playerA, IPlayerLogic playerB) { }
    public void OnSyncedTriggerExit(IPlayerLogic playerA, IPlayerLogic playerB) { }
    public void OnAttack(IPlayerLogic player, Fixed hurtValue) { }
    /// <summary>
    /// The stub game does not end by itself, so a test may run as many frames as it needs.
    /// </summary>
    public bool CheckIsOver() => false;
    public List<List<int>> CheckoutRate() => new();
    public List<IPlayerLogic> CheckoutQueue(int queueId) => new();
    public List<long> CheckoutScores() => new();
    public void OpenUI() { }
    public void CloseUI() { }
    public void AddScore(IPlayerLogic player, long score) { }

    private sealed class RecordingPlayer(List<PlayerAction> sent) : IPlayerLogic
    {
        public int PlayerIdx { get; set; }
        public long PlayerID { get; set; }
        public int QueueId { get; set; }
        public bool IsDead => false;
        public Fixed HpValue { get; set; }
        /// <summary>
        /// The setter records each assignment, repeated ones included, and the getter stays at
        /// None, so nothing that was sent can look as if it had been applied.
        /// </summary>
        public PlayerAction CurMoveAction { get => PlayerAction.None; set => sent.Add(value); }
        public bool CanJump => true;
        public void Init() { }
        public void InitAnimation() { }
        public void DealWithMoveAction() { }
        public void Jump() => sent.Add(PlayerAction.Jump);
        public void BeAttack(Fixed hurtValue) { }
        public void AddForce(FixedVector2 force) { }
    }
}

/// <summary>
/// The HUD and controls over a driver with a stub game: the facade opens the real templates;
/// input is scripted per frame (keyboard axes, the pointer on the joystick) and the controls'
/// millisecond clock is the test's; <paramref name="services"/> are the scene's platform services.
/// </summary>
public sealed class HudRig : IDisposable
{
    /// <summary>
    /// With withMe set, players must be at least 1, because the own player is taken from seat 0.
    /// </summary>
    public HudRig(int players = 2, bool withMe = true, Action<TemplateRegistry>? templates = null, PlatformServices? services = null)
    {
        var registry = new TemplateRegistry();
        UIGameInfoTemplate.Register(registry);
        UIPlayerControllerTemplate.Register(registry);
        // Runs after the two real templates are registered, so a test can put its own under the
        // same name.
        templates?.Invoke(registry);
        Engine = new HeadlessEngine(registry);
        // The services go in before any object joins the scene, so components find them from the
        // start.
        if (services != null) Engine.Scene.SetSingle(services);
        var global = new SceneObject("GlobalManager");
        global.AddComponent(new GlobalManager { isDebug = true });
        Engine.Scene.Add(global);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<UIManagerTa>();
        Engine.Scene.Add(canvas);
        var root = new SceneObject("GameRoot");
        Manager = root.AddComponent(new GameManager());
        Engine.Scene.Add(root);
        Logic = new StubLogic(players);
        if (withMe) Logic.Me = (StubPlayer)Logic.Players[0];
        var driverObj = new SceneObject("SyncMgr");
        driverObj.AddComponent(new SimulationTicker());
        Driver = driverObj.AddComponent(new SyncMgr());
        Engine.Scene.Add(driverObj, root);
        // The driver gets its logic before the first frame below runs.
        Driver.gameLogic = Logic;
        Engine.Frames(1);
    }

    public HeadlessEngine Engine { get; }
    public GameManager Manager { get; }
    public SyncMgr Driver { get; }
    public StubLogic Logic { get; }
    /// <summary>
    /// Starts far above zero, so that intervals measured from an unset time of 0 have already run
    /// out and the first jump or re-send is not held back.
    /// </summary>
    public long Now { get; set; } = 1_000_000;

    /// <summary>
    /// Fails with a null reference until OpenScreens has run.
    /// </summary>
    public UIPLayerControllerLogic Controls => UIManagerTa.GetUI("UIPlayerController")!.Object.GetComponent<UIPLayerControllerLogic>()!;
    public UIGameInfoLogic Hud => UIManagerTa.GetUI("UIGameInfo")!.Object.GetComponent<UIGameInfoLogic>()!;

    public void OpenScreens()
    {
        UIManagerTa.OpenUI("UIGameInfo");
        UIManagerTa.OpenUI("UIPlayerController");
        Engine.Frames(1);
        // The lambda reads the property on each call, so later changes to Now reach the controls.
        // It can be set only once the screen is open, as the component does not exist before.
        Controls.Now = () => Now;
    }

    /// <summary>One rendered frame with this keyboard state; <paramref name="ms"/> passes on the controls' clock first.</summary>
    public void Frame(float keys = 0, float jump = 0, long ms = 16)
    {
        // The clock moves before the frame runs, so the controls see the new time in this very
        // frame. Both axes are written each time, so leaving out an argument releases that key.
        Now += ms;
        Engine.Scene.Input.SetAxis("Horizontal", keys);
        Engine.Scene.Input.SetAxis("Jump", jump);
        Engine.Frames(1);
    }

    private Vector2 stickOrigin;

    /// <summary>Puts a finger on the joystick area and holds it at a stick value (−1..1 of its range).</summary>
    public void Stick(float value, float keys = 0, long ms = 16)
    {
        var stick = Controls.Joystick!;
        var input = Engine.Scene.Input;
        // The first call takes two frames: a press at the origin, which leaves the clock alone,
        // and then the drag. Later calls find the stick held and take one frame.
        if (!stick.IsHeld)
        {
            stickOrigin = new Vector2(250, 560);
            input.PointerPosition = stickOrigin;
            input.Pointer = PointerPhase.Pressed;
            input.SetAxis("Horizontal", keys);
            Engine.Frames(1);
        }
        // The offset is a share of the handle's range from the point of the press: 1 is full
        // right, 0.05 a twentieth of the way, and the vertical part stays 0.
        input.PointerPosition = stickOrigin + new Vector2(value * stick.HandleRange, 0);
        input.Pointer = PointerPhase.Held;
        Frame(keys, 0, ms);
    }

    public void ReleaseStick(float keys = 0, long ms = 16)
    {
        // Released lasts for one frame only; Up afterwards keeps the next frame from seeing a
        // second release.
        Engine.Scene.Input.Pointer = PointerPhase.Released;
        Frame(keys, 0, ms);
        Engine.Scene.Input.Pointer = PointerPhase.Up;
    }

    public void Dispose()
    {
        Engine.Dispose();
    }
}
