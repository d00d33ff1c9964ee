using System.Numerics;
using Marbleflume.Platform;

namespace Marbleflume.Board;

/// <summary>
/// A cascade shows one pop-up with its sum: the pops of a turn where the first of them went (the landing), the
/// drops where the first of them fell, kept above the shooter's two bubbles. A pop-up each piled into an unreadable
/// row ("101101101") and the falling ones covered the next-bubble preview.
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
        bool plain = colour < 0 || colour >= gameManager.resourceManager.bubbleColor.Length;
        var c = plain ? Color.white : gameManager.resourceManager.bubbleColor[colour];
        return CascadeScorePopup(points, at, plain ? Color.white : PopupTextColour(c), plain ? Color.black : c);
    }

    /// <summary>Adds points to the cascade's one pop-up (a new one at `at` when none is showing); false when none was free.</summary>
    public bool CascadeScorePopup(int points, Vector3 at, Color text, Color outline)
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
            gm.plusScoreTextPool[p].color = text;
            gm.plusScoreOutLinePool[p].outlineColor = outline;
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

    /// <summary>The banner of a cleared level takes the running sum's place: the score bar already holds it.</summary>
    public void EndCascadePopup()
    {
        if (cascadePopup >= 0) gameManager.plusScorePool[cascadePopup].SetActive(false);
        cascadePopup = -1;
    }

    /// <summary>A pop-up position that keeps off the shooter and its next-bubble preview.</summary>
    public Vector3 ClearOfShooter(Vector3 at)
    {
        float floor = bubbleShooter.GameObject.Position.Y + PopupClearOfShooter;
        return at.Y < floor ? new Vector3(at.X, floor, at.Z) : at;
    }
}
