using System.Numerics;
using Marbleflume.Board;
using Marbleflume.Platform;

namespace Marbleflume.Shooter;

public sealed partial class BubbleShooter
{
    public const float AimHeightMin = 0.06f;
    private const int LandingSearchSteps = 200;

    /// <summary>Length of the shot's path from the shooter to where its body stops, for the target chosen last.</summary>
    public float targetPathLength;

    private bool created;

    // Set once the guide was cleared after the level closed: until the next level nothing of the field is aimed.
    private bool fieldAsleep;

    protected internal override void Update()
    {
        if (!created) return;
        if (!gameManager.inGame)
        {
            // With no level open the map covers the field: one last pass hides the guide, then the field rests.
            if (fieldAsleep) return;
            fieldAsleep = true;
        }
        else fieldAsleep = false;
        // The two queued images stay upright while the shooter turns.
        for (int i = 0; i < 2; i++)
            if (bubbleSpriteTransform[i].Rotation != 0f) bubbleSpriteTransform[i].Up = Vector2.UnitY;
        DrawGuideLine();
    }

    /// <summary>Every rule that must hold for the guide to show and a shot to leave.</summary>
    public bool AimValid() =>
        shootAble && !bubbleColorChanging && leftBubbleCount > 0 && !cellManager.cellMove && pointerDown
        && !gameManager.clear && pointerAngle.Y > AimHeightMin;

    /// <summary>Shooter-to-pointer vector, depth included, normalised in 3D.</summary>
    private Vector3 PointerVector()
    {
        var cam = Scene.MainCamera;
        if (cam == null) return Vector3.Zero;
        var pointer = AimPointer;
        var world = cam.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, 0f));
        var v = world - GameObject.Position;
        float len = v.Length();
        return len < 1e-9f ? Vector3.Zero : v / len;
    }

    /// <summary>The path of the shot the aim would fire now; traced with the aim, read by the target and the flight.</summary>
    public readonly ShotPath shotPath = new();

    /// <summary>Top edge of the board's top row: a shot whose body reaches it sticks there.</summary>
    public float CeilingY
    {
        get
        {
            var cells = cellManager.cellControlPool;
            return cells.Count > 0 ? cells[0].GameObject.Position.Y + ShotPath.BodyRadius : float.PositiveInfinity;
        }
    }

    /// <summary>Traces the shot's path along `shootAngle` and lays the guide's segments on its first pieces.</summary>
    public void TraceShotPath()
    {
        var p = GameObject.Position;
        shotPath.Trace(Scene.Physics, new Vector2(p.X, p.Y), shootAngle, CeilingY, lineReflectWallLayer, cellOnLayer);
        var mirrored = new Vector2(-shootAngle.X, shootAngle.Y);
        for (int i = 0; i < GuideSegments; i++)
        {
            var seg = guideLineTransform[i];
            seg.Up = (i & 1) == 0 ? shootAngle : mirrored;
            // Segment 0 is the shooter's own node; a segment past the path's end keeps its old place and shows nothing.
            if (i == 0 || i >= shotPath.Segments) continue;
            var at = shotPath.Point(i);
            var old = seg.Position;
            if (old.X != at.X || old.Y != at.Y) seg.Position = new Vector3(at.X, at.Y, old.Z);
        }
    }

    /// <summary>Runs every frame: pointer vector, the shot's path, target, booster reach, then the dotted line itself.</summary>
    public void DrawGuideLine()
    {
        var pv = PointerVector();
        pointerAngle = new Vector2(pv.X, pv.Y);
        bool valid = AimValid();
        if (valid)
        {
            aimedThisPress = true;
            shootAngle = Vector2.Normalize(new Vector2(pv.X, pv.Y));
            TraceShotPath();
        }
        TargetCellControlSet();
        SpecialBubblePopPreview();
        guideLineEnableBox.SetActive(pointerAngle.Y > AimHeightMin && shootAble);
        if (!valid)
        {
            // No guide at all outside a valid aim, not even last frame's dots or target ring; the target itself is kept.
            for (int i = 0; i < GuideSegments; i++) guideLinebox[i].SetActive(false);
            if (!shootTargetSet) targetOutline.SetActive(false);
            return;
        }

        // Each segment's dots run from its start to the wall it bounces off, or to where the body stops, and
        // never up into the top bar.
        float top = FieldTopY() - DotRadius;
        for (int i = 0; i < GuideSegments; i++)
        {
            float reach = 0f;
            if (i < shotPath.Segments && (shotPath.Contact || i < shotPath.Segments - 1)) reach = shotPath.SegmentLength(i);
            // The beam passes through bubbles.
            if (i == 0 && specialBubbleNumber == 3) reach = DotsPerSegment / DotsPerUnit;
            ShowDots(i, DotsWithin(i, reach, top));
        }
        if (!guideLineOn) HideDotsFrom(1, 3);
    }

    /// <summary>
    /// Dots of a segment that stay within `reach` of its start and below `top`. Dot k drifts up to one spacing
    /// ahead of its place, so it shows only when k + 1 spacings still fit.
    /// </summary>
    private int DotsWithin(int segment, float reach, float top)
    {
        var start = shotPath.Point(segment);
        var dir = segment < shotPath.Segments ? shotPath.Direction(segment) : guideLineTransform[segment].Up;
        if (dir.Y > 1e-6f) reach = MathF.Min(reach, (top - start.Y) / dir.Y);
        if (reach <= 0f) return 0;
        return Math.Min((int)(reach * DotsPerUnit), DotsPerSegment);
    }

    private void ShowDots(int segment, int count)
    {
        var dots = circleDot[segment];
        for (int k = 0; k < dots.Count; k++) dots[k].SetActive(k < count);
    }

    private void HideDotsFrom(int segment, int first)
    {
        var dots = circleDot[segment];
        for (int k = first; k < dots.Count; k++) dots[k].SetActive(false);
    }

    /// <summary>Picks the empty cell the shot will land in, at the end of the shot's path.</summary>
    public void TargetCellControlSet()
    {
        for (int i = 0; i < GuideSegments; i++) guideLinebox[i].SetActive(false);
        // A finger too low to aim picks no target either.
        bool aiming = shootAble && !bubbleColorChanging && gameManager.inGame && pointerDown && pointerAngle.Y > AimHeightMin;
        if (!aiming && !shootTargetSet) return;
        shootTargetSet = false;

        var path = shotPath;
        if (!path.Contact)
        {
            targetCellControl = null;
            Log.Debug("타겟없음");
        }
        else
        {
            int boxes = Math.Min(path.Segments, GuideSegments);
            for (int i = 0; i < boxes; i++)
                if (guideLineOn || i <= 1) guideLinebox[i].SetActive(true);
            var found = LandingCellSearch(path.End);
            if (found != null)
            {
                targetCellControl = found;
                targetPathLength = path.Length;
            }
            lastGuideVector = path.Direction(path.Segments - 1);
        }

        if (targetCellControl != null)
        {
            var t = targetCellControl.GameObject.Position;
            var o = targetOutline.Position;
            if (o.X != t.X || o.Y != t.Y) targetOutline.Position = new Vector3(t.X, t.Y, o.Z);
        }
        // No ring without a landing place: a ring left where the last aim landed would show where this shot will not go.
        targetOutline.SetActive(guideLineOn && specialBubbleNumber != 3 && targetCellControl != null);
        if (specialBubbleNumber == 3)
            for (int i = 1; i < GuideSegments; i++) guideLinebox[i].SetActive(false);
    }

    /// <summary>
    /// The empty cell where the shot's body stopped: growing circles around that point, the nearest empty
    /// cell of the first circle that holds one; none when nothing is free within the last radius.
    /// </summary>
    public CellControl? LandingCellSearch(Vector2 at)
    {
        int cellOff = 1 << Layers.CellOff;
        for (int j = 0; j < LandingSearchSteps; j++)
        {
            var hits = Scene.Physics.OverlapCircleAll(at, 0.2f + 0.01f * j, cellOff);
            CellControl? best = null;
            float bestD = float.PositiveInfinity;
            for (int k = 0; k < hits.Count; k++)
            {
                var cell = hits[k].GameObject.GetComponent<CellControl>();
                if (cell == null || cell.BubbleOn) continue;
                var c = cell.GameObject.Position;
                float d = Vector2.DistanceSquared(at, new Vector2(c.X, c.Y));
                if (d < bestD) { bestD = d; best = cell; }
            }
            if (best != null) return best;
        }
        return null;
    }

    /// <summary>The guide switch: full line with outline, or the short line.</summary>
    public void GuideLineOnOff()
    {
        guideLineOn = !guideLineOn;
        guideLineOnOffButton[0]?.SetActive(guideLineOn);
        guideLineOnOffButton[1]?.SetActive(!guideLineOn);
    }
}
