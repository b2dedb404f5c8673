using Hubbub.Game.Sim;

namespace Hubbub.Game;

/// <summary>
/// The rules a game is played under, named by the simulation version that brought them. A room
/// plays this build's version. A room script that names no version, as one written by hand does,
/// plays <see cref="SimulationVersion.PlainScript"/>: such a script keeps the result it always
/// had. The rules of a game are those its scene keeps (<see cref="Of"/>); a scene that keeps none
/// plays this build's.
/// </summary>
public sealed class GameRules
{
    /// <summary>
    /// The version from which the simulation referees what used to be left to the controls and
    /// to a field's shape: a player dies once, a jump needs the ground, no field can be left alive.
    /// </summary>
    public const int Refereed = 3;

    /// <summary>This build's rules.</summary>
    public static readonly GameRules Current = new(SimulationVersion.Current);

    public GameRules(int version) => Version = version;

    /// <summary>The simulation version these rules are of.</summary>
    public int Version { get; }

    /// <summary>
    /// A player enters the death order once, when it goes from alive to dead; a hit on a dead
    /// player changes nothing, and a game ends, and settles, once. Before, a dead player hit
    /// again was recorded again, ranking as if it had died at the later hit, and a game ended
    /// once more with every death recorded while its end test passed.
    /// </summary>
    public bool OneDeathEach => Version >= Refereed;

    /// <summary>
    /// A relayed jump lifts only a player that can jump (<see cref="IPlayerLogic.CanJump"/>).
    /// Before, only the honest controls checked it, and a stream of jumps kept a player aloft.
    /// </summary>
    public bool JumpNeedsFooting => Version >= Refereed;

    /// <summary>The rules of the games made in <paramref name="scene"/>: the ones it keeps, else this build's.</summary>
    public static GameRules Of(Scene? scene) => scene?.GetSingle<GameRules>() ?? Current;

    /// <summary>The rules a room script of <paramref name="scriptVersion"/> plays (0: it names none).</summary>
    public static GameRules ForScript(int scriptVersion) =>
        new(scriptVersion == 0 ? SimulationVersion.PlainScript : scriptVersion);
}

/// <summary>
/// The simulation versions a field entry belongs to: from <see cref="Since"/> (0: from the first)
/// to <see cref="Until"/> (0: to this day), both included. The default belongs to every version.
/// </summary>
public readonly record struct RulesRange(int Since, int Until)
{
    /// <summary>True when the entry belongs to every version.</summary>
    public bool IsAlways => Since <= 0 && Until <= 0;

    public bool Includes(int version) => version >= Since && (Until <= 0 || version <= Until);
}

/// <summary>
/// Put first on a field entry that belongs to some simulation versions only: under other rules
/// it makes its object inactive as it wakes, before anything else of the object or below it has
/// woken, so that the entry never enters the physics world and the field is exactly the one those
/// rules had.
/// </summary>
public sealed class RulesGate : Component
{
    public RulesRange Range;

    public override void Awake()
    {
        if (!Range.Includes(GameRules.Of(Scene).Version)) Object.SetActive(false);
    }

    /// <summary>Gates <paramref name="obj"/> to <paramref name="range"/>; an entry of every version gets no gate.</summary>
    public static void AddTo(SceneObject obj, RulesRange range)
    {
        if (range.IsAlways) return;
        if (obj.Components.Count > 0) throw new InvalidOperationException($"'{obj.Name}': a rules gate must be the object's first component");
        obj.AddComponent(new RulesGate { Range = range });
    }
}
