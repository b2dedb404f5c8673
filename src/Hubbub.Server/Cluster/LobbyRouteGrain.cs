namespace Hubbub.Server.Cluster;

/// <summary>Which node holds a user's bound lobby connection (one grain per user).</summary>
internal interface ILobbyRouteGrain : IGrainWithIntegerKey
{
    Task Bind(string node);

    /// <summary>Forgets the route if it still leads to <paramref name="node"/> (a newer bind elsewhere stays).</summary>
    Task Unbind(string node);

    /// <summary>The node's tag, or null when the user has no bound lobby connection anywhere.</summary>
    Task<string?> Where();
}

[GenerateSerializer]
internal sealed class LobbyRouteState
{
    [Id(0)] public string? Node { get; set; }
}

/// <summary>
/// A user's lobby route, kept in grain storage so that it outlives the silo it is on; a user
/// with no bound connection leaves nothing stored.
/// </summary>
internal sealed class LobbyRouteGrain([PersistentState("lobby", ClusterSilo.Storage)] IPersistentState<LobbyRouteState> state)
    : Grain, ILobbyRouteGrain
{
    public Task Bind(string node)
    {
        if (state.State.Node == node) return Task.CompletedTask;
        state.State.Node = node;
        return state.WriteStateAsync();
    }

    public Task Unbind(string node)
    {
        if (state.State.Node != node) return Task.CompletedTask;
        state.State.Node = null;
        return state.ClearStateAsync();
    }

    public Task<string?> Where() => Task.FromResult(state.State.Node);
}
