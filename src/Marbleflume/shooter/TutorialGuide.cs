using System.Numerics;
using Marbleflume.Platform;

namespace Marbleflume.Shooter;

/// <summary>
/// The first tutorial's guide line: it follows the direction the scene gives segment 0, not the finger,
/// and shows a bounce segment only when the line meets a wall before any bubble. Its dots show the path a shot
/// along it would take, ending where the shot's body would stop.
/// </summary>
public sealed class TutorialGuide : Behaviour
{
    public int lineReflectWallLayer;
    public int cellLayer;
    public SceneObject[] circleDot_0 = Array.Empty<SceneObject>();
    public SceneObject[] circleDot_1 = Array.Empty<SceneObject>();
    public Vector2 shootAngle;
    public SceneObject[] guideLineTransform = Array.Empty<SceneObject>();

    private const float RayStartOffset = 0.001f;
    private const float RayLength = 1000f;
    private readonly ShotPath path = new();
    private BubbleShooter? shooter;

    protected override void Awake()
    {
        lineReflectWallLayer = 1 << Layers.LineReflectWall;
        cellLayer = (1 << Layers.CellOn) | (1 << Layers.LineReflectWall);
    }

    protected internal override void Update() => DrawGuideLine();

    /// <summary>Lays out the segments off the walls and shows the dots up to the first bubble or wall.</summary>
    public void DrawGuideLine()
    {
        if (guideLineTransform.Length < 2) return;
        var seg0 = guideLineTransform[0];
        var up = seg0.Up;
        if (up.LengthSquared() < 1e-12f) return;
        shootAngle = Vector2.Normalize(up);
        seg0.Up = shootAngle;
        guideLineTransform[1].Up = new Vector2(-shootAngle.X, shootAngle.Y);

        var physics = Scene.Physics;
        var p = GameObject.Position;
        var first = physics.Raycast(new Vector2(p.X, p.Y), shootAngle, RayLength, lineReflectWallLayer);
        if (first.Hit) MoveStart(1, first.point);
        int last = guideLineTransform.Length - 1;
        for (int i = 0; i < guideLineTransform.Length; i++)
        {
            var hit = Ray(i, lineReflectWallLayer);
            if (hit.Hit && i != last) MoveStart(i + 1, hit.point);
        }

        for (int k = 0; k < circleDot_0.Length; k++) circleDot_0[k].SetActive(false);
        for (int k = 0; k < circleDot_1.Length; k++) circleDot_1[k].SetActive(false);

        shooter ??= Scene.FindComponent<BubbleShooter>("BubbleShooter");
        float ceiling = shooter != null && shooter.cellManager != null ? shooter.CeilingY : float.PositiveInfinity;
        path.Trace(physics, new Vector2(p.X, p.Y), shootAngle, ceiling, lineReflectWallLayer, 1 << Layers.CellOn);
        for (int i = 0; i < guideLineTransform.Length && i < path.Segments; i++)
        {
            if (!path.Contact && i == path.Segments - 1) break;
            int n = (int)(path.SegmentLength(i) * BubbleShooter.DotsPerUnit);
            var dots = i == 0 ? circleDot_0 : circleDot_1;
            int shown = n < dots.Length ? n : dots.Length;
            for (int k = 0; k < shown; k++) dots[k].SetActive(true);
        }
        // A line that meets a bubble directly has no bounce segment.
        guideLineTransform[1].SetActive(path.Segments > 1);
    }

    private Vector2 Start(int i)
    {
        var s = guideLineTransform[i].Position;
        return new Vector2(s.X, s.Y);
    }

    private void MoveStart(int i, Vector2 at)
    {
        var node = guideLineTransform[i];
        node.Position = new Vector3(at.X, at.Y, node.Position.Z);
    }

    private RaycastHit2D Ray(int i, int mask)
    {
        var dir = guideLineTransform[i].Up;
        return Scene.Physics.Raycast(Start(i) + dir * RayStartOffset, dir, RayLength, mask);
    }
}
