/*
 * Shows score, stars, combo, gauges and booster buttons on the play screen. It holds references to
 * scene objects and keeps no game state: callers pass in the numbers and flags, and the methods
 * set texts, fill amounts, sprites and visibility. StarsReset unlights the stars and places their
 * markers on the bar; StarIntro later flies a star in over several frames and lights it on
 * arrival. Many references may be null, and the methods that allow for this skip them.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Marbleflume.Platform;

namespace Marbleflume.Level;

/// <summary>The play screen's score bar, stars, gauges, combo banner and booster buttons.</summary>
public sealed class GameHud : Behaviour
{
    public TextLabel scoreLabel = null!;
    public FillImage scoreGauge = null!;
    public FillImage[] topStarImage = new FillImage[3];
    /// <summary>
    /// Index 0 is the unlit star that StarsReset sets, index 1 the lit one that StarIntro sets on
    /// arrival.
    /// </summary>
    public Sprite[] topStarSprite = new Sprite[2];
    public SceneObject[] starSlider = new SceneObject[3];
    /// <summary>
    /// Length of the score bar in the markers' local units; the bar is taken as centred on 0, so
    /// markers run from -300 to 300.
    /// </summary>
    public float starSliderWidth = 600f;
    public SceneObject[] starIntroEffect = new SceneObject[3];
    public SceneObject[] starIntroTarget = new SceneObject[3];
    public TextLabel comboCountLabel = null!;
    public SceneObject comboCountObject = null!;
    public FillImage[] itemGaugeImage = new FillImage[2];
    public SceneObject[] itemButtonMask = new SceneObject[2];
    public SceneObject[] itemCounterObject = new SceneObject[2];
    public SceneObject? boomPopUp;
    public SceneObject?[] tutorialHand = new SceneObject?[4];
    /// <summary>The booster tutorial's marker on each booster button, by booster kind.</summary>
    public SceneObject?[] itemTutorialCounter = new SceneObject?[4];
    public SceneObject?[] boosterButton = new SceneObject?[5];
    public SceneObject?[] boosterLock = new SceneObject?[5];
    public TextLabel? shotsLabel;
    public TextLabel? goalLabel;
    public TextLabel? levelLabel;

    /// <summary>A score as every screen shows it: digits grouped by thousands.</summary>
    public static string ScoreText(int score) => score.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>
    /// The label shows the full score even when it exceeds max, while the gauge stops at full. A
    /// max of zero or less gives an empty gauge instead of a division by zero.
    /// </summary>
    public void ScoreShow(int shown, int max)
    {
        scoreLabel.text = ScoreText(shown);
        scoreGauge.fillAmount = max <= 0 ? 0 : Math.Clamp(shown / (float)max, 0f, 1f);
    }

    /// <summary>
    /// Needs at least three thresholds, on the same scale as max.
    /// </summary>
    public void StarsReset(int[] thresholds, int max)
    {
        for (int i = 0; i < 3; i++)
        {
            if (topStarImage[i] != null) topStarImage[i].sprite = topStarSprite[0];
            if (starSlider[i] != null)
            {
                // A threshold of 3000 with a max of 10000 gives k = 0.3, which puts the marker at
                // -300 + 180 = -120. Thresholds above max are held at the right end.
                float k = max <= 0 ? 0 : Math.Clamp(thresholds[i] / (float)max, 0f, 1f);
                var p = starSlider[i].LocalPosition;
                starSlider[i].LocalPosition = new Vector3(-starSliderWidth / 2 + k * starSliderWidth, p.Y, p.Z);
            }
            starIntroEffect[i]?.SetActive(false);
        }
    }

    /// <summary>
    /// Shows either the button or its lock for each booster. The array needs an entry for every
    /// slot of boosterButton, five by default.
    /// </summary>
    public void BoosterButtonsSet(bool[] usable)
    {
        for (int i = 0; i < boosterButton.Length; i++)
        {
            boosterButton[i]?.SetActive(usable[i]);
            boosterLock[i]?.SetActive(!usable[i]);
        }
    }

    /// <summary>
    /// Hides the star effects along with the hands and booster markers.
    /// </summary>
    public void HideTutorialHands()
    {
        for (int i = 0; i < tutorialHand.Length; i++) tutorialHand[i]?.SetActive(false);
        for (int i = 0; i < itemTutorialCounter.Length; i++) itemTutorialCounter[i]?.SetActive(false);
        for (int i = 0; i < 3; i++) starIntroEffect[i]?.SetActive(false);
    }

    public void ShowTutorialHand(int booster, bool show) => tutorialHand[booster]?.SetActive(show);

    /// <summary>
    /// With replay, the banner is switched off and on, so it is activated anew even if it was
    /// already showing; without it, just the text changes.
    /// </summary>
    public void ComboShow(string text, bool replay)
    {
        comboCountLabel.text = text;
        if (replay)
        {
            comboCountObject.SetActive(false);
            comboCountObject.SetActive(true);
        }
    }

    public void GaugeFill(int num, float value)
    {
        if (itemGaugeImage[num] != null) itemGaugeImage[num].fillAmount = value;
    }

    /// <summary>
    /// The mask and the counter are never both shown: a full gauge shows the mask, any other the
    /// counter.
    /// </summary>
    public void GaugeReady(int num, bool full)
    {
        itemButtonMask[num]?.SetActive(full);
        itemCounterObject[num]?.SetActive(!full);
    }

    public void ReplayBoomPopup()
    {
        // A popup that is already active is left to run and is not restarted.
        if (boomPopUp == null || boomPopUp.ActiveSelf) return;
        boomPopUp.SetActive(false);
        boomPopUp.SetActive(true);
    }

    /// <summary>A star flies from the middle of the screen to its place on the score bar.</summary>
    public IEnumerator StarIntro(int n, WaitForSeconds delay, Marbleflume.Presentation.AudioManager audio)
    {
        var fx = starIntroEffect[n];
        if (fx == null) yield break;
        // The flight is measured in world units; the effect lives on the canvas, so convert with the camera's scale.
        var canvas = Canvas.Of(Scene);
        var cam = Scene.MainCamera;
        // Canvas units per world unit: orthographicSize is half the view's height, so a canvas
        // 1840 high with size 10 gives 92, the value also used when there is no canvas or camera.
        float unit = canvas != null && cam != null ? canvas.Size.Y / (2f * cam.orthographicSize) : 92f;
        fx.LocalScale = new Vector3(1.4f, 1.4f, 1f);
        fx.Position = new Vector3(0, 4f * unit, 0);
        fx.SetActive(true);
        audio.StarSoundPlay(n);
        yield return delay;
        var target = starIntroTarget[n].Position;
        // The direction is fixed once, after the delay, and has no Z part, so the star flies
        // straight and keeps its depth.
        var d = Vector3.Normalize(new Vector3(target.X - fx.Position.X, target.Y - fx.Position.Y, 0));
        while (true)
        {
            var p = fx.Position;
            float dist = new Vector2(target.X - p.X, target.Y - p.Y).Length() / unit;
            // Each frame covers 4 world units, less than the 6 of this radius, so the star cannot
            // jump past the target: from 9 units away it moves to 5 and stops.
            if (dist <= 6f) break;
            // The star shrinks as it nears: 100 units away gives scale 1.4, 50 gives 0.7.
            fx.LocalScale = new Vector3(dist * 0.014f, dist * 0.014f, 1f);
            fx.Position = p + d * 4f * unit;
            yield return null;
        }
        fx.SetActive(false);
        // The star on the bar lights up only now, so it does not show as won while the effect is
        // still flying.
        topStarImage[n].sprite = topStarSprite[1];
        audio.StarGetSoundPlay();
    }
}
