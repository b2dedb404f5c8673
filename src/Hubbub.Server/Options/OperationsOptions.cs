namespace Hubbub.Server;

/// <summary>The operators' listener and how long a node that is asked to go lets its rooms finish.</summary>
public sealed class OperationsOptions : ISettings
{
    /// <summary>Port of /healthz, /readyz and /metrics (kept off the public REST port); 0 picks a free port.</summary>
    public int OperationsPort { get; set; } = 8082;

    /// <summary>How long a draining node lets its running rooms finish before it exits anyway.</summary>
    public double DrainSeconds { get; set; } = 900;

    void ISettings.Check(List<string> problems)
    {
        SettingsCheck.Port(problems, OperationsPort, "OperationsPort");
        SettingsCheck.That(problems, DrainSeconds >= 0, "DrainSeconds must not be negative");
    }
}
