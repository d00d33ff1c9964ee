using System.Numerics;
using Marbleflume.Platform;

namespace Marbleflume.Board;

/// <summary>
/// The dropped bubbles of one cascade show one pop-up with their sum where the first of them landed, kept above the
/// shooter's two bubbles: a "100" each piled into an unreadable row and covered the next-bubble preview.
/// </summary>
public sealed partial class CellManager
{
    /// <summary>Frames after the last drop during which the next one still joins its cascade's sum.</summary>
    public const int CascadeFrames = 45;
    /// <summary>How far above the shooter a pop-up stays, in world units: the loaded and next bubbles sit below.</summary>
    public const float PopupClearOfShooter = 2.2f;

    private int cascadePopup = -1, cascadeScore, cascadeFrame = int.MinValue / 2;
    private Vector3 cascadeAt;

    /// <summary>Adds a drop's points to its cascade's pop-up; false when no pop-up was free (the drop then scores nothing shown).</summary>
    public bool DropScorePopup(int points, Vector3 at, int colour)
    {
        var gm = gameManager;
        int now = Time.frameCount;
        bool joins = cascadePopup >= 0 && now - cascadeFrame <= CascadeFrames && gm.plusScorePool[cascadePopup].ActiveSelf;
        if (!joins)
        {
            int p = TakePlusScore();
            if (p < 0) return false;
            cascadePopup = p;
            cascadeScore = 0;
            cascadeAt = ClearOfShooter(at);
            var text = gm.plusScoreTextPool[p];
            if (colour < 0 || colour >= gm.resourceManager.bubbleColor.Length)
            {
                text.color = Color.white;
                gm.plusScoreOutLinePool[p].outlineColor = Color.black;
            }
            else
            {
                var c = gm.resourceManager.bubbleColor[colour];
                text.color = PopupTextColour(c);
                gm.plusScoreOutLinePool[p].outlineColor = c;
            }
        }
        cascadeScore += points;
        cascadeFrame = now;
        var popup = gm.plusScorePool[cascadePopup];
        // Shown again from the landing, so a growing sum stays where the drops are until the last has joined.
        popup.SetActive(false);
        popup.Position = cascadeAt;
        gm.plusScoreTextPool[cascadePopup].text = NumberText(cascadeScore);
        popup.SetActive(true);
        return true;
    }

    /// <summary>A pop-up position that keeps off the shooter and its next-bubble preview.</summary>
    public Vector3 ClearOfShooter(Vector3 at)
    {
        float floor = bubbleShooter.GameObject.Position.Y + PopupClearOfShooter;
        return at.Y < floor ? new Vector3(at.X, floor, at.Z) : at;
    }
}
