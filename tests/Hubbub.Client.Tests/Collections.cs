namespace Hubbub.Client.Tests;

// Tests that touch the game's static singletons and settings (GlobalManager, GameManager,
// HttpUtil.baseUrl, ClientSettings.Current, Scene.Current) run one at a time in this collection.
[CollectionDefinition("Statics", DisableParallelization = true)]
public sealed class StaticsCollection
{
}
