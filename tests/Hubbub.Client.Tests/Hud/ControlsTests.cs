/*
 * Scripts stick, keys, buttons and pointer through HudRig and compares the actions that reach the
 * game logic, in order. The rig's clock advances only by the milliseconds a test passes, so the
 * re-send and jump intervals can be checked exactly at their limits. Sent actions never change the
 * own player; a test sets its CurMoveAction or CanJump by hand to play the simulation's answer.
 * The second class covers a missing own player, a missing joystick and the time stamp conversion.
 */
using Hubbub.Client.App;
using Hubbub.Client.App.Screens;
using Hubbub.Engine;
using Hubbub.Engine.UI;
using Hubbub.Game;
using static Hubbub.Game.PlayerAction;

namespace Hubbub.Client.Tests.Hud;

/// <summary>
/// The test framework builds a new instance for each test, so every test starts with a fresh rig,
/// opened screens and an empty list of sent actions.
/// </summary>
public sealed class ControlsTests : IDisposable
{
    private readonly HudRig rig = new();

    public ControlsTests() => rig.OpenScreens();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// This is the live list and nothing clears it, so each expected list holds everything sent
    /// since the test began.
    /// </summary>
    private List<PlayerAction> Sent => rig.Logic.Sent;

    private StubPlayer Me => rig.Logic.Me!;

    [Fact]
    public void SmallStickAfterRightSendsNothingAndKeepsRight()
    {
        rig.Stick(1);
        Assert.Equal([Right], Sent);
        // Without this the two 400 ms frames below would each be long enough for a re-send of
        // Right, and the test could not tell that from a reaction to the small stick value.
        Me.CurMoveAction = Right; // the simulation applied it
        rig.Stick(0.05f, ms: 400);
        rig.Stick(0.05f, ms: 400);
        Assert.Equal([Right], Sent);
        Assert.Equal(Right, rig.Controls.MoveAction);
    }

    [Fact]
    public void StickRightAndKeyLeftCancelToOneStop()
    {
        rig.Stick(1);
        Assert.Equal([Right], Sent);
        // Full right on the stick and left on the keys add up to zero, which counts as letting go:
        // one Stop on the frame of the change, then None while it lasts.
        rig.Stick(1, keys: -1);
        Assert.Equal([Right, Stop], Sent);
        Assert.Equal(Stop, rig.Controls.MoveAction);
        rig.Stick(1, keys: -1);
        rig.Stick(1, keys: -1);
        Assert.Equal([Right, Stop], Sent);
        Assert.Equal(None, rig.Controls.MoveAction);
    }

    [Fact]
    public void RightStraightToLeftSendsLeftAtOnceAndReleaseSendsOneStop()
    {
        rig.Frame(keys: 1);
        // No neutral frame lies between the two keys, so a Stop between Right and Left would show
        // up in the list.
        rig.Frame(keys: -1);
        Assert.Equal([Right, Left], Sent);
        rig.Frame(keys: 0);
        rig.Frame(keys: 0);
        Assert.Equal([Right, Left, Stop], Sent);
    }

    [Fact]
    public void UnchangedMoveIsResentAfter300MsWhileTheSimulationDoesNotShowIt()
    {
        rig.Frame(keys: 1);                 // change: sent at once, re-send clock untouched (still 0)
        rig.Frame(keys: 1);                 // same move, not applied, last re-send long ago: sent again
        Assert.Equal([Right, Right], Sent);
        rig.Frame(keys: 1, ms: 150);
        rig.Frame(keys: 1, ms: 150);        // 300 ms since the re-send: not more than 300
        Assert.Equal([Right, Right], Sent);
        // The interval runs from the last re-send, on the second frame, and not from the first
        // send: 150 + 150 = 300 ms is not enough, one more millisecond is.
        rig.Frame(keys: 1, ms: 1);          // 301 ms
        Assert.Equal([Right, Right, Right], Sent);
        Me.CurMoveAction = Right;           // applied: no more re-sends
        rig.Frame(keys: 1, ms: 1000);
        Assert.Equal(3, Sent.Count);

        // a change while the last re-send lies > 300 ms back: sent, then re-sent on the next frame
        rig.Frame(keys: -1, ms: 1000);
        // The change to Left does not restart the re-send clock, which stands 2000 ms back at the
        // change and 2016 ms here, so Left goes out again. That re-send restarts it, and 16 ms
        // later nothing follows.
        rig.Frame(keys: -1);
        Assert.Equal([Right, Right, Right, Left, Left], Sent);
        rig.Frame(keys: -1);
        Assert.Equal(5, Sent.Count);
    }

    [Fact]
    public void HeldJumpGoesOutAtMostEvery200MsAndNeverWhileItCannotJump()
    {
        // With 20 ms steps, exactly 200 ms after a jump is still too early, so the next one comes
        // at 220 ms. The fourth would be due at 660 ms, after the loop has ended.
        for (var i = 0; i < 30; i++) rig.Frame(jump: 1, ms: 20); // 600 ms held
        // first at once, then each time more than 200 ms have passed: 0, 220, 440
        Assert.Equal([Jump, Jump, Jump], Sent);
        Me.CanJump = false;
        for (var i = 0; i < 30; i++) rig.Frame(jump: 1, ms: 20);
        Assert.Equal(3, Sent.Count);
        Me.CanJump = true;
        // The last jump lies far more than 200 ms back by now, so the first frame that allows a
        // jump sends one at once.
        rig.Frame(jump: 1);
        Assert.Equal(4, Sent.Count);
    }

    [Fact]
    public void ButtonsJumpAndAttackAndAttackKeyActsOncePerPress()
    {
        // Invoking OnPress skips pointer and hit testing and needs no frame, so the three actions
        // are recorded at once and in call order.
        var root = UIManagerTa.GetUI("UIPlayerController")!.Object;
        root.FindChild("btnJump")!.GetComponent<Button>()!.OnPress.Invoke();
        root.FindChild("btnAttack")!.GetComponent<Button>()!.OnPress.Invoke();
        root.FindChild("btnAttack")!.GetComponent<Button>()!.OnPress.Invoke(); // no interval for attacks
        Assert.Equal([Jump, Attack, Attack], Sent);

        // The axis stays at 1 for two frames but gives a single Attack: the key acts when it goes
        // down, not while it is held.
        rig.Engine.Scene.Input.SetAxis("Attack", 1);
        rig.Frame();
        rig.Frame();
        rig.Engine.Scene.Input.SetAxis("Attack", 0);
        rig.Frame();
        Assert.Equal([Jump, Attack, Attack, Attack], Sent);
    }

    [Fact]
    public void PointerPressOnTheJumpButtonJumps()
    {
        var input = rig.Engine.Scene.Input;
        // The point works out to (1155, 595) on the canvas and must lie on btnJump; if the button
        // moves in the template, this has to follow.
        input.PointerPosition = new System.Numerics.Vector2(1280 - 50 - 75, 720 - 50 - 75);
        input.Pointer = Engine.Input.PointerPhase.Pressed;
        rig.Frame();
        input.Pointer = Engine.Input.PointerPhase.Released;
        rig.Frame();
        input.Pointer = Engine.Input.PointerPhase.Up;
        Assert.Equal([Jump], Sent);
    }
}

public sealed class ControlsWithoutPartsTests
{
    [Fact]
    public void WithoutOwnPlayerMovesGoOutOnChangeButNoResendOrJump()
    {
        // With no own player there is no applied move to compare with and no CanJump to ask, so
        // the unchanged key is not re-sent even after 1000 ms and the held jump gives nothing.
        using var rig = new HudRig(withMe: false);
        rig.OpenScreens();
        rig.Frame(keys: 1, jump: 1);
        rig.Frame(keys: 1, jump: 1, ms: 1000);
        rig.Frame(keys: -1, jump: 1, ms: 1000);
        Assert.Equal([Right, Left], rig.Logic.Sent);
    }

    [Fact]
    public void WithoutJoystickNothingIsReadNotEvenTheKeyboard()
    {
        // The rig runs this callback after its own registrations, so the bare screen takes the
        // place of the real one under the same name. It has the logic component but no joystick.
        using var rig = new HudRig(templates: r => r.Register(UIPlayerControllerTemplate.Name, () =>
        {
            var root = UiBuilder.Screen<UIPlayerControllerScreen>(UIPlayerControllerTemplate.Name);
            root.AddComponent<UIPLayerControllerLogic>();
            return root;
        }));
        rig.OpenScreens();
        rig.Frame(keys: 1, jump: 1);
        rig.Frame(keys: 0, jump: 1, ms: 500);
        Assert.Empty(rig.Logic.Sent);
    }

    [Fact]
    public void TimeStampCountsMillisecondsSince1970()
    {
        var t = new DateTime(1970, 1, 1, 0, 0, 1, 500, DateTimeKind.Utc);
        Assert.Equal(1500, CommonUtil.TimeStampOf(t.Ticks));
        Assert.Equal(0, CommonUtil.TimeStampOf(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).Ticks));
        // A tick is 100 ns, so 10000 ticks are one millisecond; a time before 1970 comes out
        // negative instead of being cut off at zero.
        Assert.Equal(-1, CommonUtil.TimeStampOf(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).Ticks - 10000));
    }
}
