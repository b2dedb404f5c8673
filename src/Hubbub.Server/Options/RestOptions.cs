namespace Hubbub.Server;

/// <summary>The REST listener and the accounts it signs in.</summary>
public sealed class RestOptions : ISettings
{
    /// <summary>REST port; 0 picks a free port.</summary>
    public int RestPort { get; set; } = 8081;

    /// <summary>The shared password every device login must carry.</summary>
    public string LoginPassword { get; set; } = "kqmrtoy5818pwzxuv@h";

    public double TokenLifetimeHours { get; set; } = 720;

    /// <summary>Failed logins per remote address per minute before further attempts are refused.</summary>
    public int LoginAttemptsPerMinute { get; set; } = 20;

    /// <summary>
    /// New accounts one remote address may make per minute; logins of accounts that exist are not
    /// counted. A household or a café behind one address makes a few; a load test raises it.
    /// </summary>
    public int NewAccountsPerMinute { get; set; } = 10;

    /// <summary>
    /// Unreadable requests one caller (the signed-in user, or the remote address before sign-in) may
    /// send to one endpoint per minute before that endpoint refuses them; the others stay open.
    /// </summary>
    public int BadRequestsPerMinute { get; set; } = 20;

    /// <summary>Seconds between two looks at the bans that changed: a ban or an unban reaches every open socket within about this.</summary>
    public double BanPollSeconds { get; set; } = 2;

    /// <summary>Largest REST request body accepted, in bytes.</summary>
    public int MaxRequestBytes { get; set; } = 16 * 1024;

    /// <summary>Seconds between two warnings about one address's bad requests; the lines in between are counted, not written.</summary>
    public double BadInputLogSeconds { get; set; } = 10;

    void ISettings.Check(List<string> problems)
    {
        SettingsCheck.Port(problems, RestPort, "RestPort");
        SettingsCheck.That(problems, !string.IsNullOrEmpty(LoginPassword), "LoginPassword must not be empty");
        SettingsCheck.That(problems, TokenLifetimeHours > 0, "TokenLifetimeHours must be positive");
        SettingsCheck.That(problems, MaxRequestBytes is >= 256 and <= 1 << 20, "MaxRequestBytes must be 256..1048576");
        SettingsCheck.That(problems, LoginAttemptsPerMinute >= 1, "LoginAttemptsPerMinute must be at least 1");
        SettingsCheck.That(problems, NewAccountsPerMinute >= 1, "NewAccountsPerMinute must be at least 1");
        SettingsCheck.That(problems, BadRequestsPerMinute >= 1, "BadRequestsPerMinute must be at least 1");
        SettingsCheck.That(problems, BanPollSeconds is > 0 and <= 3600, "BanPollSeconds must be more than 0 and at most 3600");
        SettingsCheck.That(problems, BadInputLogSeconds > 0, "BadInputLogSeconds must be positive");
    }
}
