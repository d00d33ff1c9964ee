using System.Numerics;
using Marbleflume.Board;
using Marbleflume.Platform;

namespace Marbleflume.Shooter;

public sealed partial class BubbleShooter
{
    public const int GuideSegments = 6;
    public const int DotsPerSegment = 31;
    public const float DotsPerUnit = 1.66f;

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
