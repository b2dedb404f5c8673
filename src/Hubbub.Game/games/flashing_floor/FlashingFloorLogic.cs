using Hubbub.Engine.Platform;
using Hubbub.Game.Room;

namespace Hubbub.Game.Games.FlashingFloor;

/// <summary>
/// Flashing floor: in every 360-frame cycle random runs of neighbouring spike blocks warn (from
/// frame 120 of the cycle) and then hurt (frames 300 to 359). Each cycle chooses more and longer
/// runs; the base's death record decides the places.
/// </summary>
public class FlashingFloorLogic : BaseGameLogic
{
    /// <summary>Length of one cycle in simulation frames.</summary>
    public static readonly int framePerLoop = 360;

    private int loopIdx;
    private readonly List<FrashPrickBlock> blocks = new();
    private readonly List<int> flashBlock = new();

    /// <summary>Cycles whose selection has been made.</summary>
    public int LoopIdx => loopIdx;

    /// <summary>The field, in the child order of "map".</summary>
    public IReadOnlyList<FrashPrickBlock> Blocks => blocks;

    /// <summary>The current selection: positions in <see cref="Blocks"/>, ascending.</summary>
    public IReadOnlyList<int> FlashBlock => flashBlock;

    public override void Awake()
    {
        var map = Object.FindChild("map");
        if (map == null)
        {
            Log.Error("闪烁地板没有map");
            return;
        }
        var children = map.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var block = children[i].GetComponent<FrashPrickBlock>();
            if (block == null) continue;
            block.idx = i;
            blocks.Add(block);
        }
        // A selection holds each block at most once: sized now, it never grows in play.
        flashBlock.Capacity = blocks.Count;
    }

    public override void Attack(IPlayerLogic player) { }

    public override void SyncFinish() { }

    public override void OnSyncedTriggerEnter(IPlayerLogic playerA, IPlayerLogic playerB) { }

    public override void OnSyncedTriggerExit(IPlayerLogic playerA, IPlayerLogic playerB) { }

    public override void Sync(Fixed deltaTime)
    {
        base.Sync(deltaTime);
        var f = GameManager.Instance?.CurFrameIndex ?? 0;
        var p = f % framePerLoop;
        if (p == 0)
        {
            updateFrash(0);
            flashBlock.Clear();
        }
        else if (p == 120)
        {
            genFlashBlock();
            updateFrash(1);
            loopIdx++;
        }
        else if (p == 300)
        {
            updateFrash(2);
        }
    }

    private void genFlashBlock()
    {
        Log.Info("开始生成闪烁的方块");
        flashBlock.Clear();
        var l = loopIdx;
        var n = blocks.Count;
        var start = 0;
        while (start < n)
        {
            var a = Random.Range(0, 10);
            var b = Random.Range(4, 2 * l + 6);
            var run = System.Math.Min(n - start, b);
            if (a < 2 * l + 2)
            {
                for (var k = 0; k < run; k++) flashBlock.Add(start + k);
            }
            start += run;
        }
    }

    private void updateFrash(int state)
    {
        for (var i = 0; i < flashBlock.Count; i++)
        {
            var pos = flashBlock[i];
            Log.Info(stateLine(state, pos));
            blocks[pos].UpdateState(state);
        }
    }

    // Three states times the field's blocks: each line is made once per process.
    private static readonly string?[,] stateLines = new string?[3, 256];

    private static string stateLine(int state, int pos)
    {
        if ((uint)state >= (uint)stateLines.GetLength(0) || (uint)pos >= (uint)stateLines.GetLength(1))
        {
            return $"更新状态: {state}, idx: {pos}";
        }
        return stateLines[state, pos] ??= $"更新状态: {state}, idx: {pos}";
    }

    public override void WriteStateHash(ref StateHasher hasher)
    {
        base.WriteStateHash(ref hasher);
        hasher.Add(loopIdx);
        hasher.Add(flashBlock.Count);
        for (var i = 0; i < flashBlock.Count; i++) hasher.Add(flashBlock[i]);
        for (var i = 0; i < blocks.Count; i++)
        {
            hasher.Add(blocks[i].State);
            hasher.Add(blocks[i].Object.ActiveSelf);
        }
    }
}
