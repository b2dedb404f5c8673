namespace Hubbub.Client.Tests;

// Tests that touch process-wide settings (HttpUtil.baseUrl, ClientSettings.Current, the platform
// services) run one at a time in this collection. The game's single instances are per scene now,
// but most of these tests also set those settings for the scene they build.
[CollectionDefinition("Statics", DisableParallelization = true)]
public sealed class StaticsCollection
{
}
