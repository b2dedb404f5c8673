namespace Hubbub.Server.Tests;

/// <summary>
/// Tests that measure real time against a backend's own timers (a lobby's grace period, the room
/// clock's cadence) run on their own, after the others: beside a dozen backends started in
/// parallel they would be measuring the machine's load rather than the backend.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealTimeCollection
{
    public const string Name = "Real time";
}
