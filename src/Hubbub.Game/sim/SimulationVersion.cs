namespace Hubbub.Game.Sim;

/// <summary>
/// The version of the game simulation. Clients and server run the same simulation and must agree
/// on every frame; a client of another version would disagree with the server on every game, so
/// the version travels with the match request and the server refuses a mismatch. Raise it with
/// every change that can alter how any game plays out (physics, rules, field data, the driver):
/// the golden games pin it, and fail when their results change under the same number.
/// </summary>
public static class SimulationVersion
{
    /// <summary>The version of this build's simulation.</summary>
    public const int Current = 3;

    /// <summary>
    /// The rules a room script that names no version plays: those of version 2, the last before
    /// the simulation refereed deaths, jumps and the edges of the fields. Scripts are written by
    /// hand and by tools without a version; they keep the results they always gave.
    /// </summary>
    public const int PlainScript = 2;

    /// <summary>The request header that carries the version with a match request.</summary>
    public const string Header = "X-Hubbub-Simulation";
}
