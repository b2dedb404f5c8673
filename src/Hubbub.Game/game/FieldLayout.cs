using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Hubbub.Engine.Platform;
using Hubbub.Engine.Presentation;
using Hubbub.Engine.UI;

namespace Hubbub.Game;

/// <summary>One box of a field: a static solid collider with its look, in the simulation versions of <paramref name="Rules"/>.</summary>
public sealed record FieldBox(string Name, FixedVector2 Center, FixedVector2 Size, Color Color, ShapeKind Shape, RulesRange Rules = default);

/// <summary>
/// A field as a designer edits it: the static boxes (ground, walls, platforms), the players'
/// spawn points, the gravity and the camera bounds, read from a JSON file under content/.
/// Numbers are read as decimals and converted to <see cref="Fixed"/> exactly (truncated toward
/// zero), so every client builds a bit-identical field from the same file. An entry that
/// changed with a simulation version names the versions it belongs to ("since", "until"), so
/// that a game played under older rules has the field those rules had.
/// </summary>
public sealed class FieldLayout
{
    private static readonly Dictionary<string, FieldLayout> cache = new(StringComparer.Ordinal);

    /// <summary>The boxes in file order (which is their creation order in the simulation).</summary>
    public List<FieldBox> Boxes { get; } = new();

    /// <summary>Spawn points of players 0 to 3.</summary>
    public List<FixedVector2> Spawns { get; } = new();

    /// <summary>Gravity of the game's world.</summary>
    public FixedVector2 Gravity { get; set; } = PhysicsWorld.DefaultGravity;

    /// <summary>Camera bounds: min x, min y, max x, max y.</summary>
    public Vector4 Bounds { get; set; } = new(-11, -7, 11, 7);

    /// <summary>
    /// Reads (once per process) the field at <paramref name="relativePath"/> under the content
    /// folder. A missing or unreadable file is logged and gives <paramref name="fallback"/>.
    /// </summary>
    public static FieldLayout Load(string relativePath, Func<FieldLayout> fallback)
    {
        lock (cache)
        {
            if (cache.TryGetValue(relativePath, out var known)) return known;
            var layout = read(Path.Combine(GameContent.DataDirectory, relativePath)) ?? fallback();
            cache[relativePath] = layout;
            return layout;
        }
    }

    /// <summary>Parses a field from JSON text; null (logged) when the text is not a valid field.</summary>
    public static FieldLayout? Parse(string json, string source = "field")
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            var layout = new FieldLayout();
            if (root.TryGetProperty("gravity", out var g)) layout.Gravity = vector(g);
            if (root.TryGetProperty("bounds", out var b) && b.GetArrayLength() == 4)
                layout.Bounds = new Vector4(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle());
            if (root.TryGetProperty("spawns", out var spawns))
                foreach (var s in spawns.EnumerateArray()) layout.Spawns.Add(vector(s));
            if (root.TryGetProperty("boxes", out var boxes))
            {
                foreach (var box in boxes.EnumerateArray())
                {
                    var size = new FixedVector2(number(box.GetProperty("w")), number(box.GetProperty("h")));
                    if (size.X <= Fixed.Zero || size.Y <= Fixed.Zero) throw new FormatException("a box needs a positive size");
                    var name = box.TryGetProperty("name", out var n) ? n.GetString() ?? "box" : "box";
                    var color = box.TryGetProperty("color", out var c) ? parseColor(c.GetString()) : Color.FromBytes(90, 100, 120);
                    var shape = box.TryGetProperty("round", out var r) && r.GetBoolean() ? ShapeKind.RoundedRectangle : ShapeKind.Rectangle;
                    layout.Boxes.Add(new FieldBox(name, new FixedVector2(number(box.GetProperty("x")), number(box.GetProperty("y"))), size, color, shape, rulesOf(box)));
                }
            }
            return layout;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException or OverflowException or IndexOutOfRangeException)
        {
            Log.Error($"场地数据无法读取 ({source}): {e.Message}");
            return null;
        }
    }

    private static FieldLayout? read(string path)
    {
        if (!File.Exists(path))
        {
            Log.Error($"场地数据不存在: {path}");
            return null;
        }
        try
        {
            return Parse(File.ReadAllText(path), path);
        }
        catch (IOException e)
        {
            Log.Error($"场地数据无法读取 ({path}): {e.Message}");
            return null;
        }
    }

    /// <summary>Builds the boxes as children of <paramref name="parent"/> (dormant until the tree joins a scene).</summary>
    public void BuildBoxes(SceneObject parent, int layer = PlayerLayers.Field)
    {
        foreach (var box in Boxes)
        {
            var obj = new SceneObject(box.Name) { Layer = layer };
            obj.SetParent(parent);
            RulesGate.AddTo(obj, box.Rules);
            var synced = obj.AddComponent(new SyncedTransform());
            synced.Position = box.Center;
            obj.AddComponent(new SyncedBoxCollider { Size = box.Size });
            obj.AddComponent(new ShapeRenderer
            {
                Shape = box.Shape,
                Size = new Vector2(box.Size.X.ToFloat(), box.Size.Y.ToFloat()),
                Color = box.Color,
                CornerRadius = 0.15f,
                SortingOrder = 0,
            });
        }
    }

    /// <summary>Exact decimal to Fixed: value · 2^32 truncated toward zero.</summary>
    internal static Fixed number(JsonElement e)
    {
        var d = e.GetDecimal();
        return Fixed.FromRaw((long)decimal.Truncate(d * 4294967296m));
    }

    private static FixedVector2 vector(JsonElement e) => new(number(e[0]), number(e[1]));

    /// <summary>The versions an entry belongs to: its "since" and "until", every version when it has neither.</summary>
    internal static RulesRange rulesOf(JsonElement entry)
    {
        var since = entry.TryGetProperty("since", out var s) ? s.GetInt32() : 0;
        var until = entry.TryGetProperty("until", out var u) ? u.GetInt32() : 0;
        if (since < 0 || until < 0 || (until > 0 && until < since)) throw new FormatException($"versions {since} to {until} are no range");
        return new RulesRange(since, until);
    }

    private static Color parseColor(string? hex)
    {
        if (hex == null || hex.Length != 7 || hex[0] != '#') throw new FormatException($"colour '{hex}' is not #rrggbb");
        var v = int.Parse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return Color.FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }
}
