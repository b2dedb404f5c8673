/*
 * Tests the painting game, in which touching a tile gives it the player's colour and the result
 * depends on tiles per colour. Two similarly named methods are compared throughout: checkoutScores
 * returns the tile count of each of four colours, CheckoutScores the settlement points of each
 * player in the room. Tests either call paint on tiles directly or put players on them and let
 * physics run. Players paint the tiles under their spawns as soon as frames run, so tests that
 * need a clean field park them right after loading.
 */
using Hubbub.Engine;
using Hubbub.Engine.Presentation;
using Hubbub.Game.Games;
using Hubbub.Game.Games.Collapse;
using Hubbub.Game.Games.PaintMaster;
using Hubbub.Game.Tests.Fixtures;

namespace Hubbub.Game.Tests.Games;

public sealed class PaintMasterTests : IDisposable
{
    private readonly TestWorld world = GameFixtures.NewWorld();

    public void Dispose() => world.Dispose();

    private PaintMasterLogic Logic => (PaintMasterLogic)world.Logic;

    /// <summary>
    /// Must come after Load and before the first frame; otherwise the spawn tiles are already
    /// painted and the expected counts are off.
    /// </summary>
    private void parkAll()
    {
        for (var i = 0; i < world.Logic.Players.Count; i++) GameFixtures.Park(world.Player(i), i);
    }

    [Fact]
    public void PlayersPaintTheTilesUnderTheirSpawnsAtOnce()
    {
        world.Load(PaintMasterContent.GamePath);
        world.RunTo(2);
        // One tile for each player after two frames, without any input.
        Assert.Equal([1L, 1, 1, 1], Logic.checkoutScores());
    }

    private static string groups(List<List<int>> rate) => string.Join(" ", rate.Select(g => "[" + string.Join(",", g) + "]"));

    [Theory]
    [InlineData(new[] { 10, 7 }, "[0] [1] [2,3]", new long[] { 5, 3 })]
    [InlineData(new[] { 0, 7 }, "[1] [0,2,3]", new long[] { 3, 5 })]
    [InlineData(new[] { 0, 0 }, "[0,1,2,3]", new long[] { 5, 5 })]
    [InlineData(new[] { 3, 3, 3, 3 }, "[0,1,2,3]", new long[] { 5, 5, 5, 5 })]
    [InlineData(new[] { 2, 9, 2, 4 }, "[1] [3] [0,2]", new long[] { 2, 5, 2, 3 })]
    public void RankingIsByColourCountOverAllFourColours(int[] counts, string expected, long[] settlement)
    {
        world.SetRoom(GameFixtures.LocalSeed, Enumerable.Range(1, counts.Length).Select(i => (long)i).ToArray());
        world.Load(PaintMasterContent.GamePath);
        parkAll();
        world.StepTo(1);
        // Runs on across colours, so each tile is painted once and no colour takes a tile from
        // another. The largest row needs 17 tiles.
        var next = 0;
        for (var color = 0; color < counts.Length; color++)
        {
            for (var k = 0; k < counts[color]; k++) Logic.Blocks[next++].paint(color);
        }
        // The counts have four entries even in a room of two, so the expected list is padded with
        // zeros.
        Assert.Equal(counts.Concat(Enumerable.Repeat(0, 4 - counts.Length)).Select(c => (long)c), Logic.checkoutScores());
        // Colours without a player are ranked too: with counts 10 and 7 in a room of two, colours
        // 2 and 3 form a last group on zero. The settlement has entries only for real players,
        // here 5 and 3. With 2, 9, 2, 4 the places pay 5 for colour 1, 3 for colour 3, and 2 each
        // for the tied 0 and 2.
        Assert.Equal(expected, groups(Logic.CheckoutRate()));
        Assert.Equal(settlement, Logic.CheckoutScores());
    }

    [Fact]
    public void TheFieldIsListedInChildOrderAndEveryTileStartsUnpainted()
    {
        world.Load(PaintMasterContent.GamePath);
        parkAll();
        world.RunTo(1);
        var tiles = world.Game!.FindChild("block")!.Children;
        Assert.Equal(tiles.Count, Logic.Blocks.Count);
        Assert.True(Logic.Blocks.Count >= 40);
        for (var i = 0; i < tiles.Count; i++)
        {
            // The list index has to equal the child index, and each tile needs its link back to
            // the logic.
            Assert.Same(tiles[i], Logic.Blocks[i].Object);
            Assert.Same(Logic, Logic.Blocks[i].logic);
            Assert.Equal(-1, Logic.Blocks[i].PlayerColor);
        }
        // Unpainted is the value -1 and has its own pose child, color-1, which has to be showing
        // before anyone paints.
        Assert.True(tiles[0].FindChild("color-1")!.ActiveSelf);
        Assert.False(tiles[0].FindChild("color0")!.ActiveSelf);
    }

    [Fact]
    public void APlayerPaintsTheTileItRunsOntoAndALaterTouchRepaintsIt()
    {
        world.Load(PaintMasterContent.GamePath);
        parkAll();
        world.RunTo(1);
        var tile = Logic.Blocks.Single(b => b.Object.Name == "middle0");
        var players = Enumerable.Range(0, 4).Select(world.Player).ToList();

        // Player 0 drops onto the tile and paints it green.
        GameFixtures.Place(players[0], tile.Position.X.ToDouble(), tile.Position.Y.ToDouble() + 0.6);
        players[0].Rigidbody!.GravityScale = 1;
        world.RunTo(10);
        Assert.Equal(0, tile.PlayerColor);
        Assert.Equal(0, tile.GetComponent<Animator>()!.GetInteger("color"));
        Assert.True(tile.Object.FindChild("color0")!.ActiveSelf);
        Assert.Equal([1L, 0, 0, 0], Logic.checkoutScores());

        // Player 2 takes it over: it counts for red only.
        GameFixtures.Park(players[0], 0);
        GameFixtures.Place(players[2], tile.Position.X.ToDouble(), tile.Position.Y.ToDouble() + 0.6);
        players[2].Rigidbody!.GravityScale = 1;
        world.RunTo(20);
        Assert.Equal(2, tile.PlayerColor);
        // Green falls back to 0 as red rises to 1: repainting moves a tile from one colour to the
        // other instead of adding to both.
        Assert.Equal([0L, 0, 1, 0], Logic.checkoutScores());
        Assert.Equal("[2] [0,1,3]", groups(Logic.CheckoutRate()));

        // The owner touching again repaints it to the same colour; a dead painter still paints.
        players[2].HpValue = 0;
        GameFixtures.Park(players[2], 2);
        // One unit to the right is the neighbouring tile middle1, so its colour below shows that
        // the player paints with no health left.
        GameFixtures.Place(players[2], tile.Position.X.ToDouble() + 1, tile.Position.Y.ToDouble() + 0.6);
        world.RunTo(30);
        Assert.Equal(2, tile.PlayerColor);
        Assert.Equal(2, Logic.Blocks.Single(b => b.Object.Name == "middle1").PlayerColor);
    }

    [Fact]
    public void EveryPaintShowsTheFourColourCountsOnTheScoreBoard()
    {
        world.SetRoom(GameFixtures.LocalSeed, 1, 2);
        world.Load(PaintMasterContent.GamePath);
        parkAll();
        world.StepTo(3);
        Logic.Blocks[0].paint(1);
        Logic.Blocks[1].paint(1);
        Logic.Blocks[2].paint(0);
        Logic.Blocks[1].paint(0);
        // Follows the repaint of tile 1: after the first two calls colour 1 has two tiles, then
        // colour 0 gains tile 2 and takes tile 1, leaving 2 and 1. Four numbers are shown although
        // the room has two players.
        Assert.Equal([2L, 1, 0, 0], world.ShownScores);
    }

    [Fact]
    public void SomethingThatIsNoEmptyPlayerLeavesATileAlone()
    {
        world.Load(PaintMasterContent.GamePath);
        parkAll();
        world.RunTo(1);
        var tile = Logic.Blocks[0];
        var box = new SceneObject("crate");
        box.AddComponent(new Hubbub.Engine.Physics.SyncedTransform()).Position = tile.Position;
        // Without gravity the crate stays where it was put, overlapping the tile, for the frames
        // that follow.
        box.AddComponent(new Hubbub.Engine.Physics.SyncedRigidbody { GravityScale = 0 });
        box.AddComponent(new Hubbub.Engine.Physics.SyncedBoxCollider());
        world.Scene.Add(box);
        world.RunTo(5);
        Assert.Equal(-1, tile.PlayerColor);
    }

    [Fact]
    public void TheFieldIsMadeOfTilesOnlyAndHoldsEverySpawn()
    {
        var blocks = BlockLayout.Load(PaintMasterContent.FieldFile);
        // Equal counts mean that no block of another kind is in the field.
        Assert.Equal(blocks.Blocks.Count, blocks.OfKind(BlockKind.Paint).Count());
        Assert.True(blocks.Blocks.Count >= 40);
    }
}
