namespace Hubbub.Game;

/// <summary>The action code from the controls, over the wire, to the players.</summary>
public enum PlayerAction
{
    None = -1,
    Stop = 0,
    Left = 1,
    Right = 2,
    Jump = 3,
    Attack = 4,
}

public enum MoveAction
{
    None = -1,
    Stop = 0,
    Left = 1,
    Right = 2,
}

public enum FaceDir
{
    Left = 0,
    Right = 1,
}

/// <summary>Team colours of team ids 0 to 3.</summary>
public enum PlayerColor
{
    None = -1,
    Green = 0,
    Blue = 1,
    Red = 2,
    Yellow = 3,
}

/// <summary>The contract between a game's logic and the driver, players, props and screens.</summary>
public interface IGameLogic
{
    List<IPlayerLogic> Players { get; }
    bool IsDebug { get; }
    Fixed RunTime { get; }
    List<int> DeadQueue { get; }
    SyncRandom Random { get; }
    void Attack(IPlayerLogic player);
    IPlayerLogic? GetPlayer(long id);
    IPlayerLogic? GetMyPlayer();
    void Init();
    void UpdatePositionByAction();
    void Sync(Fixed deltaTime);
    void SyncFinish();
    void AddPlayable(IPlayable playable);
    void RemovePlayable(IPlayable playable);
    void OnSyncedTriggerEnter(IPlayerLogic playerA, IPlayerLogic playerB);
    void OnSyncedTriggerExit(IPlayerLogic playerA, IPlayerLogic playerB);
    void OnAttack(IPlayerLogic player, Fixed hurtValue);
    bool CheckIsOver();
    List<List<int>> CheckoutRate();
    List<IPlayerLogic> CheckoutQueue(int queueId);
    List<long> CheckoutScores();
    void OpenUI();
    void CloseUI();
    void AddScore(IPlayerLogic player, long score);
}

/// <summary>The contract of a player.</summary>
public interface IPlayerLogic
{
    int PlayerIdx { get; set; }
    long PlayerID { get; set; }
    int QueueId { get; set; }
    bool IsDead { get; }
    Fixed HpValue { get; set; }
    PlayerAction CurMoveAction { get; set; }
    bool CanJump { get; }
    void Init();
    void InitAnimation();
    void DealWithMoveAction();
    void Jump();
    void BeAttack(Fixed hurtValue);
    void AddForce(FixedVector2 force);
}

/// <summary>An object stepped once per simulation step.</summary>
public interface IPlayable
{
    void OnSync(Fixed deltaFrame);
}

/// <summary>Marker of the props and hazards placed in a game's scene.</summary>
public interface IProps
{
}
