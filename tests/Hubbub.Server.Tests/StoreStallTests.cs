using System.Text;
using System.Text.Json;
using Hubbub.TestSupport;
using Microsoft.Data.Sqlite;

namespace Hubbub.Server.Tests;

/// <summary>A database that stops answering holds the REST requests that wait for it, and nothing else.</summary>
public sealed class StoreStallTests
{
    private const string Secret = "stall-test-receipt-secret";

    /// <summary>
    /// While another connection holds SQLite's write lock, more reward claims than the thread
    /// pool keeps threads for wait to record their reward: each on one of the store's threads.
    /// Meanwhile a room's frames keep coming and requests that only read, or need no database,
    /// are answered; once the lock is free, the claims are answered too, the first rewarded.
    /// </summary>
    [Fact]
    public async Task AStalledDatabaseHoldsOnlyTheStoreThreadsWhileARoomPlaysAndOtherRequestsAnswer()
    {
        var stalled = 4 * Environment.ProcessorCount;
        await using var backend = await TestBackend.StartAsync(o =>
        {
            o.Store.StoreThreads = stalled + 8;
            o.Rooms.LockFramesPerGame = 451;
            o.Rooms.ReadyTimeoutSeconds = 1;
            o.Adverts.AdvertsEnabled = true;
            o.Adverts.AdvertReceiptSecret = Secret;
        });
        await using var a = await backend.SignInAsync("stall-a");
        await using var b = await backend.SignInAsync("stall-b");
        Assert.Equal(0, (await a.MatchAsync()).GetProperty("result").GetInt32());
        Assert.Equal(0, (await b.MatchAsync()).GetProperty("result").GetInt32());
        var assignment = await a.AssignmentAsync();
        await b.AssignmentAsync();
        var room = await a.JoinAsync(assignment);
        await room.SendAsync("{\"seq\":1014, \"data\":{\"gameIDs\":[5, 6, 4]}}");
        await room.SendAsync("{\"name\": \"SetGameReadyReq\", \"seq\": 1010, \"data\": { }}");
        var last = await LastFrameAsync(room);
        var receipt = new Adverts.RewardReceipt(b.Id, backend.Options.Adverts.AdvertPlacementId, "stall-advert",
            DateTimeOffset.UtcNow.AddMinutes(5).ToUnixTimeMilliseconds()).Write(Encoding.UTF8.GetBytes(Secret));
        var claim = JsonSerializer.Serialize(new { receipt });

        // Without pooling: a pooled connection would keep its transaction's lock after it is closed.
        using (var holder = new SqliteConnection($"Data Source={backend.DatabasePath};Pooling=False"))
        {
            holder.Open();
            using var hold = holder.BeginTransaction();
            using (var write = holder.CreateCommand())
            {
                write.CommandText = "UPDATE schema_version SET version = version";
                write.ExecuteNonQuery();
            }
            var waiting = Enumerable.Range(0, stalled).Select(_ => backend.PostAsync("/api/act/advert/reward", claim, b.Token)).ToList();
            Assert.True(await Eventually.HoldsAsync(() => backend.Host.StoreThreads.Busy >= stalled), "every stalled claim waits on a store thread");

            for (var frames = 0; frames < 10;)
            {
                var next = await LastFrameAsync(room);
                Assert.True(next > last, $"frame {next} after {last}");
                frames += next - last;
                last = next;
            }
            Assert.Equal(a.Id, await backend.UserIdAsync(a.Token));
            Assert.Equal(0, (await backend.GetAsync("/api/sys/adviseConfig")).GetProperty("result").GetInt32());
            Assert.DoesNotContain(waiting, w => w.IsCompleted);

            hold.Rollback();
            var results = (await Task.WhenAll(waiting)).Select(w => w.GetProperty("result").GetInt32()).ToList();
            Assert.Equal(1, results.Count(r => r == 0));
            Assert.All(results.Where(r => r != 0), r => Assert.Equal(8, r));
        }
    }

    /// <summary>The id of the last frame in the next frames message.</summary>
    private static async Task<int> LastFrameAsync(WsClient room)
    {
        var message = await room.NextSeqAsync(2000);
        return message.GetProperty("data").GetProperty("frameDatas").EnumerateArray().Last().GetProperty("frameID").GetInt32();
    }
}
