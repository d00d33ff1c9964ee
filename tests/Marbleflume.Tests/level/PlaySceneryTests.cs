/*
 * Checks the scenery behind and below the board: which background a level shows, how it fills
 * windows of different shapes, and how the launcher turns with the aim. The background tests
 * change the level number or screen size on a running host and step it, since the renderer follows
 * on a later frame. The launcher test drives a ShooterRig through press, aim and release, and
 * compares the barrel, tube and hub objects with the shooter's angle.
 */
using System.Numerics;
using Marbleflume.Platform;
using Marbleflume.Scenes;
using Marbleflume.Tests.Shooter;

namespace Marbleflume.Tests.Level;

public class PlaySceneryTests
{
    /// <summary>
    /// The rows fit (level - 1) / 20 % 8 in whole numbers: level 105 gives 104 / 20 = 5, and level
    /// 981 gives 980 / 20 = 49, which leaves 1.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(20, 0)]
    [InlineData(25, 1)]
    [InlineData(105, 5)]
    [InlineData(301, 7)]
    [InlineData(981, 1)]
    public void ThePlayScreenShowsTheLevelsChapter(int level, int theme)
    {
        var host = TestData.StartedHost(TestData.FolderWithLevels((1, TestData.Level("O-1-10x"))));
        host.App.Game!.level = level;
        host.Step(1);
        var bg = host.Scene.Find("Background")!.GetComponent<SpriteRenderer>()!;
        Assert.Equal(SpriteIds.PlayBackground(theme), bg.sprite!.Id);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]   // a wide window shows more world: the picture grows, never squeezed
    [InlineData(600, 1400)]
    public void ThePictureCoversTheViewAtItsOwnProportions(int width, int height)
    {
        var host = TestData.StartedHost(TestData.FolderWithLevels((1, TestData.Level("O-1-10x"))));
        host.Scene.Screen.Width = width;
        host.Scene.Screen.Height = height;
        host.Step(3); // the camera takes the new shape first
        var cam = host.Scene.MainCamera!;
        var size = host.Scene.Find("Background")!.GetComponent<SpriteRenderer>()!.size;
        // The orthographic size is half the view's height, so the view is twice that tall and that
        // height times the aspect wide.
        Assert.True(size.Y >= 2 * cam.orthographicSize && size.X >= 2 * cam.orthographicSize * cam.Aspect, $"{size} leaves the view's edge bare");
        Assert.Equal(9f / 16f, size.X / size.Y, 3);
    }

    [Fact]
    public void TheLauncherPointsAlongTheAimAndSettlesUprightAfterTheShot()
    {
        var rig = ShooterRig.Start(ShooterRig.Layout((0, ShooterRig.Ball(0))));
        var barrel = rig.host.Scene.Find("LauncherBarrel")!;
        rig.Press();
        rig.AimAt(40);
        Assert.True(Vector2.Distance(rig.shooter.shootAngle, barrel.Up) < 1e-3, $"barrel {barrel.Up}, aim {rig.shooter.shootAngle}");
        // Turned, the tube turns alone and the hub ring under it stays square to the screen.
        var tube = rig.host.Scene.Find("LauncherTube")!;
        var hub = rig.host.Scene.Find("LauncherHub")!;
        // A turned launcher is drawn from two parts, with the one-piece barrel hidden; at rest it
        // is the other way round.
        Assert.Equal((false, true, true), Shown(barrel, tube, hub));
        Assert.True(Vector2.Distance(rig.shooter.shootAngle, tube.Up) < 1e-3, $"tube {tube.Up}");
        Assert.Equal(0f, hub.Rotation);
        Assert.Equal(barrel.Position, hub.Position);
        rig.Release();
        rig.FinishTurn();
        rig.host.Step(60);
        // Upright exactly, and still: a barrel easing by fractions of a pixel would be painted again every frame.
        Assert.Equal(0f, barrel.Rotation);
        Assert.Equal((true, false, false), Shown(barrel, tube, hub));
        // Validating first means the check covers only the next 30 steps, in which a barrel at
        // rest must not mark itself changed.
        barrel.Validate();
        rig.host.Step(30);
        Assert.Equal(Invalidation.None, barrel.Invalidation);
    }

    private static (bool whole, bool tube, bool hub) Shown(SceneObject barrel, SceneObject tube, SceneObject hub) =>
        (barrel.GetComponent<SpriteRenderer>()!.enabled, tube.GetComponent<SpriteRenderer>()!.enabled, hub.GetComponent<SpriteRenderer>()!.enabled);
}
