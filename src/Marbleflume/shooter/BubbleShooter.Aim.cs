using System.Numerics;
using Marbleflume.Board;
using Marbleflume.Platform;

namespace Marbleflume.Shooter;

public sealed partial class BubbleShooter
{
    public const float AimHeightMin = 0.06f;
    private const float RayStartOffset = 0.001f;
    private const float RayLength = 1000f;
    private const int LandingSearchSteps = 200;

    /// <summary>Guide path length from the shooter to the point where the line met the target's bubble.</summary>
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

    private Vector2 SegmentStart(int i)
    {
        var p = guideLineTransform[i].Position;
        return new Vector2(p.X, p.Y);
    }

    private RaycastHit2D SegmentRay(int i, int mask)
    {
        var start = SegmentStart(i);
        var dir = guideLineTransform[i].Up;
        return Scene.Physics.Raycast(start + dir * RayStartOffset, dir, RayLength, mask);
    }

    /// <summary>Runs every frame: pointer vector, target, booster reach, then the dotted line itself.</summary>
    public void DrawGuideLine()
    {
        var pv = PointerVector();
        pointerAngle = new Vector2(pv.X, pv.Y);
        TargetCellControlSet();
        SpecialBubblePopPreview();
        guideLineEnableBox.SetActive(pointerAngle.Y > AimHeightMin && shootAble);
        if (!AimValid())
        {
            // No guide at all outside a valid aim, not even last frame's dots or target ring; the target itself is kept.
            for (int i = 0; i < GuideSegments; i++) guideLinebox[i].SetActive(false);
            if (!shootTargetSet) targetOutline.SetActive(false);
            return;
        }

        aimedThisPress = true;
        shootAngle = Vector2.Normalize(new Vector2(pv.X, pv.Y));
        var mirrored = new Vector2(-shootAngle.X, shootAngle.Y);
        for (int i = 0; i < GuideSegments; i++)
            guideLineTransform[i].Up = (i & 1) == 0 ? shootAngle : mirrored;

        // Each wall hit starts the next segment; a miss leaves that segment where it was.
        for (int i = 0; i < GuideSegments - 1; i++)
        {
            var hit = SegmentRay(i, lineReflectWallLayer);
            if (!hit.Hit) continue;
            var next = guideLineTransform[i + 1];
            next.Position = new Vector3(hit.point.X, hit.point.Y, next.Position.Z);
        }

        for (int i = 0; i < GuideSegments; i++)
        {
            var hit = SegmentRay(i, cellLayer);
            int shown = 0;
            if (hit.Hit)
            {
                int n = (int)(Vector2.Distance(SegmentStart(i), hit.point) * DotsPerUnit);
                shown = Math.Min(n, DotsPerSegment);
            }
            ShowDots(i, shown);
        }

        // The beam passes through bubbles.
        if (specialBubbleNumber == 3) ShowDots(0, DotsPerSegment);
        if (!guideLineOn) HideDotsFrom(1, 3);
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

    /// <summary>Follows the guide to the first bubble and picks the empty cell the shot will land in.</summary>
    public void TargetCellControlSet()
    {
        for (int i = 0; i < GuideSegments; i++) guideLinebox[i].SetActive(false);
        // A finger too low to aim picks no target either.
        bool aiming = shootAble && !bubbleColorChanging && gameManager.inGame && pointerDown && pointerAngle.Y > AimHeightMin;
        if (!aiming && !shootTargetSet) return;
        shootTargetSet = false;

        float path = 0f;
        for (int i = 0; i < GuideSegments; i++)
        {
            var hit = SegmentRay(i, cellLayer);
            if (!hit.Hit)
            {
                targetCellControl = null;
                Log.Debug("타겟없음");
                continue;
            }
            if (guideLineOn || i <= 1) guideLinebox[i].SetActive(true);
            path += Vector2.Distance(SegmentStart(i), hit.point);
            if (hit.collider!.GameObject.Tag != "Cell") continue;
            var p = hit.collider.GameObject.Position;
            var found = LandingCellSearch(new Vector2(p.X, p.Y), hit.point);
            if (found != null)
            {
                targetCellControl = found;
                targetPathLength = path;
            }
            lastGuideVector = guideLineTransform[i].Up;
            break;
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
    /// The empty cell nearest the point mirrored out of the hit bubble through the hit point,
    /// found with growing circles; none when nothing is free within the last radius.
    /// </summary>
    public CellControl? LandingCellSearch(Vector2 cellPosition, Vector2 hitPoint)
    {
        var q = cellPosition - 2f * (cellPosition - hitPoint);
        int cellOff = 1 << Layers.CellOff;
        for (int j = 0; j < LandingSearchSteps; j++)
        {
            var hits = Scene.Physics.OverlapCircleAll(q, 0.2f + 0.01f * j, cellOff);
            for (int k = 0; k < hits.Count; k++)
            {
                var cell = hits[k].GameObject.GetComponent<CellControl>();
                if (cell != null && !cell.BubbleOn) return cell;
            }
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
