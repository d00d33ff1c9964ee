/*
 * Feeds pointer, key, wheel and text input between frames and checks what the game makes of it in
 * the next step. The first tests use a bare scene, with TwoButtons counting clicks. The later ones
 * run a started level, through InLevel or ShooterRig, and feed a press and its release before a
 * single step. That order matters: an input model that kept only the state at the frame's start
 * would miss such a tap altogether.
 */
using System.Numerics;
using Marbleflume.Hosting;
using Marbleflume.Platform;
using Marbleflume.Tests.Shooter;

namespace Marbleflume.Tests.Platform;

/// <summary>Every press and release fed between two frames reaches the game, in order, even inside one frame.</summary>
public class InputQueueTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A bare canvas with two 200 x 200 buttons that count their clicks, left and right of the centre.</summary>
    private sealed class TwoButtons
    {
        public readonly Scene Scene = new("t");
        public int Left, Right;

        /// <summary>
        /// The closing step gives the canvas and buttons one frame before any input arrives. With
        /// centres at -300 and 300 and a width of 200, the buttons cover -400 to -200 and 200 to
        /// 400, so no point lies on both.
        /// </summary>
        public TwoButtons()
        {
            var canvas = Scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            Add(canvas, -300, () => Left++);
            Add(canvas, 300, () => Right++);
            Scene.Step(Frame);
        }

        private void Add(SceneObject canvas, float x, Action click)
        {
            var o = Scene.CreateObject("B" + x, canvas);
            o.AddComponent<RectTransform>().Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(x, 0), new(200, 200));
            o.AddComponent<Button>().onClick = click;
        }

        /// <summary>Screen pixels of a canvas point (540 x 960 screen, canvas 1080 x 1920).</summary>
        public static Vector2 At(float x, float y = 0) => new((x + 540f) / 2f, (960f - y) / 2f);
    }

    [Fact]
    public void PressesAndReleasesInsideOneFrameEachCountWhereTheyHappened()
    {
        var f = new TwoButtons();
        var input = f.Scene.Input;

        // At(-300) is ((-300 + 540) / 2, 960 / 2) = (120, 480) in pixels, the middle of the left
        // button.
        input.PointerDown(TwoButtons.At(-300));
        input.PointerUp(TwoButtons.At(-300));
        f.Scene.Step(Frame);
        Assert.Equal((1, 0), (f.Left, f.Right));

        // Two taps on the right button, then a press on the left that slides off to the right: two clicks, not three.
        input.PointerDown(TwoButtons.At(300));
        input.PointerUp(TwoButtons.At(300));
        input.PointerDown(TwoButtons.At(300));
        input.PointerUp(TwoButtons.At(300));
        input.PointerDown(TwoButtons.At(-300));
        input.PointerUp(TwoButtons.At(300));
        f.Scene.Step(Frame);
        Assert.Equal((1, 2), (f.Left, f.Right));
        Assert.False(input.PointerHeld);
    }

    [Fact]
    public void AFrameSeesItsEventsInOrderAndTheNextFrameStartsEmpty()
    {
        var input = new Scene("t").Input;
        input.PointerPosition = new Vector2(5, 5);
        input.PointerPosition = new Vector2(6, 6);   // moves in a row are one event
        input.KeyDown(Key.Escape);
        input.KeyDown(Key.Escape);                    // a repeat is no new press
        input.KeyUp(Key.Escape);
        input.Scroll(1f);
        input.Type('a');
        // Seven calls leave five events: the second move merges into the first, and the repeated
        // key down adds nothing.
        Assert.Equal(new[] { InputEventKind.PointerMove, InputEventKind.KeyDown, InputEventKind.KeyUp, InputEventKind.Wheel, InputEventKind.Text },
            input.Events.Select(e => e.Kind));
        // Down and up tell what happened during the frame and can both be true, while GetKey tells
        // the state after the last event, here released.
        Assert.True(input.GetKeyDown(Key.Escape) && input.GetKeyUp(Key.Escape) && !input.GetKey(Key.Escape));
        Assert.Equal(1f, input.Wheel);
        // The same input object is handed to a scene, whose step uses up the queue. The pointer
        // position is lasting state, not an event, so it stays at (6, 6).
        var scene = new Scene("s") { Input = input };
        scene.Step(Frame);
        Assert.Empty(input.Events);
        Assert.False(input.GetKeyDown(Key.Escape));
        Assert.Equal(new Vector2(6, 6), input.PointerPosition);
    }

    /// <summary>
    /// The store is filled before the host starts, so the game finds the value at its first read.
    /// The script then enters the level, waits until it is ready and lets 60 more pass; the
    /// assertion makes a failed start show up here and not as a puzzling input failure.
    /// </summary>
    private static HeadlessHost InLevel()
    {
        var store = new MemorySavedStore();
        store.SetBool("FIRST_START", false);
        var host = TestData.StartedHost(TestData.FolderWithLevels((1, TestData.Level("O-1-10x;O-1-11x;O-1-12x;O-1-13x"))), store);
        new ScriptRunner(host, TextWriter.Null).Run(new StringReader("level 1\nwait-ready\nwait 60\n"));
        Assert.True(host.App.Game!.inGame, "the level started");
        return host;
    }

    /// <summary>
    /// Turns the centre of a named rect into screen pixels. Canvas points count from the middle
    /// with y upwards, pixels from the top left with y downwards, hence the added half and the
    /// flipped y. On a 1080 x 1920 canvas and a 540 x 960 screen, (-300, 0) becomes (120, 480).
    /// </summary>
    private static Vector2 ScreenOf(HeadlessHost host, string name)
    {
        var rect = host.Scene.Find(name)!.GetComponent<RectTransform>()!;
        var (min, size) = rect.CanvasRect;
        var c = min + size / 2;
        var canvas = host.Scene.MainCanvas!;
        return new Vector2((c.X / canvas.Size.X + 0.5f) * host.Scene.Screen.Width, (0.5f - c.Y / canvas.Size.Y) * host.Scene.Screen.Height);
    }

    [Fact]
    public void ATapInsideOneFrameSwapsTheBubbles()
    {
        var host = InLevel();
        var shooter = host.App.Game!.bubbleShooter;
        var before = (shooter.bubbleColorNum[0], shooter.bubbleColorNum[1]);
        var at = ScreenOf(host, "BubbleChangeButton");
        host.Scene.Input.PointerDown(at);
        host.Scene.Input.PointerUp(at);
        host.Step(1);
        Assert.True(shooter.bubbleColorChanging, "the swap started");
        // The old pair is compared crosswise, so a swap that copied one colour over the other
        // would fail unless both were equal.
        Assert.Equal((before.Item2, before.Item1), (shooter.bubbleColorNum[0], shooter.bubbleColorNum[1]));
    }

    [Fact]
    public void AQuickEscapeTogglesPauseExactlyOnce()
    {
        var host = InLevel();
        var pause = host.Scene.Find("PauseWindow")!;
        var input = host.Scene.Input;
        // Two rounds cover both directions, and the expected state is taken from the window itself
        // just before the key. A press handled twice would end where it began and fail.
        for (int round = 0; round < 2; round++)
        {
            bool wasOpen = pause.ActiveSelf;
            input.KeyDown(Key.Escape);
            input.KeyUp(Key.Escape);
            host.Step(1);
            host.Step(60);  // past the window guard, so a second back key would have been seen
            Assert.Equal(!wasOpen, pause.ActiveSelf);
        }
    }

    [Fact]
    public void ATapOnTheFieldFiresWhereItWasAimed()
    {
        // This rig holds the press and aims at 60 degrees without letting go, which gives the
        // target cell to compare with. The second rig has the same layout, so the cell numbers can
        // be compared.
        var held = ShooterRig.Start("O-1-10x;O-1-10x;O-1-10x;O-1-10x;O-1-10x;O-1-10x;O-1-10x;O-1-10x;O-1-10x;O-1-10x;O-1-10x");
        held.Press();
        held.AimAt(60);
        int heldTarget = held.shooter.targetCellControl!.cellNumber;

        var tapped = ShooterRig.Start("O-1-10x;O-1-10x;O-1-10x;O-1-10x;O-1-10x;O-1-10x;O-1-10x;O-1-10x;O-1-10x;O-1-10x;O-1-10x");
        var cam = tapped.host.Scene.MainCamera!;
        // At 60 degrees the direction is (0.5, 0.866), so the tap lands 8 units away, about (4,
        // 6.93) from the shooter. The camera turns that into the pixel that is tapped.
        float r = 60f * MathF.PI / 180f;
        var world = tapped.ShooterAt + 8f * new Vector2(MathF.Cos(r), MathF.Sin(r));
        var screen = cam.WorldToScreenPoint(new Vector3(world, 0));
        tapped.host.Scene.Input.PointerDown(screen);
        tapped.host.Scene.Input.PointerUp(screen);
        tapped.host.Step(1);
        Assert.False(tapped.shooter.shootAble, "the tap fired");
        Assert.Equal(19, tapped.shooter.leftBubbleCount);
        Assert.Equal(heldTarget, tapped.shooter.targetCellControl!.cellNumber);
        // The dot product of two unit vectors is the cosine of the angle between them, so above
        // 0.999 means within about 2.6 degrees of the aim.
        Assert.True(Vector2.Dot(Vector2.Normalize(tapped.shooter.shootAngle), new Vector2(MathF.Cos(r), MathF.Sin(r))) > 0.999f);
    }
}
