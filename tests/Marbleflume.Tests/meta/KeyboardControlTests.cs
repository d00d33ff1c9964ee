/*
 * Drives the keyboard and gamepad aim through simulated input and checks the state it leaves in
 * the shooter. A test starts its own rig from the shared Board, puts keys, stick or buttons down,
 * steps the host so the control sees them, and then reads the shooter or aimDegrees. Angles count
 * from the right: 90 is straight up and more than 90 leans left. Input only takes effect on a
 * step, so the order of press, step and release matters throughout.
 */
using System.Numerics;
using Marbleflume.Meta;
using Marbleflume.Platform;
using Marbleflume.Tests.Shooter;
using static Marbleflume.Tests.Shooter.ShooterRig;

namespace Marbleflume.Tests.Meta;

public class KeyboardControlTests
{
    // A full top row of two colours over a row of one.
    private static readonly string Board = Layout(Enumerable.Range(0, 22).Select(c => (c, Ball(c < 11 ? c % 2 : 0))).ToArray());

    private static KeyboardControl Keys(ShooterRig rig) => rig.host.Scene.FindComponent<KeyboardControl>("KeyboardControl")!;

    /// <summary>
    /// The modifier goes down before the key and comes up after it, so no frame sees the key
    /// without it. The key is down for exactly the given number of frames, and the last step lets
    /// the control see the release.
    /// </summary>
    private static void Hold(ShooterRig rig, Key key, int frames, Key modifier = Key.None)
    {
        var input = rig.host.Scene.Input;
        if (modifier != Key.None) input.KeyDown(modifier);
        input.KeyDown(key);
        rig.host.Step(frames);
        input.KeyUp(key);
        if (modifier != Key.None) input.KeyUp(modifier);
        rig.host.Step(1);
    }

    /// <summary>
    /// The frame after the release makes a second tap of the same key count as a new press.
    /// </summary>
    private static void Tap(ShooterRig rig, Key key)
    {
        rig.host.Scene.Input.KeyDown(key);
        rig.host.Step(1);
        rig.host.Scene.Input.KeyUp(key);
        rig.host.Step(1);
    }

    [Theory]
    [InlineData(Key.Left, 0)]    // straight up
    [InlineData(Key.Left, 25)]   // 115 degrees
    [InlineData(Key.Right, 40)]  // 50 degrees: off the right wall first
    [InlineData(Key.Left, 65)]   // 155 degrees: a bank shot off the left wall
    public void KeyAimTargetsAndLandsExactlyWhereThePointerAimedTheSameWay(Key key, int frames)
    {
        var keyRig = Start(Board);
        // No turn at all: the first Space holds the pointer straight up and fires at once.
        if (frames > 0) Hold(keyRig, key, frames);
        // The pointer rig is given the angle the keys really reached, so the frame count is never
        // converted to degrees here.
        float degrees = Keys(keyRig).aimDegrees;
        Tap(keyRig, Key.Space);
        // The target is read before the turn is finished, while the shot's aim still stands.
        int keyTarget = keyRig.shooter.targetCellControl!.cellNumber;
        keyRig.FinishTurn();

        var mouseRig = Start(Board);
        mouseRig.Press();
        mouseRig.AimAt(degrees);
        Assert.Equal(keyTarget, mouseRig.shooter.targetCellControl!.cellNumber);
        mouseRig.Release();
        mouseRig.FinishTurn();
        // Same seed, same shot: the boards, scores and shots left come out the same.
        Assert.Equal(Codes(mouseRig), Codes(keyRig));
        Assert.Equal(mouseRig.gm.score, keyRig.gm.score);
        Assert.Equal(mouseRig.shooter.leftBubbleCount, keyRig.shooter.leftBubbleCount);
        // Comparing the rigs with each other would pass if both went wrong alike, so this count is
        // also pinned to a number.
        Assert.Equal(19, keyRig.shooter.leftBubbleCount);
    }

    /// <summary>
    /// Joins the cell codes in cell order, so two whole boards compare as one string.
    /// </summary>
    private static string Codes(ShooterRig rig) => string.Join(";", rig.cells.Select(Marbleflume.Hosting.ScriptRunner.CellCode));

    [Fact]
    public void TheAimTurnsAtASteadyRateSlowerWithShiftAndStopsAboveTheHorizontal()
    {
        var rig = Start(Board);
        var keys = Keys(rig);
        Hold(rig, Key.Left, 30);
        // Thirty frames are half a second, hence half the rate per second.
        Assert.Equal(90f + KeyboardControl.TurnRate / 2f, keys.aimDegrees, 2);
        Hold(rig, Key.D, 30, Key.LeftShift);
        // D turns right, so the fine half second is taken off the first turn.
        Assert.Equal(90f + (KeyboardControl.TurnRate - KeyboardControl.FineTurnRate) / 2f, keys.aimDegrees, 2);
        // Five seconds is far more than the turn needs, so only the limit can stop it.
        Hold(rig, Key.Right, 300);
        Assert.Equal(KeyboardControl.AimLimitDegrees, keys.aimDegrees, 2);
        // Even at its limit the held pointer aims: the guide shows and a shot may leave.
        Assert.True(rig.shooter.AimValid());
    }

    [Fact]
    public void TheGamepadAimsSwapsLoadsABoosterAndFires()
    {
        var rig = Start(Board);
        var input = rig.host.Scene.Input;
        // A stick pushed fully left turns at the key's rate: 30 frames take 90 to 120 degrees.
        input.PadStick = new Vector2(-1f, 0f);
        rig.host.Step(30);
        input.PadStick = Vector2.Zero;
        Assert.Equal(120f, Keys(rig).aimDegrees, 1);

        int loaded = rig.shooter.bubbleColorNum[0], next = rig.shooter.bubbleColorNum[1];
        input.PadDown(PadButton.X);
        rig.host.Step(1);
        input.PadUp(PadButton.X);
        // The colours are compared only once the swap has stopped running.
        rig.host.RunUntil(() => !rig.shooter.bubbleColorChanging, 120);
        Assert.Equal(next, rig.shooter.bubbleColorNum[0]);
        Assert.Equal(loaded, rig.shooter.bubbleColorNum[1]);

        int shots = rig.shooter.leftBubbleCount;
        input.PadDown(PadButton.A);
        rig.host.Step(1);
        input.PadUp(PadButton.A);
        rig.host.Step(1);
        Assert.Equal(shots - 1, rig.shooter.leftBubbleCount);
    }

    [Fact]
    public void MovingTheMouseTakesTheAimBackWithoutAShot()
    {
        var rig = Start(Board);
        Hold(rig, Key.Left, 10);
        Assert.True(rig.shooter.pointerDown, "the keys hold the pointer");
        int shots = rig.shooter.leftBubbleCount;
        // The pointer moves with no button pressed. The unchanged shot count below shows that
        // letting go of the keys' hold did not fire.
        rig.host.Scene.Input.PointerPosition += new Vector2(5, 5);
        rig.host.Step(2);
        Assert.False(rig.shooter.pointerDown);
        Assert.Null(rig.shooter.heldPointer);
        Assert.Equal(shots, rig.shooter.leftBubbleCount);
    }

    [Fact]
    public void NumberKeysLoadABoosterAndItsKeyAgainPutsTheBubbleBack()
    {
        var rig = Start(Board);
        rig.shooter.SpecialBubbleCountControl(1, 2);
        // Keys count from one and boosters from zero, so the 2 key loads booster 1; -1 means none
        // is loaded.
        Tap(rig, Key.D2);
        Assert.Equal(1, rig.shooter.specialBubbleNumber);
        Tap(rig, Key.D2);
        Assert.Equal(-1, rig.shooter.specialBubbleNumber);
    }
}
