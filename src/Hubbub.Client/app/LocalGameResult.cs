using Hubbub.Game.Net;
using Hubbub.Game.Room;

namespace Hubbub.Client.App;

/// <summary>
/// A game played alone in local test mode has no room to send its settlement to, and a game's
/// result screen opens only on the room's answer: such a game stopped on its last frame with
/// nothing to say how it ended. This stands in for the room and answers every settlement with the
/// game's own points as its result, the match being that one game, so the game ends on its result.
/// </summary>
public sealed class LocalGameResult : Component
{
    private int answered;

    /// <summary>Puts one on the room manager's object of <paramref name="scene"/>.</summary>
    public static void Attach(Scene scene)
    {
        var root = scene.GetSingle<GameManager>()?.Object;
        if (root != null && root.GetComponent<LocalGameResult>() == null) root.AddComponent<LocalGameResult>();
    }

    public override void Update()
    {
        var manager = Scene?.GetSingle<GameManager>();
        // In a room, the room answers.
        if (manager == null || manager.RoomInfo != null || manager.SettlementCount <= answered) return;
        answered = manager.SettlementCount;
        var points = manager.LastSettlement ?? new List<long>();
        var result = new GameScoresNotify
        {
            originScores = new List<long>(points),
            scores = new List<long>(points),
            isOver = true,
            awradIntegrals = points.Select(_ => 0L).ToList(),
        };
        manager.onMessageWs(JsonRecord.Write(new WsGameData<GameScoresNotify> { seq = Seq.GameScoresNotify, data = result }));
    }
}
