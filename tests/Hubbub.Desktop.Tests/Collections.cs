namespace Hubbub.Desktop.Tests;

// Tests that set process-wide settings (the client settings, the platform services, the log's
// console level) run one at a time.
[CollectionDefinition("Statics", DisableParallelization = true)]
public sealed class StaticsCollection
{
}
