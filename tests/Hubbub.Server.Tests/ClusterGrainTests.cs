using System.Collections.Concurrent;
using Hubbub.Server.Cluster;
using Hubbub.Server.Matching;
using Hubbub.TestSupport;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Orleans;
using Orleans.Hosting;
using Orleans.Runtime;
using Orleans.TestingHost;

namespace Hubbub.Server.Tests;

/// <summary>
/// The queue's grains on an in-process cluster of three silos (membership and state on a private
/// Redis, so that any silo may die), with stand-in nodes that make rooms when asked.
/// </summary>
[Collection(RealTimeCollection.Name)]
public sealed class ClusterGrainTests : IAsyncLifetime
{
    /// <summary>
    /// Both the silos' queue rules and the assertions use this value: six players make two rooms,
    /// while two players stay one short.
    /// </summary>
    private const int RoomSize = 3;

    private RedisServer redis = null!;
    private TestCluster cluster = null!;
    private readonly CancellationTokenSource stop = new();
    private readonly List<(StandInNode Node, INodeObserver Reference, SiloAddress Silo)> standIns = [];
    /// <summary>
    /// Starts as a completed task so that DisposeAsync can await it even when a test never reached
    /// StartNodes.
    /// </summary>
    private Task beating = Task.CompletedTask;

    public async Task InitializeAsync()
    {
        redis = await RedisServer.StartAsync();
        var builder = new TestClusterBuilder(3);
        // Turns off the test cluster's built-in membership, so the Redis clustering set in the two
        // configurators takes its place.
        builder.Options.UseTestClusterMembership = false;
        builder.Options.ClusterId = "g" + Guid.NewGuid().ToString("N")[..8];
        // The configurators are created by type and cannot see this instance's fields, so the
        // Redis address reaches them through host configuration under the key "Redis".
        builder.ConfigureHostConfiguration(c => c.AddInMemoryCollection(new Dictionary<string, string?> { ["Redis"] = redis.Connection }));
        builder.AddSiloBuilderConfigurator<SiloSetup>();
        builder.AddClientBuilderConfigurator<ClientSetup>();
        cluster = builder.Build();
        await cluster.DeployAsync();
    }

    public async Task DisposeAsync()
    {
        // The heartbeat loop calls grains, so it has to end before the cluster goes, and the
        // cluster before the Redis that holds its membership.
        await stop.CancelAsync();
        await beating;
        await cluster.DisposeAsync();
        await redis.DisposeAsync();
        stop.Dispose();
    }

    private sealed class SiloSetup : ISiloConfigurator
    {
        public void Configure(ISiloBuilder silo)
        {
            var redis = silo.Configuration["Redis"]!;
            silo.UseRedisClustering(redis);
            silo.AddRedisGrainStorage(ClusterSilo.Storage, o => o.ConfigurationOptions = StackExchange.Redis.ConfigurationOptions.Parse(redis));
            silo.Services.AddSingleton(new QueueRules(RoomSize, MinRoomPlayers: 2, MatchWaitSeconds: 60, BotFill: false));
            silo.Services.AddSingleton(TimeProvider.System);
            silo.Services.AddSingleton(new Hubbub.Server.Operations.ServerMetrics());
        }
    }

    private sealed class ClientSetup : IClientBuilderConfigurator
    {
        public void Configure(IConfiguration configuration, IClientBuilder client) => client.UseRedisClustering(configuration["Redis"]!);
    }

    /// <summary>A node that makes every room it is asked for and keeps its seats.</summary>
    private sealed class StandInNode : INodeObserver
    {
        private static long lastRoom;

        public ConcurrentDictionary<long, long[]> Rooms { get; } = new();

        public Task<long> CreateRoom(long[] seats)
        {
            var id = Interlocked.Increment(ref lastRoom);
            Rooms[id] = seats;
            return Task.FromResult(id);
        }

        /// <summary>
        /// Held needs both a known room and a user among its seats; an unknown room and a stranger
        /// both get Gone.
        /// </summary>
        public Task<SeatAnswer> Seat(long roomId, long userId, SeatRequest request) =>
            Task.FromResult(Rooms.TryGetValue(roomId, out var seats) && seats.Contains(userId) ? SeatAnswer.Held : SeatAnswer.Gone);

        public Task<bool> DeliverLobby(long userId, byte[] message) => Task.FromResult(false);

        public Task<bool> BindLobby(string clientId, long userId) => Task.FromResult(false);
    }

    /// <summary>
    /// Taking the factory from a silo's own services makes calls start in that silo, which lets a
    /// test enter the same grain from different silos.
    /// </summary>
    private IGrainFactory GrainsOf(SiloHandle silo) => cluster.GetSiloServiceProvider(silo.SiloAddress).GetRequiredService<IGrainFactory>();

    /// <summary>Stand-in nodes on the given silos, reporting themselves every half second from then on.</summary>
    private void StartNodes(params SiloHandle[] silos)
    {
        foreach (var silo in silos)
        {
            var node = new StandInNode();
            // Orleans keeps only a weak reference to an observer object, so the node stored in
            // this list is also what keeps it alive.
            standIns.Add((node, GrainsOf(silo).CreateObjectReference<INodeObserver>(node), silo.SiloAddress));
        }
        // Heartbeats for all the nodes go out through the first silo given, so that silo must
        // outlive the test's kill.
        var grains = GrainsOf(silos[0]);
        beating = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                for (var i = 0; i < standIns.Count; i++)
                {
                    var (node, reference, silo) = standIns[i];
                    var info = new NodeInfo($"n{i}", $"node {i}", node.Rooms.Count, 0, false, reference, silo);
                    try
                    {
                        await grains.GetGrain<INodeRegistryGrain>(0).Heartbeat(info);
                    }
                    catch (Exception) when (!stop.IsCancellationRequested)
                    {
                        // A silo going: the next beat finds the registry again.
                    }
                }
                // The delay ignores the stop token so that cancelling ends the loop by its
                // condition and not by an exception; disposal may wait about half a second for it.
                await Task.Delay(500, CancellationToken.None);
            }
        });
    }

    [Fact]
    public async Task AQueueSpreadOverSilosFormsRoomsOfTheConfiguredSizeOnTheLeastLoadedNodes()
    {
        var silos = cluster.GetActiveSilos().ToArray();
        StartNodes(silos[0], silos[1]);
        // Both nodes must be registered before anyone queues, or the first rooms could be placed
        // with only one node known.
        Assert.True(await Eventually.HoldsAsync(async () => (await GrainsOf(silos[2]).GetGrain<INodeRegistryGrain>(0).Live()).Length == 2));
        for (long user = 1; user <= 6; user++)
        {
            // The remainder spreads the players evenly: users 1 and 4 enter by silo 1, 2 and 5 by
            // silo 2, 3 and 6 by silo 0. Key 0 names one grain, so they all join one queue.
            var answer = await GrainsOf(silos[user % 3]).GetGrain<IMatchQueueGrain>(0).Enqueue(user);
            Assert.Equal(MatchOutcome.Queued, answer.Outcome);
        }

        Assert.True(await Eventually.HoldsAsync(() => standIns.Sum(s => s.Node.Rooms.Count) == 2));
        var rooms = standIns.SelectMany(s => s.Node.Rooms.Values).ToList();
        Assert.All(rooms, seats => Assert.Equal(RoomSize, seats.Length));
        // Comparing the sorted seats with 1 to 6 shows at once that nobody was left out and nobody
        // was seated twice.
        Assert.Equal(Enumerable.Range(1, 6).Select(u => (long)u), rooms.SelectMany(s => s).Order());
        // One room on each node: the second went where there were fewer.
        Assert.All(standIns, s => Assert.Single(s.Node.Rooms));
        var queue = GrainsOf(silos[2]).GetGrain<IMatchQueueGrain>(0);
        Assert.Equal(0, await queue.QueueLength());
        foreach (var (node, _, _) in standIns)
        {
            var (roomId, seats) = node.Rooms.Single();
            Assert.Equal(roomId, (await queue.SeatOf(seats[0]))?.RoomId);
        }
    }

    [Fact]
    public async Task ASiloLeavingMidQueueLosesNobodyFromTheQueue()
    {
        var silos = cluster.GetActiveSilos().ToArray();
        var queue = GrainsOf(silos[0]).GetGrain<IMatchQueueGrain>(0);
        Assert.Equal(MatchOutcome.Queued, (await queue.Enqueue(1)).Outcome);
        Assert.Equal(MatchOutcome.Queued, (await GrainsOf(silos[1]).GetGrain<IMatchQueueGrain>(0).Enqueue(2)).Outcome);

        // The silo that holds the queue dies; the nodes are on the others.
        var holder = await GrainsOf(silos[0]).GetGrain<IManagementGrain>(0).GetActivationAddress(queue);
        // Asked only after the two enqueues, when the queue grain has an activation to locate.
        var dying = silos.Single(s => s.SiloAddress == holder);
        var others = silos.Where(s => s != dying).ToArray();
        StartNodes(others);
        // A kill skips orderly deactivation, so the queue can only come back from what was already
        // written to storage.
        await cluster.KillSiloAsync(dying);

        var survivor = GrainsOf(others[0]).GetGrain<IMatchQueueGrain>(0);
        // Calls may throw until the survivors drop the dead silo and the grain activates
        // elsewhere, so an exception counts as "not yet".
        Assert.True(await Eventually.HoldsAsync(async () =>
        {
            try
            {
                return await survivor.IsQueued(1) && await survivor.IsQueued(2);
            }
            catch (Exception)
            {
                return false;
            }
        }));
        // The third player completes a room only if the first two are still queued.
        Assert.Equal(MatchOutcome.Queued, (await survivor.Enqueue(3)).Outcome);
        Assert.True(await Eventually.HoldsAsync(() => standIns.Any(s => !s.Node.Rooms.IsEmpty)));
        // Single also fails if more than one room was made across the two nodes.
        Assert.Equal([1, 2, 3], standIns.SelectMany(s => s.Node.Rooms.Values).Single().Order());
    }
}
