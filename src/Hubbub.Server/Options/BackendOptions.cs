namespace Hubbub.Server;

/// <summary>
/// Every setting of the backend, one class per concern. Program binds them from the configuration
/// section "Hubbub" (appsettings.json, environment variables <c>Hubbub__X</c>, command line
/// <c>--Hubbub:X=...</c>), each class by its settings' own names; an in-process host fills them
/// directly (<c>new BackendOptions { Rooms = { RoomSize = 2 } }</c>).
/// </summary>
public sealed class BackendOptions
{
    public const string SectionName = "Hubbub";

    public NetworkOptions Network { get; init; } = new();
    public RestOptions Rest { get; init; } = new();
    public LobbyOptions Lobby { get; init; } = new();
    public RoomOptions Rooms { get; init; } = new();
    public StoreOptions Store { get; init; } = new();
    public AdvertOptions Adverts { get; init; } = new();
    public TlsOptions Tls { get; init; } = new();
    public ClusterOptions Cluster { get; init; } = new();
    public OperationsOptions Operations { get; init; } = new();

    /// <summary>Every concern's settings, in the order their problems are reported.</summary>
    internal IReadOnlyList<ISettings> Concerns => [Network, Rest, Lobby, Rooms, Store, Adverts, Tls, Cluster, Operations];

    /// <summary>Reads every concern's settings from <paramref name="section"/> by their names; a value that is not of its setting's type throws.</summary>
    public static BackendOptions Bind(IConfiguration section)
    {
        var options = new BackendOptions();
        foreach (var concern in options.Concerns) section.Bind(concern);
        return options;
    }

    /// <summary>Answers the problems with these settings, empty when they are usable.</summary>
    public IReadOnlyList<string> Validate()
    {
        var problems = new List<string>();
        foreach (var concern in Concerns) concern.Check(problems);
        return problems;
    }
}
