/*
 * Exercises the candy game in a test world: candies appear at a steady frame interval, fall, and
 * either give their points to a player or vanish in a spring. Tests load the game, run to a frame
 * count, then read Logic, call it directly, or move a candy's body onto what it should touch and
 * run one more frame. RunTo(n) leaves frames 0 to n - 1 done, so the effect of frame f shows after
 * RunTo(f + 1). Random values are checked by replaying the same seed in a second SyncRandom.
 */
using Hubbub.Engine.Math;
using Hubbub.Engine.Physics;
using Hubbub.Engine.Presentation;
using Hubbub.Game;
using Hubbub.Game.Games;
using Hubbub.Game.Games.CandyRain;
using Hubbub.Game.Games.Collapse;
using Hubbub.Game.Tests.Fixtures;

namespace Hubbub.Game.Tests.Games;

public sealed class CandyRainTests : IDisposable
{
    private readonly TestWorld world = GameFixtures.NewWorld();

    public void Dispose() => world.Dispose();

    private CandyRainLogic Logic => (CandyRainLogic)world.Logic;

    private void load(params long[] roomPlayers)
    {
        // The room has to be set before the load so that the game starts with these players.
        // Without ids the fixture's own room of four stays.
        if (roomPlayers.Length > 0) world.SetRoom(GameFixtures.LocalSeed, roomPlayers);
        world.Load(CandyRainContent.GamePath);
    }

    private static IEnumerable<long> only(int idx, long score) => Enumerable.Range(0, 4).Select(i => i == idx ? score : 0L);

    [Theory]
    [InlineData(new long[] { 3, -5, 3, 10 }, "[3] [0,2] [1]", new long[] { 3, 2, 3, 5 })]
    [InlineData(new long[] { 4, 4, 4, 4 }, "[0,1,2,3]", new long[] { 5, 5, 5, 5 })]
    [InlineData(new long[] { 0, -1, -5, 0 }, "[0,3] [1] [2]", new long[] { 5, 3, 2, 5 })]
    [InlineData(new long[] { -5, 6 }, "[1] [0]", new long[] { 3, 5 })]
    public void RankingIsByScoreWithTiesSharingAPlace(long[] scores, string groups, long[] settlement)
    {
        var ids = Enumerable.Range(1, scores.Length).Select(i => (long)i).ToArray();
        load(ids);
        world.StepTo(1);
        for (var i = 0; i < scores.Length; i++) Logic.AddScore(world.Player(i), scores[i]);
        Assert.Equal(scores, Logic.Scores);
        // Groups run from best to worst and hold player indices, while the settlement below is in
        // player order. For 3, -5, 3, 10, player 3 gets 5, players 0 and 2 share second place for
        // 3 each, and player 1 gets 2, because a tie uses up one place only.
        Assert.Equal(groups, string.Join(" ", Logic.CheckoutRate().Select(g => "[" + string.Join(",", g) + "]")));
        Assert.Equal(settlement, Logic.CheckoutScores());
    }

    [Fact]
    public void ACandyFallsEvery30FramesFromFrame0WithPointsDrawnBeforeItsPlace()
    {
        load();
        var expected = new SyncRandom(GameFixtures.LocalSeed);
        int[] points = [-5, 1, 5];

        world.RunTo(1);
        Assert.Single(Logic.Candies);
        for (var k = 0; k < 4; k++)
        {
            world.RunTo(30 * k + 1);
            Assert.Equal(k + 1, Logic.Candies.Count);
            var candy = Logic.Candies[k];
            // Points and x come from one random sequence, so they must be replayed in the game's
            // order. Swapping them, or adding a draw, shifts the values that follow. Upper bounds
            // are exclusive: x runs from -8 to 7.99.
            var score = points[expected.Range(0, 3)];
            float x = expected.Range(-800, 800) / 100f;
            Assert.Equal(score, candy.Score);
            Assert.Equal(((Fixed)x).Raw, candy.Position.X.Raw);
            Assert.Equal(CandyAward.ColorOf(score), candy.GetComponent<ShapeRenderer>()!.Color);
            Assert.Same(world.GameRoot, candy.Object.Parent);
        }
        // Created on frames 0, 30, 60 and 90 only.
        world.RunTo(120);
        Assert.Equal(4, Logic.Candies.Count);
    }

    /// <summary>
    /// Raw values carry 32 fractional bits, so -8 is -8 · 2^32 = -34359738368. 799 / 100f lies
    /// slightly below 7.99 and gives 34316787712, where an exact division would give 34316788695.
    /// Dividing in double or in Fixed would therefore fail the 799 rows.
    /// </summary>
    [Theory]
    [InlineData(-800, -34359738368L)]
    [InlineData(-799, -34316787712L)]
    [InlineData(-1, -42949672L)]
    [InlineData(7, 300647712L)]
    [InlineData(333, 14302240768L)]
    [InlineData(799, 34316787712L)]
    public void TheDropXIsDividedInSinglePrecisionThenTruncated(int n, long raw) =>
        Assert.Equal(raw, CandyAward.dropX(n).Raw);

    [Fact]
    public void TheFirstCandyStartsOnTheSpawnRowFallingAtOneUnitPerSecond()
    {
        load();
        world.RunTo(1);
        var candy = Logic.Candies[0];
        // One physics step has run since the candy was placed at height 5 with velocity (0, -1).
        Assert.True(candy.Position.Y < (Fixed)5 && candy.Position.Y > (Fixed)4.97);
        // The speed has grown slightly past 1 within the step, so the candy also accelerates, but
        // by less than 0.05.
        Assert.True(candy.Velocity.Y < -Fixed.One && candy.Velocity.Y > (Fixed)(-1.05));
        Assert.Equal(Fixed.Zero, candy.Velocity.X);
    }

    [Fact]
    public void APlayerCollectsACandysPointsAndTheCandyIsGone()
    {
        load();
        world.RunTo(1);
        var candy = Logic.Candies[0];
        var player = world.Player(2);
        var body = candy.GetComponent<SyncedRigidbody>()!;
        // Move the candy onto player 2.
        body.Position = player.Rigidbody!.Position;
        world.RunTo(2);
        Assert.Equal(only(2, candy.Score), Logic.Scores);
        Assert.Empty(Logic.Candies);
        // Leaving the list is not enough: the object must be destroyed and its body taken out of
        // the simulation, so that it cannot touch anyone again.
        Assert.True(candy.IsDestroyed);
        Assert.False(body.IsSimulated);
    }

    [Fact]
    public void EveryScoreChangeShowsAllScoresOnTheScoreBoard()
    {
        load();
        world.RunTo(3);
        Logic.AddScore(world.Player(1), 5);
        Logic.AddScore(world.Player(3), -5);
        Logic.AddScore(world.Player(1), 1);
        // Player 1 shows 5 + 1 = 6, so changes add up, and player 3 shows that a score may fall
        // below zero.
        Assert.Equal([0L, 6, 0, -5], world.ShownScores);
    }

    [Fact]
    public void ADeadPlayerStillCollects()
    {
        load();
        world.RunTo(1);
        var player = world.Player(1);
        player.HpValue = 0;
        var candy = Logic.Candies[0];
        candy.GetComponent<SyncedRigidbody>()!.Position = player.Rigidbody!.Position;
        world.RunTo(2);
        Assert.Equal(only(1, candy.Score), Logic.Scores);
    }

    [Fact]
    public void ASpringSwallowsACandyWithoutScoringAndTheGroundDoesNot()
    {
        load();
        world.RunTo(1);
        var candy = Logic.Candies[0];
        var body = candy.GetComponent<SyncedRigidbody>()!;
        // Into the ground first: ignored, the candy goes on falling through it.
        body.Position = new FixedVector2(0, (Fixed)(-5.5));
        world.RunTo(2);
        Assert.False(candy.IsDestroyed);
        // Then into the catcher springs below the floor.
        var catcher = world.Game!.FindChild("hazards")!.FindChild("catcher4")!;
        // Guards the setup: the candy's end below says something about springs only if catcher4
        // carries one.
        Assert.NotNull(catcher.GetComponent<SpringBlockLogic>());
        body.Position = catcher.GetComponent<SyncedTransform>()!.Position;
        world.RunTo(3);
        Assert.True(candy.IsDestroyed);
        Assert.All(Logic.Scores, s => Assert.Equal(0, s));
    }

    [Fact]
    public void TheFieldHoldsTheWholeSpawnRow()
    {
        var field = FieldLayout.Load(CandyRainContent.FieldFile, GameScene.DefaultField);
        var left = field.Boxes.Single(b => b.Name == "wallLeft");
        var right = field.Boxes.Single(b => b.Name == "wallRight");
        var ceiling = field.Boxes.Single(b => b.Name == "ceiling");
        var half = CandyRainContent.CandySize.X / 2;
        // A candy centred at either end of the drop range must fit, so the walls' inner edges lie
        // at least half a candy beyond x = -8 and x = 8. The ceiling leaves the same room above
        // the spawn height of 5.
        Assert.True(left.Center.X + left.Size.X / 2 <= (Fixed)(-8) - half);
        Assert.True(right.Center.X - right.Size.X / 2 >= (Fixed)8 + half);
        Assert.True(ceiling.Center.Y - ceiling.Size.Y / 2 >= (Fixed)5 + CandyRainContent.CandySize.Y / 2);
        Assert.Equal(4, field.Spawns.Count);
        Assert.NotEmpty(BlockLayout.Load(CandyRainContent.FieldFile).OfKind(BlockKind.Spring));
    }
}
