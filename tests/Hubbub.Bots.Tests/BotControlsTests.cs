/*
 * Drives BotControls with hand-set times and records what it sends, pinning down how far apart
 * repeated moves and jumps must be. Nothing waits on a real clock: the local now is both passed to
 * the call and captured by the send callback, so a recorded entry carries the time of the call
 * that caused it. The nested player supplies the state a test varies, such as the applied move and
 * whether a jump is possible.
 */
using Hubbub.Bots;
using Hubbub.Engine.Math;
using Hubbub.Game;

namespace Hubbub.Bots.Tests;

public sealed class BotControlsTests
{
    private sealed class Player : IPlayerLogic
    {
        public int PlayerIdx { get; set; }
        public long PlayerID { get; set; }
        public int QueueId { get; set; }
        public bool IsDead => false;
        public Fixed HpValue { get; set; }
        public PlayerAction CurMoveAction { get; set; } = PlayerAction.Stop;
        public bool CanJump { get; set; } = true;
        public void Init() { }
        public void InitAnimation() { }
        public void DealWithMoveAction() { }
        public void Jump() { }
        public void BeAttack(Fixed hurtValue) { }
        public void AddForce(FixedVector2 force) { }
    }

    [Fact]
    public void MovesGoOutAtOnceAndAgainOnlyAfter300MsWhileNotApplied()
    {
        var sent = new List<(long, PlayerAction)>();
        long now = 1000;
        var controls = new BotControls(a => sent.Add((now, a)));
        var me = new Player();

        controls.Move(PlayerAction.Right, me, now);         // new move: at once
        now = 1100; controls.Move(PlayerAction.Right, me, now);  // not applied yet, but the re-send clock is old: again
        // The re-send interval runs from the repeat at 1100, not from the first send at 1000, so
        // 1300 is silent although 300 ms have passed since 1000.
        now = 1300; controls.Move(PlayerAction.Right, me, now);  // 200 ms later: no
        now = 1401; controls.Move(PlayerAction.Right, me, now);  // 301 ms later: again
        me.CurMoveAction = PlayerAction.Right;
        now = 2000; controls.Move(PlayerAction.Right, me, now);  // applied: nothing
        now = 2001; controls.Move(PlayerAction.Left, me, now);   // a change: at once

        Assert.Equal([(1000, PlayerAction.Right), (1100, PlayerAction.Right), (1401, PlayerAction.Right), (2001, PlayerAction.Left)], sent);
    }

    [Fact]
    public void JumpsAre200MsApartAndOnlyWhenThePlayerCanJump()
    {
        var sent = new List<long>();
        long now = 1000;
        var controls = new BotControls(_ => sent.Add(now));
        var me = new Player();

        // The gap must exceed 200 ms: 1200 is exactly 200 after 1000 and sends nothing, while 1201
        // does.
        foreach (var t in new long[] { 1000, 1100, 1200, 1201 }) { now = t; controls.Jump(me, now); }
        me.CanJump = false;
        now = 1500; controls.Jump(me, now);
        me.CanJump = true;
        // The refused jump at 1500 leaves the timer alone, so 1501 is measured from 1201 and goes
        // out at once.
        now = 1501; controls.Jump(me, now);
        controls.Jump(null, 5000);

        Assert.Equal([1000L, 1201L, 1501L], sent);
    }
}
