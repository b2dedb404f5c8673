/*
 * Plays a mini-game on a headless engine and follows it through three stages: the simulation
 * declares the game over, the settlement arrives, and the result screen opens. Each stage is
 * awaited with its own limit, so a failure names the stage that stalled. The points on the screen
 * are then compared with the settlement.
 */
using Hubbub.Client.App;
using Hubbub.Client.App.Screens;
using Hubbub.Desktop.Hosts;
using Hubbub.Engine.Platform;
using Hubbub.Engine.Runtime;
using Hubbub.Game.Room;

namespace Hubbub.Desktop.Tests;

/// <summary>`--local-game`: one mini-game alone, no backend, played to its end on the headless engine.</summary>
public sealed class LocalGameTests : IDisposable
{
    private readonly string profile = Path.Combine(Path.GetTempPath(), $"hubbub-local-game-{Guid.NewGuid():N}");
    private readonly HeadlessEngine engine = new();

    /// <summary>
    /// Must be in the scene before the test builds the client there, so that preferences go to this
    /// instance's own temporary profile.
    /// </summary>
    public LocalGameTests() => engine.Scene.SetSingle(new PlatformServices { Preferences = Preferences.ForProfile(profile) });

    public void Dispose()
    {
        engine.Dispose();
        if (Directory.Exists(profile)) Directory.Delete(profile, true);
    }

    [Theory]
    [InlineData("BombTag")]
    [InlineData("PaintMaster")]
    public void ALocalGameEndsOnItsResultScreenWithItsOwnPoints(string game)
    {
        ClientApp.CreateStartScene(engine.Scene, isDebug: true);
        engine.Scene.GetSingle<GlobalManager>()!.Enabled = false;
        WindowHost.StartLocalGame(engine.Scene, game);
        Assert.True(engine.RunUntil(() => SyncMgr.Instance?.MakeOverCount > 0, 60 * 40), "the game never ended");
        var points = engine.RunUntil(() => GameManager.Instance!.SettlementCount > 0, 60 * 5);
        Assert.True(points, "no settlement");
        Assert.True(engine.RunUntil(() => UIManagerTa.GetUI("UIGameOver") != null, 60 * 2), "no result screen");
        engine.Frames(2);
        // The sequence comparison below also fixes the order: row n must show the points of
        // settlement entry n.
        var shown = UIManagerTa.GetUI("UIGameOver")!.Object.GetComponent<UIGameOverLogic>()!.ViewModel;
        Assert.True(shown.IsOver);
        Assert.Equal(GameManager.Instance!.LastSettlement, shown.Rows.Select(r => r.Points));
        Assert.Equal(4, shown.Rows.Count);
    }
}
