using System.Numerics;
using Hubbub.Engine;
using Hubbub.Game;
using Hubbub.Game.Room;

namespace Hubbub.Bots;

/// <summary>A player as the bot sees it: where it is drawn, and whether it still plays.</summary>
public readonly record struct SeenPlayer(IPlayerLogic Player, Vector2 Position, bool Dead);

/// <summary>A prop as the bot sees it: where it is, and the one number that matters about it.</summary>
public readonly record struct SeenProp(Component Prop, Vector2 Position, int Value);

/// <summary>
/// What the bot can see of the running game, read through the same contracts the controls use
/// (the driver's game logic, its players, their moves and jump state), the games' read-only
/// accessors, and the drawn positions of scene objects. It only reads: nothing here may change
/// the simulation.
/// </summary>
public sealed class GameSense
{
    private readonly List<SceneObject> walk = new();

    /// <summary>The running game's logic, or null between games.</summary>
    public IGameLogic? Logic { get; private set; }

    /// <summary>The game logic's type name ("BombTagLogic", "CandyRainLogic", ...), for the log.</summary>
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
        if (driver.Ticker is not { IsSwitch: true }) return false;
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

    /// <summary>
    /// The active components of type <typeparamref name="T"/> below the game root, each with its
    /// drawn position and the number <paramref name="value"/> reads from it.
    /// </summary>
    public List<SeenProp> Props<T>(Func<T, int> value, List<SeenProp> into) where T : Component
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
                if (components[k] is T c && !c.IsDestroyed) into.Add(new SeenProp(c, Flat(obj.Transform.Position), value(c)));
            }
            var children = obj.Children;
            for (var k = 0; k < children.Count; k++) walk.Add(children[k]);
        }
        return into;
    }

    /// <summary>The drawn position of a scene object, flattened to the field's plane.</summary>
    public static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
