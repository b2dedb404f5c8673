/*
 * Plays short pieces of real games in a test world and checks what the HUD and the effects show
 * for them. The constructor sets up the HUD template, the own user, the room and the effects, and
 * each test then loads its game. Tests change the game through its logic, by OnAttack or AddScore,
 * and run frames before they read the screen, because the presentation catches up only when a
 * frame runs. The last two tests call the winner selection and the camera framing directly.
 */
using System.Numerics;
using Hubbub.Client.App;
using Hubbub.Client.App.Presentation;
using Hubbub.Client.App.Screens;
using Hubbub.Engine;
using Hubbub.Engine.Math;
using Hubbub.Engine.Presentation;
using Hubbub.Engine.UI;
using Hubbub.Game;
using Hubbub.Game.Games.BombTag;
using Hubbub.Game.Games.CandyRain;
using Hubbub.Game.Net;
using Hubbub.Game.Room;
using Hubbub.Game.Tests.Fixtures;

namespace Hubbub.Client.Tests.Hud;

/// <summary>
/// What the HUD and the effects make of a game's moments in a room of four, the client in the
/// second seat: who is still in, the own player's fall, the end's banner and its winners, a
/// catch's label.
/// </summary>
[Collection("Statics")]
public sealed class GameMomentsOnHudTests : IDisposable
{
    /// <summary>
    /// The real UIManagerTa serves as the world's screens, so loading a game opens the client's own
    /// HUD under "Canvas".
    /// </summary>
    private readonly TestWorld world = GameFixtures.NewWorld(new TestWorld(screens: new UIManagerTa()));

    public GameMomentsOnHudTests()
    {
        UIGameInfoTemplate.Register(world.Scene.Templates);
        var global = new SceneObject("GlobalManager");
        // The user id 22 is the second of the ids given to SetRoom below, which makes seat 1 the
        // own player throughout these tests.
        global.AddComponent(new GlobalManager { isDebug = true, token = "tok", user = new User { id = 22 }, Enabled = false });
        world.Scene.Add(global);
        world.SetRoom(5, 11, 22, 33, 44);
        GameEffects.Attach(world.Scene);
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Looked up anew on each use and dereferenced without a check, so it works only once a game is
    /// loaded and its HUD is open.
    /// </summary>
    private UIGameInfoLogic Hud => world.Scene.Find("Canvas")!.GetComponentInChildren<UIGameInfoLogic>()!;

    private string[] Pills => Hud.txtScores.Select(t => t.Content).ToArray();

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) world.Engine.Frames(1);
    }

    [Fact]
    public void InBombTagThePillsSayWhoIsInTheFallenAreToldAndTheLastOneStandingIsNamed()
    {
        world.Load(BombTagContent.GamePath);
        world.StepTo(3);
        Frames(1);
        Assert.Equal([UIGameInfoTexts.Alive, UIGameInfoTexts.Alive, UIGameInfoTexts.Alive, UIGameInfoTexts.Alive], Pills);
        // Exactly one pill carries the "me" mark, at index 1, the own seat.
        Assert.Equal([false, true, false, false], Hud.txtScores.Select(t => t.Object.FindChild("me")!.ActiveSelf));
        Assert.False(Hud.ShowsOut);

        // A hit of 100 puts the own player out while three others still stand, so the game goes on
        // and the HUD has to tell the player.
        world.Logic.OnAttack(world.Player(1), 100);
        Frames(1);
        Assert.Equal([UIGameInfoTexts.Alive, UIGameInfoTexts.Fallen, UIGameInfoTexts.Alive, UIGameInfoTexts.Alive], Pills);
        Assert.True(Hud.ShowsOut);
        Assert.True(Hud.Object.FindChild("outCard")!.ActiveSelf);
        // The card's time is turned into frames at 60 a second, with five more so that rounding
        // cannot leave the card up.
        Frames((int)(UIGameInfoLogic.OutCardSeconds * 60) + 5);
        // The card gives way to a strip under the clock; the player watches on.
        Assert.False(Hud.Object.FindChild("outCard")!.ActiveSelf);
        Assert.True(Hud.Object.FindChild("outStrip")!.ActiveSelf);

        // With seats 0 and 2 gone as well, only seat 3 is left and the game ends. The banner first
        // says that it is over and names the winner only some frames later, hence the 70 frames
        // before the second check.
        world.Logic.OnAttack(world.Player(0), 100);
        world.Logic.OnAttack(world.Player(2), 100);
        Frames(1);
        Assert.Equal(UIGameInfoTexts.Over, Hud.BannerTitle);
        Assert.False(Hud.ShowsOut);
        Frames(70);
        Assert.Equal("玩家44" + UIGameInfoTexts.Wins, Hud.BannerTitle);
        var watcher = world.Scene.Find(GameEffects.ObjectName)!.GetComponent<GameEffects>()!;
        Assert.Same(world.Player(3), Assert.Single(watcher.Winners));
        Assert.NotNull(watcher.WinnersCamera);
        Assert.True(watcher.Layer!.Particles.Count > 0, "no confetti");
    }

    [Fact]
    public void ACatchRisesAsItsPointsAndTheOwnWinIsTheOwn()
    {
        world.Load(CandyRainContent.GamePath);
        world.StepTo(3);
        Frames(2);
        var logic = (CandyRainLogic)world.Logic;
        var effects = Effects.Of(world.Scene)!;
        // The label appears for the own player's catch here and for another seat's below. A loss
        // is written with a true minus sign, not the hyphen that number formatting gives.
        logic.AddScore(world.Player(1), 5);
        Frames(1);
        Assert.Equal("+5", effects.Labels.Last);
        logic.AddScore(world.Player(2), -5);
        Frames(1);
        Assert.Equal("−5", effects.Labels.Last);
        // These 40 points come on top of the 5 above and put the own player first by the time the
        // game reaches its last frame.
        logic.AddScore(world.Player(1), 40);
        world.StepTo(GameManager.MaxFrame);
        Frames(70);
        Assert.Equal(UIGameInfoTexts.YouWin, Hud.BannerTitle);
        // The expected number is read from the logic and not fixed at 45, so the check holds
        // whatever else changed that score before the end.
        Assert.Equal(logic.Scores[1].ToString(System.Globalization.CultureInfo.InvariantCulture) + UIGameInfoTexts.Points,
            Hud.Object.FindChild("endBanner")!.FindChild("sub")!.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void TheWinnersAreTheFirstPlacedGroupThatHasAnyone()
    {
        world.Load(BombTagContent.GamePath);
        world.StepTo(1);
        var into = new List<IPlayerLogic>();
        // The empty first group is skipped and the search stops at [2], so seats 0 and 1 behind it
        // are not winners.
        GameWinners.Fill(world.Logic, [[], [2], [0, 1]], into);
        Assert.Equal([world.Player(2)], into);
        // The group [3, 1] comes out as seats 1 and 3, in seat order. The list is reused, so this
        // also shows that Fill drops what it held before.
        GameWinners.Fill(world.Logic, [[3, 1]], into);
        Assert.Equal([world.Player(1), world.Player(3)], into);
        GameWinners.Fill(world.Logic, [], into);
        Assert.Empty(into);
        GameWinners.Fill(world.Logic, null, into);
        Assert.Empty(into);
    }

    [Theory]
    // players' positions (x, y pairs) → every one framed whole between the pills and the banner
    [InlineData(new float[] { 0, -4.5f })]
    [InlineData(new float[] { -9, -4.5f, 9, 3 })]
    [InlineData(new float[] { 2, 0, 2.5f, 0.2f })]
    public void TheWinnersViewFramesThemAllBetweenTheHudAndTheBanner(float[] at)
    {
        world.Load(BombTagContent.GamePath);
        world.StepTo(1);
        var players = new List<IPlayerLogic>();
        // Each pair of numbers places one player: four values place seat 0 at (-9, -4.5) and seat
        // 1 at (9, 3). Seats without a pair are left out of the view.
        for (var i = 0; i < at.Length / 2; i++)
        {
            GameFixtures.Place(world.Player(i), at[2 * i], at[2 * i + 1]);
            players.Add(world.Player(i));
        }
        Frames(1);
        // The second argument is the largest view size allowed. Players close together are held at
        // ClosestView instead of being zoomed in on without limit.
        var (centre, size) = GameEffects.WinnersView(players, 12);
        Assert.InRange(size, GameEffects.ClosestView, 12);
        // Never wider than the view of the whole field.
        Assert.Equal(System.Math.Min(size, 4), GameEffects.WinnersView(players, 4).Size);
        var view = new CameraView(centre, size);
        var (top, bottom) = GameEffects.WinnersBand;
        foreach (var p in players)
        {
            var at2 = ((Component)p).Transform.Position;
            // World y grows upwards and canvas y downwards, so the feet, half a unit below the
            // position, give the larger canvas value, and the band's top is its smaller number.
            // Feet and name tag both inside the band mean that the whole figure is.
            var feet = CameraMath.WorldToCanvas(new Vector2(at2.X, at2.Y - 0.5f), view);
            var tag = CameraMath.WorldToCanvas(new Vector2(at2.X, at2.Y + LocalPlayerMarker.HeadOffset.Y + 0.3f), view);
            Assert.InRange(feet.Y, top, bottom);
            Assert.InRange(tag.Y, top, bottom);
            Assert.InRange(feet.X, 0, RectLayout.CanvasWidth);
        }
    }
}
