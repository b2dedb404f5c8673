/*
 * Checks how JSON text becomes a list of placed blocks. BlockLayout.Parse either expands the
 * entries into blocks with names, centres and settings, or returns null and logs an error that
 * carries the source name it was given. Callers therefore have to tell null, for refused data,
 * from an empty layout.
 */
using Hubbub.Engine.Math;
using Hubbub.Engine.Platform;
using Hubbub.Game.Games;
using Hubbub.Game.Games.Collapse;

namespace Hubbub.Game.Tests.Games;

public sealed class BlockLayoutTests
{
    [Fact]
    public void ARowRepeatsItsBlockToTheRightAndKeepsItsSettings()
    {
        var layout = BlockLayout.Parse("""
            { "blocks": [
              { "kind": "switch", "name": "bridge", "x": -1.5, "y": 0.5, "w": 1, "h": 0.5, "count": 3, "gap": 0.25, "delay": 30, "space": 90 },
              { "kind": "Spring", "x": 2, "y": 0, "w": 1, "h": 1, "direction": "left" }
            ] }
            """)!;
        // A count appends an index to the name, so bridge becomes bridge0 to bridge2. An entry
        // without a count keeps its bare name, and one without a name takes its kind as written.
        Assert.Equal(["bridge0", "bridge1", "bridge2", "Spring"], layout.Blocks.Select(b => b.Name));
        // Centres step by width plus gap: -1.5, then -1.5 + 1.25 = -0.25, then 1.
        Assert.Equal([(Fixed)(-1.5), (Fixed)(-0.25), Fixed.One], layout.Blocks.Take(3).Select(b => b.Center.X));
        Assert.All(layout.Blocks.Take(3), b => Assert.Equal((30, 90, BlockKind.Switch), (b.Delay, b.Space, b.Kind)));
        Assert.Equal(SpringBlockLogic.SpringDirection.Left, layout.Blocks[3].Direction);
        // Valid JSON without a blocks list gives an empty layout, not null.
        Assert.Empty(BlockLayout.Parse("{ \"boxes\": [] }")!.Blocks);
    }

    /// <summary>
    /// Apart from the text that is no JSON, each row spoils one property of a single block. The
    /// direction "7" is refused although it is numeric, and 1e12 is a valid JSON number but too
    /// large for a coordinate.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{ \"blocks\": [ { \"kind\": \"lava\", \"x\": 0, \"y\": 0, \"w\": 1, \"h\": 1 } ] }")]
    [InlineData("{ \"blocks\": [ { \"kind\": \"prick\", \"x\": 0, \"y\": 0, \"w\": 0, \"h\": 1 } ] }")]
    [InlineData("{ \"blocks\": [ { \"kind\": \"prick\", \"x\": 0, \"y\": 0, \"w\": 1, \"h\": 1, \"count\": 0 } ] }")]
    [InlineData("{ \"blocks\": [ { \"kind\": \"prick\", \"x\": 0, \"y\": 0, \"w\": 1, \"h\": 1, \"count\": 5000 } ] }")]
    [InlineData("{ \"blocks\": [ { \"kind\": \"spring\", \"x\": 0, \"y\": 0, \"w\": 1, \"h\": 1, \"direction\": \"sideways\" } ] }")]
    [InlineData("{ \"blocks\": [ { \"kind\": \"spring\", \"x\": 0, \"y\": 0, \"w\": 1, \"h\": 1, \"direction\": \"7\" } ] }")]
    [InlineData("{ \"blocks\": [ { \"kind\": \"paint\", \"y\": 0, \"w\": 1, \"h\": 1 } ] }")]
    [InlineData("{ \"blocks\": [ { \"kind\": \"paint\", \"x\": \"left\", \"y\": 0, \"w\": 1, \"h\": 1 } ] }")]
    [InlineData("{ \"blocks\": [ { \"kind\": \"paint\", \"x\": 1e12, \"y\": 0, \"w\": 1, \"h\": 1 } ] }")]
    public void BadBlockDataIsLoggedAndRefused(string json)
    {
        using var log = new LogCapture();
        Assert.Null(BlockLayout.Parse(json, "test field"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("test field", StringComparison.Ordinal));
    }
}
