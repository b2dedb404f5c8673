namespace Hubbub.Server.Rooms;

/// <summary>What the settlements of one game decided.</summary>
/// <param name="Agreed">The points per seat that count.</param>
/// <param name="Dissenters">The reports (by their place in arrival order) that differ from the agreed points: desyncs.</param>
internal readonly record struct SettlementOutcome(long[] Agreed, int[] Dissenters);
