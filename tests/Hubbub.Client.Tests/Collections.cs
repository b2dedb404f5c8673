namespace Hubbub.Client.Tests;

[CollectionDefinition("Statics", DisableParallelization = true)]
public sealed class StaticsCollection
{
}
