using System.Numerics;
using Marbleflume.Board;
using Marbleflume.Level;
using Marbleflume.Meta;
using Marbleflume.Platform;

namespace Marbleflume.Scenes;

public static partial class GameSceneBuilder
{
    /// <summary>
    /// What a booster tutorial leaves on the booster bar: the pointing hand over the booster's button, the
    /// "free" marker on it, and the pop-up that comes up when the tutorial window closes.
    /// </summary>
    private static void BuildItemTutorialPopup(Scene scene, SceneObject touchArea, GameManager gm)
    {
        var hud = gm.hud;
        for (int k = 0; k < 4; k++)
        {
            var button = hud.boosterButton[k];
            if (button == null) continue;
            // The hand hangs over the button and points down at it.
            var hand = hud.tutorialHand[k];
            if (hand != null)
            {
                var rt = hand.GetComponent<RectTransform>()!;
                rt.Set(Ui.Center, Ui.Center, Ui.Center, new Vector2(0, 140), new Vector2(110, 110));
                hand.LocalScale = new Vector3(1, -1, 1);
                hand.AddComponent<TapPulse>();
            }
            // Over the stock badge: in this level the booster costs nothing, whatever the stock says.
            var marker = Ui.Rect(scene, "ItemTutorialCounter" + k, button, Ui.Center, new Vector2(40, -50), new Vector2(124, 68));
            Ui.Image(marker, SpriteIds.ButtonGreen);
            Ui.Text(scene, "Text", marker, TutorialTexts.FreeMarker, 30, Ui.Center, new Vector2(0, 2), new Vector2(114, 58), Color.white, TextAlign.Center, true, Ink);
            marker.SetActive(false);
            hud.itemTutorialCounter[k] = marker;
        }

        // Between the board and the shooter, on the touch area: it stays put while the booster bar slides and never takes a touch.
        var popup = Ui.Rect(scene, "ItemTutorialPopup", touchArea, new Vector2(0.5f, 0f), new Vector2(0, 820), new Vector2(780, 150));
        Ui.Image(popup, SpriteIds.Panel);
        var text = Ui.Text(scene, "Text", popup, TutorialTexts.SplashPopup, 40, Ui.Center, Vector2.Zero, new Vector2(720, 130), Ink, TextAlign.Center, true);
        text.wrapWidth = 700;
        popup.AddComponent<EffectManager>()._leftTime = 4f;
        popup.SetActive(false);
        gm.itemTutorialPopup = popup;
    }
}

/// <summary>A pointer taps: it shrinks a little and grows back, over and over, to catch the eye.</summary>
public sealed class TapPulse : Behaviour
{
    public float depth = 0.12f;
    public int period = 50;
    private Vector3 rest;
    private bool restSet;

    protected override void OnEnable()
    {
        if (!restSet) { rest = GameObject.LocalScale; restSet = true; }
    }

    protected internal override void Update()
    {
        float t = Time.frameCount % period / (float)period;
        float k = 1f - depth * 0.5f * (1f - MathF.Cos(t * MathF.Tau));
        GameObject.LocalScale = new Vector3(rest.X * k, rest.Y * k, rest.Z);
    }
}
