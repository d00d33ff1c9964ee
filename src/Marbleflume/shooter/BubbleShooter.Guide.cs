using System.Numerics;
using Marbleflume.Board;
using Marbleflume.Platform;

namespace Marbleflume.Shooter;

public sealed partial class BubbleShooter
{
    public const int GuideSegments = 6;
    public const int DotsPerSegment = 31;
    public const float DotsPerUnit = 1.66f;
    /// <summary>Half a dot's width with its halo, in world units.</summary>
    public const float DotRadius = 0.2f;

    public SceneObject[] guideLineTransform = new SceneObject[GuideSegments];
    public SceneObject[] guideLinebox = new SceneObject[GuideSegments];
    public List<SceneObject>[] circleDot = new List<SceneObject>[GuideSegments];
    public List<SpriteRenderer>[] circleDotSpriteRenderer = new List<SpriteRenderer>[GuideSegments];
    public Vector2 pointerAngle;
    public Vector2 shootAngle;
    public bool pointerDown;
    public SceneObject guideLineEnableBox = null!;
    public CellControl? targetCellControl;
    public Vector2 lastGuideVector;
    public SceneObject targetOutline = null!;
    public bool guideLineOn = true;
    public SceneObject[] guideLineOnOffButton = new SceneObject[2];
    public int lineReflectWallLayer;
    public int cellLayer;
    public int cellOnLayer;

    /// <summary>Collects each segment's 31 dots from the first child of its node.</summary>
    public void CreateGuideLineDot()
    {
        for (int j = 0; j < GuideSegments; j++)
        {
            circleDot[j] = new List<SceneObject>(DotsPerSegment);
            circleDotSpriteRenderer[j] = new List<SpriteRenderer>(DotsPerSegment);
            var holder = guideLineTransform[j].GetChild(0);
            for (int i = 0; i < DotsPerSegment && i < holder.ChildCount; i++)
            {
                var dot = holder.GetChild(i);
                circleDot[j].Add(dot);
                circleDotSpriteRenderer[j].Add(dot.GetComponent<SpriteRenderer>()!);
            }
        }
    }

    /// <summary>World height of the play field's top edge: the top bar's lower edge while it shows, else the screen's top.</summary>
    public float FieldTopY()
    {
        var cam = Scene.MainCamera;
        if (cam == null) return float.PositiveInfinity;
        float camY = cam.GameObject.Position.Y;
        float top = camY + cam.orthographicSize;
        var canvas = Canvas.Of(Scene);
        var bar = gameManager.uiManager?.inGamePanel[0];
        var rect = bar?.GetComponent<RectTransform>();
        if (canvas != null && rect != null && bar!.ActiveInHierarchy)
        {
            // Canvas units run from the screen's centre, y up, over the screen's full height.
            float edge = rect.CanvasRect.min.Y;
            top = MathF.Min(top, camY + edge / (canvas.Size.Y / 2f) * cam.orthographicSize);
        }
        return top;
    }

    private void TintGuideDots(Color tint)
    {
        for (int j = 0; j < GuideSegments; j++)
        {
            var list = circleDotSpriteRenderer[j];
            if (list == null) continue;
            for (int i = 0; i < list.Count; i++) list[i].color = tint;
        }
    }
}
