namespace Hubbub.Game.Games.PaintMaster;

/// <summary>
/// Paint master: every block a player touches takes that player's colour, and the ranking is by
/// the number of blocks in each colour at the end (equal counts share a place).
/// </summary>
public class PaintMasterLogic : BaseGameLogic
{
    private readonly List<BlockLogic> blocks = new();
    private readonly List<long> shown = [0, 0, 0, 0];

    /// <summary>The field's blocks, in the child order of "block".</summary>
    public IReadOnlyList<BlockLogic> Blocks => blocks;

    public override void Start()
    {
        var root = Object.FindChild("block");
        if (root == null) return;
        var children = root.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var block = children[i].GetComponent<BlockLogic>();
            if (block == null) continue;
            block.logic = this;
            blocks.Add(block);
        }
    }

    public override void Attack(IPlayerLogic player) { }

    public override void SyncFinish() { }

    public override void OnSyncedTriggerEnter(IPlayerLogic playerA, IPlayerLogic playerB) { }

    public override void OnSyncedTriggerExit(IPlayerLogic playerA, IPlayerLogic playerB) { }

    /// <summary>Shows the four colour counts on the HUD.</summary>
    public void UpdateColorCount()
    {
        var hud = Scene?.Find("Canvas")?.GetComponentInChildren<IScoreBoard>(includeInactive: true);
        if (hud == null) return;
        // Counted into a list kept for the HUD: a paint on every step must not allocate.
        count(shown);
        hud.UpdateScores(shown);
    }

    /// <summary>The number of blocks in green, blue, red and yellow, in that order.</summary>
    internal List<long> checkoutScores()
    {
        var counts = new List<long> { 0, 0, 0, 0 };
        count(counts);
        return counts;
    }

    private void count(List<long> counts)
    {
        for (var i = 0; i < counts.Count; i++) counts[i] = 0;
        for (var i = 0; i < blocks.Count; i++)
        {
            switch ((PlayerColor)blocks[i].PlayerColor)
            {
                case PlayerColor.Green: counts[0]++; break;
                case PlayerColor.Blue: counts[1]++; break;
                case PlayerColor.Red: counts[2]++; break;
                case PlayerColor.Yellow: counts[3]++; break;
            }
        }
    }

    public override List<List<int>> CheckoutRate() => ScoreRanking.Rank(checkoutScores(), 4, 0);

    public override void WriteStateHash(ref StateHasher hasher)
    {
        base.WriteStateHash(ref hasher);
        hasher.Add(blocks.Count);
        for (var i = 0; i < blocks.Count; i++) hasher.Add(blocks[i].PlayerColor);
    }
}
