using System.Text.Json;
using Hubbub.Engine.Platform;
using Hubbub.Game.Games.Collapse;

namespace Hubbub.Game.Games;

/// <summary>The kinds of block a field file can place besides its plain boxes.</summary>
public enum BlockKind
{
    /// <summary>A paintable block (paint master).</summary>
    Paint,
    /// <summary>A block of the flashing floor.</summary>
    Flash,
    /// <summary>A spike that kills on touch.</summary>
    Prick,
    /// <summary>A spring that pushes players.</summary>
    Spring,
    /// <summary>A block switching between solid and passable.</summary>
    Switch,
    /// <summary>A block that warns and vanishes at a random frame.</summary>
    Vanish,
}

/// <summary>One block of a field file, already repeated out of its row.</summary>
public sealed record FieldBlock(
    BlockKind Kind,
    string Name,
    FixedVector2 Center,
    FixedVector2 Size,
    SpringBlockLogic.SpringDirection Direction,
    int Delay,
    int Space,
    RulesRange Rules = default);

/// <summary>
/// The "blocks" list of a field file: rows of game blocks and hazards. An entry gives a kind,
/// the centre of its first block, the block size, and optionally a count with a gap, which
/// repeats the block to the right (x grows by width + gap). Springs take a "direction",
/// switching blocks a "delay" and a "space"; like a box, an entry may name the simulation
/// versions it belongs to ("since", "until"). Entries keep file order, which is the order the
/// blocks are created, listed and started in on every client.
/// </summary>
public sealed class BlockLayout
{
    private static readonly Dictionary<string, BlockLayout> cache = new(StringComparer.Ordinal);

    /// <summary>The blocks in file order, rows expanded left to right.</summary>
    public List<FieldBlock> Blocks { get; } = new();

    /// <summary>The blocks of one kind, in file order.</summary>
    public IEnumerable<FieldBlock> OfKind(BlockKind kind) => Blocks.Where(b => b.Kind == kind);

    /// <summary>
    /// Reads (once per process) the blocks of the field file at <paramref name="relativePath"/>
    /// under the content folder; a missing or bad file is logged and gives no blocks.
    /// </summary>
    public static BlockLayout Load(string relativePath)
    {
        lock (cache)
        {
            if (cache.TryGetValue(relativePath, out var known)) return known;
            var path = Path.Combine(GameContent.DataDirectory, relativePath);
            BlockLayout? layout = null;
            try
            {
                if (File.Exists(path)) layout = Parse(File.ReadAllText(path), path);
                else Log.Error($"场地数据不存在: {path}");
            }
            catch (IOException e)
            {
                Log.Error($"场地数据无法读取 ({path}): {e.Message}");
            }
            layout ??= new BlockLayout();
            cache[relativePath] = layout;
            return layout;
        }
    }

    /// <summary>Parses the "blocks" list of a field file; null (logged) when it is not valid.</summary>
    public static BlockLayout? Parse(string json, string source = "field")
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var layout = new BlockLayout();
            if (!doc.RootElement.TryGetProperty("blocks", out var blocks)) return layout;
            foreach (var entry in blocks.EnumerateArray()) readEntry(entry, layout.Blocks);
            return layout;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException or OverflowException or ArgumentException)
        {
            Log.Error($"场地数据无法读取 ({source}): {e.Message}");
            return null;
        }
    }

    private static void readEntry(JsonElement entry, List<FieldBlock> into)
    {
        var kindText = entry.GetProperty("kind").GetString();
        if (!Enum.TryParse<BlockKind>(kindText, ignoreCase: true, out var kind) || !Enum.IsDefined(kind))
            throw new FormatException($"unknown block kind '{kindText}'");
        var name = entry.TryGetProperty("name", out var n) ? n.GetString() ?? kind.ToString() : kind.ToString();
        var x = FieldLayout.number(entry.GetProperty("x"));
        var y = FieldLayout.number(entry.GetProperty("y"));
        var size = new FixedVector2(FieldLayout.number(entry.GetProperty("w")), FieldLayout.number(entry.GetProperty("h")));
        if (size.X <= Fixed.Zero || size.Y <= Fixed.Zero) throw new FormatException("a block needs a positive size");
        var count = entry.TryGetProperty("count", out var c) ? c.GetInt32() : 1;
        if (count < 1 || count > 200) throw new FormatException($"a row holds 1 to 200 blocks, not {count}");
        var gap = entry.TryGetProperty("gap", out var g) ? FieldLayout.number(g) : Fixed.Zero;
        var direction = SpringBlockLogic.SpringDirection.Up;
        if (entry.TryGetProperty("direction", out var d))
        {
            var text = d.GetString();
            if (!Enum.TryParse(text, ignoreCase: true, out direction) || !Enum.IsDefined(direction))
                throw new FormatException($"unknown spring direction '{text}'");
        }
        var delay = entry.TryGetProperty("delay", out var dl) ? dl.GetInt32() : 60;
        var space = entry.TryGetProperty("space", out var sp) ? sp.GetInt32() : 120;
        var rules = FieldLayout.rulesOf(entry);
        for (var i = 0; i < count; i++)
        {
            var center = new FixedVector2(x + (size.X + gap) * i, y);
            var blockName = count == 1 ? name : name + i;
            into.Add(new FieldBlock(kind, blockName, center, size, direction, delay, space, rules));
        }
    }
}
