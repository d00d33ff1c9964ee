/*
 * Runs a one-level game in a headless host and plays it through pointer input, so tests go through
 * the same touch handling as a player. Start steps the host until Ready holds. A shot is then
 * Press, an aim and Release in that order, which Shoot bundles, and FinishTurn waits for Ready
 * again. Aims are given in world space and turned into screen points by the main camera.
 */
using System.Numerics;
using Marbleflume.Board;
using Marbleflume.Hosting;
using Marbleflume.Level;
using Marbleflume.Platform;
using Marbleflume.Shooter;
using Marbleflume.Tests.Board;

namespace Marbleflume.Tests.Shooter;

/// <summary>A small level ready for its first shot, with a finger that aims by world direction.</summary>
public sealed class ShooterRig
{
    public HeadlessHost host = null!;
    public GameManager gm = null!;
    public BubbleShooter shooter => gm.bubbleShooter;
    public List<CellControl> cells => gm.cellManager.cellControlPool;
    public Vector2 ShooterAt => new(shooter.GameObject.Position.X, shooter.GameObject.Position.Y);

    /// <summary>
    /// Kept so that a test can start another host on the same level folder.
    /// </summary>
    public string dataDir = "";

    public static ShooterRig Start(string cellCodes, int shots = 20, string colours = "x", ISavedStore? store = null)
    {
        var dataDir = TestData.FolderWithLevels((1, TestData.Level(cellCodes, shots, colours)));
        var host = TestData.StartedHost(dataDir, store);
        var rig = new ShooterRig { host = host, gm = host.App.Game!, dataDir = dataDir };
        if (!host.RunUntil(rig.Ready, 900)) throw new InvalidOperationException("level did not become playable");
        return rig;
    }

    public static string Layout(params (int cell, string code)[] codes) => BoardRig.Layout(codes);
    public static string Ball(int colour) => BoardRig.Ball(colour);

    /// <summary>
    /// Start and FinishTurn both wait on this, so a shot begins only with no colour swap, board
    /// movement or turn change under way.
    /// </summary>
    public bool Ready() =>
        gm.inGame && shooter.shootAble && !shooter.bubbleColorChanging && !gm.cellManager.cellMove && !gm.nextTurning;

    private Vector2 Screen(Vector2 world) => host.Scene.MainCamera!.WorldToScreenPoint(new Vector3(world, 0));

    /// <summary>Touches the play field a little above the shooter.</summary>
    public void Press()
    {
        host.Scene.Input.PointerDown(Screen(ShooterAt + new Vector2(0, 4)));
        host.Step();
        // Fails here if the touch did not register, rather than later in a puzzling aim check.
        Assert.True(shooter.pointerDown, "the play field took the touch");
    }

    /// <summary>Moves the finger to a world point and lets the guide settle on it.</summary>
    public void PointAt(Vector2 world, int frames = 2)
    {
        host.Scene.Input.PointerPosition = Screen(world);
        host.Step(frames);
    }

    /// <summary>
    /// Degrees run counter-clockwise from the right: 90 is straight up, 30 puts the finger about
    /// 6.9 right and 4 up, and negative angles fall below the shooter.
    /// </summary>
    public void AimAt(float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        PointAt(ShooterAt + 8f * new Vector2(MathF.Cos(r), MathF.Sin(r)));
    }

    public void Release()
    {
        // Lifts at the last pointer position, so the release does not alter the aim.
        host.Scene.Input.PointerUp(host.Scene.Input.PointerPosition);
        host.Step();
    }

    public void Shoot(float degrees)
    {
        Press();
        AimAt(degrees);
        Release();
    }

    /// <summary>Lets the shot land and the turn close.</summary>
    public void FinishTurn()
    {
        if (!host.RunUntil(Ready, 900)) throw new InvalidOperationException("the turn did not end");
    }

    public int Flying() => shooter.bubbleRighdbodyPool.Count(b => b.GameObject.ActiveSelf);
    public int Bubbles() => cells.Count(c => c.BubbleOn);
    /// <summary>
    /// Checks the whole hierarchy, so dots inside a hidden segment box are not counted.
    /// </summary>
    public int DotsShown(int segment) => shooter.circleDot[segment].Count(d => d.ActiveInHierarchy);
}
