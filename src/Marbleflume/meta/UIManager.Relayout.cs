using System.Numerics;
using Marbleflume.Platform;

namespace Marbleflume.Meta;

public sealed partial class UIManager
{
    /// <summary>
    /// A new canvas shape moved the laid-out spots of the sliding play-screen parts: their in and out places follow,
    /// and each keeps the side it was on.
    /// </summary>
    public void InGamePanelsRelayout()
    {
        for (int i = 0; i < inGamePanel.Length; i++)
            if (inGamePanel[i] != null) Rebase(inGamePanel[i]!, ref inGamePanelIn[i], ref inGamePanelOut[i]);
        var plus = bubbleShooter.bubblePlusButton;
        if (plus != null) Rebase(plus, ref bubbleShooter.bubblePlusButtonIn, ref bubbleShooter.bubblePlusButtonOut);
    }

    /// <summary>Moves a slide's in place to the object's laid-out spot; the out place keeps its distance from it.</summary>
    internal static void Rebase(SceneObject o, ref Vector3 placeIn, ref Vector3 placeOut)
    {
        var rect = o.GetComponent<RectTransform>();
        if (rect == null) return;
        var away = placeOut - placeIn;
        var spot = rect.LayoutPosition;
        placeIn = new Vector3(spot.X, spot.Y, placeIn.Z);
        placeOut = placeIn + away;
    }
}
