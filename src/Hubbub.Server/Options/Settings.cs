using Microsoft.Extensions.Options;

namespace Hubbub.Server;

/// <summary>
/// One concern's settings. Every class of them is bound from the one section "Hubbub" by the
/// settings' own names (<c>Hubbub:RoomSize</c>, <c>Hubbub__RoomSize</c>, <c>--Hubbub:RoomSize=3</c>),
/// so a setting keeps its key whichever class holds it; the classes live in the backend's root
/// namespace, where every part that reads them finds them.
/// </summary>
internal interface ISettings
{
    /// <summary>Adds a line for each value that cannot be used; the line names the setting.</summary>
    void Check(List<string> problems);
}

/// <summary>The checks the settings classes share, so that their lines read alike.</summary>
internal static class SettingsCheck
{
    public static void Port(List<string> problems, int port, string name)
    {
        if (port is < 0 or > 65535) problems.Add($"{name} must be 0..65535");
    }

    public static void Address(List<string> problems, string address, string name)
    {
        if (!System.Net.IPAddress.TryParse(address, out _)) problems.Add($"{name} '{address}' is not an IP address");
    }

    public static void That(List<string> problems, bool ok, string text)
    {
        if (!ok) problems.Add(text);
    }
}

/// <summary>
/// The host's check of one settings class at start: a value that cannot be used stops the start
/// before any part is made, with the same lines the command line prints.
/// </summary>
internal sealed class SettingsValidator<T> : IValidateOptions<T> where T : class, ISettings
{
    public ValidateOptionsResult Validate(string? name, T options)
    {
        var problems = new List<string>();
        options.Check(problems);
        return problems.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(problems);
    }
}

/// <summary>
/// Hands out the settings object the host was given (bound from the configuration, or filled in
/// by an in-process host) instead of a new one, after the registered checks.
/// </summary>
internal sealed class GivenSettingsFactory<T>(T given, IEnumerable<IConfigureOptions<T>> setups, IEnumerable<IPostConfigureOptions<T>> postConfigures,
    IEnumerable<IValidateOptions<T>> validations) : OptionsFactory<T>(setups, postConfigures, validations) where T : class
{
    protected override T CreateInstance(string name) => given;
}
