using System.Collections.Concurrent;
using System.Diagnostics;
using Hubbub.Game.Net;
using Hubbub.TestSupport;

namespace Hubbub.EndToEnd;

/// <summary>
/// Measures, from the room traffic that passes the proxy and nothing inside the clients, how long
/// a key press takes to come back as a frame: from the moment an action message reaches the proxy
/// on its way up (the client sends it in the frame the key went down) to the moment the proxy hands
/// each client the first lock frame that carries it. A client applies a lock frame once the next
/// one has come too, so the move shows on screen no earlier than that successor's delivery, which
/// is measured as well.
/// </summary>
internal sealed class ActionProbe
{
    private readonly ConcurrentQueue<ProxiedText> texts = new();

    public ActionProbe(FaultProxy proxy) => proxy.Text += t =>
    {
        if (t.Listener == "room") texts.Enqueue(t);
    };

    public void Measure(FaultRig rig, ScenarioReport report)
    {
        var sent = new Dictionary<FaultLink, List<(long At, int Action)>>();
        var delivered = new Dictionary<FaultLink, List<Delivery>>();
        foreach (var t in texts)
        {
            if (!RoomMessages.TryPeekSeq(t.Text, out var seq)) continue;
            if (t.Direction == ProxyDirection.Up && seq == Seq.GamePlayerActionReq && RoomMessages.ReadData<FrameSendAction>(t.Text) is { } action)
                listOf(sent, t.Link).Add((t.Timestamp, action.inputData.actionID));
            else if (t.Direction == ProxyDirection.Down && seq == Seq.FrameDatas && RoomMessages.ReadData<FrameDatas>(t.Text) is { } frames)
                foreach (var f in frames.frameDatas) listOf(delivered, t.Link).Add(new Delivery(t.Timestamp, f.frameID, f.inputDatas));
        }
        var users = rig.Seats.ToDictionary(s => s.Link, s => s.Traces()[0].Balances.Select(b => b.User).FirstOrDefault());
        var self = new List<double>();
        var others = new List<double>();
        var selfShown = new List<double>();
        var othersShown = new List<double>();
        foreach (var presser in rig.Seats.Select(s => s.Link))
        {
            if (!sent.TryGetValue(presser, out var actions) || !delivered.TryGetValue(presser, out var own)) continue;
            var games = byGame(own);
            var everyone = delivered.ToDictionary(kv => kv.Key, kv => byGame(kv.Value));
            for (var g = 0; g < games.Count; g++)
            {
                var game = games[g];
                var first = game.Values.Min(d => d.At);
                var last = game.Values.Max(d => d.At);
                // The presser's own inputs in frame order: what the room relayed of its actions.
                var relayed = game.Values.OrderBy(d => d.Frame)
                    .SelectMany(d => d.Inputs.Where(i => i.playerID == users[presser]).Select(i => (d.Frame, d.At, i.actionID))).ToList();
                var next = 0;
                foreach (var (at, kind) in actions.Where(a => a.At >= first && a.At < last))
                {
                    // The first relayed action of the same kind that the presser could not have had before sending it.
                    while (next < relayed.Count && (relayed[next].actionID != kind || relayed[next].At < at)) next++;
                    if (next >= relayed.Count) break;
                    var frame = relayed[next++].Frame;
                    foreach (var (link, theirGames) in everyone)
                    {
                        if (g >= theirGames.Count || !theirGames[g].TryGetValue(frame, out var got)) continue;
                        (link == presser ? self : others).Add(seconds(at, got.At));
                        if (theirGames[g].TryGetValue(frame + 1, out var successor))
                            (link == presser ? selfShown : othersShown).Add(seconds(at, successor.At));
                    }
                }
            }
        }
        figures(report, "key to frame at the presser", self);
        figures(report, "key to frame at the others", others);
        figures(report, "key to frame applicable at the presser", selfShown);
        figures(report, "key to frame applicable at the others", othersShown);
        report.Figure("actions matched", self.Count, "");
    }

    private sealed record Delivery(long At, int Frame, List<FrameInputData> Inputs);

    /// <summary>One client's deliveries split into games (frame numbers start again), each frame's first delivery kept.</summary>
    private static List<Dictionary<int, Delivery>> byGame(List<Delivery> deliveries)
    {
        var games = new List<Dictionary<int, Delivery>>();
        var lastFrame = int.MaxValue;
        foreach (var d in deliveries)
        {
            if (d.Frame < lastFrame && (games.Count == 0 || d.Frame == 0)) games.Add([]);
            lastFrame = d.Frame;
            games[^1].TryAdd(d.Frame, d);
        }
        return games;
    }

    private static List<T> listOf<T>(Dictionary<FaultLink, List<T>> lists, FaultLink link)
    {
        if (!lists.TryGetValue(link, out var list)) lists[link] = list = [];
        return list;
    }

    private static void figures(ScenarioReport report, string what, List<double> samples)
    {
        if (samples.Count == 0) return;
        samples.Sort();
        report.Figure(what + ", median", 1000 * samples[samples.Count / 2], "ms");
        report.Figure(what + ", p99", 1000 * samples[Math.Min(samples.Count - 1, (int)Math.Ceiling(0.99 * samples.Count) - 1)], "ms");
    }

    private static double seconds(long from, long to) => (double)(to - from) / Stopwatch.Frequency;
}
