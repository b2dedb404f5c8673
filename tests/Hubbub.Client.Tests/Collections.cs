namespace Hubbub.Client.Tests;

/// <summary>Tests that touch the game's single instances run one at a time.</summary>
[CollectionDefinition("Statics", DisableParallelization = true)]
public sealed class StaticsCollection
{
}
