using System.Numerics;
using Marbleflume.Level;
using Marbleflume.Meta;
using Marbleflume.Platform;
using Marbleflume.Shooter;

namespace Marbleflume.Scenes;

public static partial class GameSceneBuilder
{
    /// <summary>
    /// The hints of levels 1 to 3 (`levelTutorialBox`) under the shooter, and level 1's tutorial guide: a still
    /// dotted line that banks off the right wall into the board, until the first shot.
    /// </summary>
    private static void BuildLevelHints(Scene scene, SceneObject touchArea, GameManager gm, UIManager ui)
    {
        for (int i = 0; i < gm.levelTutorialBox.Length; i++)
        {
            // Under the touch area: a hint never takes the touch that puts it away.
            var hint = Ui.Rect(scene, "LevelTutorialBox" + i, touchArea, new Vector2(0.5f, 0f), new Vector2(10, 420), new Vector2(690, 150));
            Ui.Image(hint, SpriteIds.PanelDark, new Color(1, 1, 1, 0.94f));
            var hand = Ui.Rect(scene, "Hand", hint, new Vector2(0f, 0.5f), new Vector2(62, -4), new Vector2(84, 84));
            Ui.Image(hand, SpriteIds.Hand);
            hand.AddComponent<TapPulse>();
            var text = Ui.Text(scene, "Text", hint, TutorialTexts.LevelHint0 + i, 36, new Vector2(0f, 0.5f), new Vector2(112, 0), new Vector2(560, 116), Color.white, TextAlign.Left, true);
            text.GameObject.GetComponent<RectTransform>()!.Pivot = new Vector2(0f, 0.5f);
            text.wrapWidth = 560;
            hint.SetActive(false);
            gm.levelTutorialBox[i] = hint;
        }
        BuildTutorialGuide(scene, gm);
    }

    /// <summary>Segment 0 of the guide leaves the shooter at this angle above the horizontal, so it meets the right wall first.</summary>
    private const float TutorialGuideDegrees = 34f;

    private static void BuildTutorialGuide(Scene scene, GameManager gm)
    {
        var shooter = gm.bubbleShooter;
        var root = scene.CreateObject("TutorialGuideRoot", shooter.GameObject);
        var guideObj = scene.CreateObject("TutorialGuide", root);
        var segments = new SceneObject[2];
        var dots = new SceneObject[2][];
        for (int s = 0; s < 2; s++)
        {
            segments[s] = scene.CreateObject("TutorialSegment" + s, guideObj);
            var box = scene.CreateObject("Dots", segments[s]);
            dots[s] = new SceneObject[BubbleShooter.DotsPerSegment];
            for (int i = 0; i < dots[s].Length; i++)
            {
                var dot = scene.CreateObject("Dot" + i, box);
                dot.LocalPosition = new Vector3(0, i / BubbleShooter.DotsPerUnit, 0);
                var sr = dot.AddComponent<SpriteRenderer>();
                sr.sprite = new Sprite(SpriteIds.GuideDot, 0.3f, 0.3f);
                sr.color = new Color(1f, 0.86f, 0.3f, 0.9f);
                sr.sortingOrder = 25;
                dot.SetActive(false);
                dots[s][i] = dot;
            }
            box.AddComponent<DotDrift>();
        }
        float r = TutorialGuideDegrees * MathF.PI / 180f;
        segments[0].Up = new Vector2(MathF.Cos(r), MathF.Sin(r));
        var guide = guideObj.AddComponent<TutorialGuide>();
        guide.guideLineTransform = segments;
        guide.circleDot_0 = dots[0];
        guide.circleDot_1 = dots[1];
        guideObj.SetActive(false);
        var sw = root.AddComponent<TutorialGuideSwitch>();
        sw.gameManager = gm;
        sw.guide = guideObj;
    }
}

/// <summary>Shows level 1's tutorial guide until the first shot, and hides it while the player aims with their own.</summary>
public sealed class TutorialGuideSwitch : Behaviour
{
    public GameManager gameManager = null!;
    public SceneObject guide = null!;

    protected internal override void LateUpdate()
    {
        var gm = gameManager;
        var s = gm.bubbleShooter;
        bool show = gm.TutorialGuideDue && gm.inGame && !gm.clear && s.shootCount == 0 && !s.pointerDown
            && s.specialBubbleNumber == -1 && !gm.cellManager.cellMove;
        if (guide.ActiveSelf != show) guide.SetActive(show);
    }
}
