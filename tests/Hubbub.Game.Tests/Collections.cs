namespace Hubbub.Game.Tests;

// The game tests that came here from the client's tests keep their place in this collection, whose
// tests run one at a time: several read the log, which hears every line of the process.
[CollectionDefinition("Statics", DisableParallelization = true)]
public sealed class StaticsCollection
{
}
