using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Hubbub.Client.Game;
using Hubbub.Client.Room;
using Hubbub.Engine;

namespace Hubbub.Desktop.Bots;

/// <summary>A player as the bot sees it: where it is drawn, and whether it still plays.</summary>
public readonly record struct SeenPlayer(IPlayerLogic Player, Vector2 Position, bool Dead);

/// <summary>A prop as the bot sees it: where it is, and the one number that matters about it.</summary>
public readonly record struct SeenProp(Component Prop, Vector2 Position, int Value);

/// <summary>
/// What the bot can see of the running game, read through the same contracts the controls use
/// (the driver's game logic, its players, their moves and jump state) plus the drawn positions of
/// scene objects. It only reads: nothing here may change the simulation.
/// </summary>
public sealed class GameSense
{
    private static readonly ConcurrentDictionary<(Type, string), MemberInfo?> members = new();
    private readonly List<SceneObject> walk = new();

    /// <summary>The running game's logic, or null between games.</summary>
    public IGameLogic? Logic { get; private set; }

    /// <summary>The game logic's type name ("BombTagLogic", "CandyRainLogic", ...).</summary>
    public string Game { get; private set; } = "";

    /// <summary>This client's own player.</summary>
    public SeenPlayer? Me { get; private set; }

    /// <summary>Every other player, dead ones included.</summary>
    public List<SeenPlayer> Others { get; } = new();

    /// <summary>The scene object under which every game's objects live ("GameRoot").</summary>
    public SceneObject? Root { get; private set; }

    /// <summary>The simulation frame being run.</summary>
    public int Frame { get; private set; }

    /// <summary>Reads the current game; false when there is none to play (no game, no own player, or over).</summary>
    public bool Read()
    {
        Others.Clear();
        Me = null;
        var driver = SyncMgr.Instance;
        var logic = driver?.gameLogic;
        var manager = GameManager.Instance;
        Logic = logic;
        if (driver == null || logic == null || manager == null || driver.IsDestroyed) return false;
        // A finished game stays in place under its result screen; its ticker is off from the end on.
        if (driver.Ticker is not { IsSwitch: true } || manager.CurGame == null) return false;
        Game = logic.GetType().Name;
        Frame = manager.CurFrameIndex;
        Root = manager.Object;
        var mine = logic.GetMyPlayer();
        var players = logic.Players;
        for (var i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (p is not Component c || c.IsDestroyed) continue;
            var seen = new SeenPlayer(p, Flat(c.Transform.Position), p.IsDead);
            if (ReferenceEquals(p, mine)) Me = seen;
            else Others.Add(seen);
        }
        return Me is { Dead: false } && Frame < GameManager.MaxFrame;
    }

    /// <summary>The nearest living other player, or null.</summary>
    public SeenPlayer? NearestOther(Vector2 from)
    {
        SeenPlayer? best = null;
        var bestDistance = float.MaxValue;
        foreach (var o in Others)
        {
            if (o.Dead) continue;
            var d = Vector2.DistanceSquared(o.Position, from);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = o;
            }
        }
        return best;
    }

    /// <summary>The player whose object holds <paramref name="child"/>, or null.</summary>
    public static IPlayerLogic? HolderOf(SceneObject child)
    {
        for (var p = child.Parent; p != null; p = p.Parent)
        {
            if (p.GetComponent<IPlayerLogic>() is { } player) return player;
        }
        return null;
    }

    /// <summary>
    /// The active components of the named type below the game root, each with its drawn position
    /// and the named integer or boolean member (0 when the member is missing). Props are found by
    /// their game's names so that a bot keeps working while a game's classes change shape.
    /// </summary>
    public List<SeenProp> Props(string typeName, string? member, List<SeenProp> into)
    {
        into.Clear();
        if (Root == null) return into;
        walk.Clear();
        walk.Add(Root);
        for (var i = 0; i < walk.Count; i++)
        {
            var obj = walk[i];
            if (!obj.ActiveInHierarchy || obj.IsDestroyed) continue;
            var components = obj.Components;
            for (var k = 0; k < components.Count; k++)
            {
                var c = components[k];
                if (c.GetType().Name != typeName || c.IsDestroyed) continue;
                into.Add(new SeenProp(c, Flat(obj.Transform.Position), member == null ? 0 : ReadInt(c, member)));
            }
            var children = obj.Children;
            for (var k = 0; k < children.Count; k++) walk.Add(children[k]);
        }
        return into;
    }

    /// <summary>Reads an integer, enum or boolean field or property by name; 0 when there is none.</summary>
    public static int ReadInt(object target, string name)
    {
        var member = members.GetOrAdd((target.GetType(), name), static key => find(key.Item1, key.Item2));
        var value = member switch
        {
            FieldInfo f => f.GetValue(target),
            PropertyInfo p => p.GetValue(target),
            _ => null,
        };
        return value switch
        {
            int i => i,
            long l => (int)l,
            bool b => b ? 1 : 0,
            Enum e => Convert.ToInt32(e, System.Globalization.CultureInfo.InvariantCulture),
            _ => 0,
        };
    }

    private static MemberInfo? find(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var pascal = char.ToUpperInvariant(name[0]) + name[1..];
        for (var t = type; t != null; t = t.BaseType)
        {
            foreach (var candidate in new[] { name, pascal })
            {
                var field = t.GetField(candidate, flags);
                if (field != null) return field;
                var property = t.GetProperty(candidate, flags);
                if (property != null && property.GetIndexParameters().Length == 0) return property;
            }
        }
        return null;
    }

    /// <summary>The drawn position of a scene object, flattened to the field's plane.</summary>
    public static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
