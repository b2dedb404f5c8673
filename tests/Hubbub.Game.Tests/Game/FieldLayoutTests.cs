/*
 * Checks how a field's JSON becomes fixed-point layout data, which the simulation needs to be
 * exact. Small inline texts cover conversion and refusal, and the bomb-tag field is read from the
 * game's data directory to check that its spawns fit its ground.
 */
using Hubbub.Engine.Math;
using Hubbub.Engine.Platform;
using Hubbub.Game;

namespace Hubbub.Game.Tests.Game;

public sealed class FieldLayoutTests
{
    [Fact]
    public void NumbersBecomeFixedValuesExactlyTruncatedTowardZero()
    {
        var layout = FieldLayout.Parse("""
            {"gravity":[0,-32],"spawns":[[0.07,-4.5]],
             "boxes":[{"name":"ledge","x":-0.07,"y":1.5,"w":2,"h":0.5,"color":"#102030","round":true}]}
            """)!;
        Assert.Equal(new FixedVector2(0, -32), layout.Gravity);
        // 0.07 times 2^32 is 300647710.72 and loses its fraction. The box's -0.07 must give
        // -300647710; rounding down would give -300647711.
        Assert.Equal(300647710L, layout.Spawns[0].X.Raw);
        Assert.Equal((Fixed)(-4.5), layout.Spawns[0].Y);
        var box = Assert.Single(layout.Boxes);
        Assert.Equal("ledge", box.Name);
        Assert.Equal(-300647710L, box.Center.X.Raw);
        Assert.Equal(new FixedVector2(2, (Fixed)0.5), box.Size);
    }

    /// <summary>
    /// The cases are text that is not JSON, a zero width, a missing height, a text for a number, a
    /// spawn with one coordinate, a colour that is not in hex form and a number too large for a
    /// fixed value. Each gives null and an error line naming the source.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"boxes\":[{\"x\":0,\"y\":0,\"w\":0,\"h\":1}]}")]
    [InlineData("{\"boxes\":[{\"x\":0,\"y\":0,\"w\":1}]}")]
    [InlineData("{\"boxes\":[{\"x\":\"a\",\"y\":0,\"w\":1,\"h\":1}]}")]
    [InlineData("{\"spawns\":[[1]]}")]
    [InlineData("{\"boxes\":[{\"x\":0,\"y\":0,\"w\":1,\"h\":1,\"color\":\"red\"}]}")]
    [InlineData("{\"gravity\":[1e30,0]}")]
    public void AFieldThatIsNotValidIsRefusedWithALogLine(string json)
    {
        using var log = new LogCapture();
        Assert.Null(FieldLayout.Parse(json, "test field"));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("test field", StringComparison.Ordinal));
    }

    [Fact]
    public void TheShippedBombTagFieldReadsAndHasFourSpawnsOnTheGround()
    {
        var path = Path.Combine(Hubbub.Game.GameContent.DataDirectory, "bomb_tag", "field.json");
        var layout = FieldLayout.Parse(File.ReadAllText(path))!;
        Assert.Equal(4, layout.Spawns.Count);
        var ground = layout.Boxes.Single(b => b.Name == "ground");
        // A box is stored by centre and full size, so its top is the centre plus half the height.
        // Spawns sit half a unit above that.
        var groundTop = ground.Center.Y + ground.Size.Y / 2;
        Assert.All(layout.Spawns, s => Assert.Equal(groundTop + Fixed.Half, s.Y));
    }
}
