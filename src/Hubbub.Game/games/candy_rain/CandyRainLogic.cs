using Hubbub.Engine.Content;
using Hubbub.Engine.Platform;
using Hubbub.Game.Room;

namespace Hubbub.Game.Games.CandyRain;

/// <summary>
/// Candy rain: a candy drops every 30 frames, players collect their points, and the ranking is by
/// score alone (equal scores share a place).
/// </summary>
public class CandyRainLogic : BaseGameLogic
{
    /// <summary>Frames between two candies.</summary>
    public const int CandyPeriod = 30;

    /// <summary>The template every candy is made from; set by the game's template.</summary>
    public Template? candyAward;

    private readonly List<long> scores = new();
    private Transform? gameRoot;
    private readonly List<CandyAward> candies = new(CandiesPerGame);

    /// <summary>The running score of each player, at its index.</summary>
    public IReadOnlyList<long> Scores => scores;

    /// <summary>The candies in play (set up and not yet collected), oldest first.</summary>
    public IReadOnlyList<CandyAward> Candies => candies;

    /// <summary>Candies one game makes: one on frame 0 and every <see cref="CandyPeriod"/> frames after.</summary>
    public const int CandiesPerGame = GameManager.MaxFrame / CandyPeriod + 1;

    public override void Awake()
    {
        gameRoot = Scene?.Find("GameRoot")?.Transform;
        // Built while the game loads, so that the frames that drop them allocate nothing.
        if (candyAward != null) Scene?.Prepare(candyAward, CandiesPerGame);
    }

    public override void Start()
    {
        for (var i = 0; i < Players.Count; i++) scores.Add(0);
    }

    public override void Attack(IPlayerLogic player) { }

    public override void SyncFinish() { }

    public override void OnSyncedTriggerEnter(IPlayerLogic playerA, IPlayerLogic playerB) { }

    public override void OnSyncedTriggerExit(IPlayerLogic playerA, IPlayerLogic playerB) { }

    public override void Sync(Fixed deltaTime)
    {
        base.Sync(deltaTime);
        if ((GameManager.Instance?.CurFrameIndex ?? 0) % CandyPeriod == 0) makeCandy();
    }

    private void makeCandy()
    {
        if (candyAward == null || Scene == null)
        {
            Log.Error("没有糖果模板");
            return;
        }
        var obj = Scene.Instantiate(candyAward, gameRoot?.Object);
        // Set up at once, inside the step that made the candy: a catch-up step run in the same
        // frame would otherwise see a candy that is not set up on this client only.
        obj.GetComponent<CandyAward>()?.SetUp();
    }

    internal void OnCandySetUp(CandyAward candy) => candies.Add(candy);

    internal void OnCandyGone(CandyAward candy) => candies.Remove(candy);

    public override void AddScore(IPlayerLogic player, long score)
    {
        var idx = player.PlayerIdx;
        if ((uint)idx >= (uint)scores.Count) return;
        scores[idx] += score;
        UpdateScore();
    }

    /// <summary>Shows every player's score on the HUD.</summary>
    public void UpdateScore()
    {
        var hud = Scene?.Find("Canvas")?.GetComponentInChildren<IScoreBoard>(includeInactive: true);
        hud?.UpdateScores(scores);
    }

    public override List<List<int>> CheckoutRate() => ScoreRanking.Rank(scores, scores.Count, -1000);

    public override void WriteStateHash(ref StateHasher hasher)
    {
        base.WriteStateHash(ref hasher);
        hasher.Add(scores.Count);
        for (var i = 0; i < scores.Count; i++) hasher.Add(scores[i]);
        hasher.Add(candies.Count);
        for (var i = 0; i < candies.Count; i++) hasher.Add(candies[i].Score);
    }
}
