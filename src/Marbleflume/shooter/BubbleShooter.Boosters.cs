/*
 * Keeps four booster stocks in step between memory, label and saved store. Loading reads each
 * stock, then passes it through the same change method with 0, so showing and saving share one
 * path.
 */
using Marbleflume.Platform;

namespace Marbleflume.Shooter;

public sealed partial class BubbleShooter
{
    public int[] specialBubbleCount = new int[4];
    public TextLabel?[] specialBubbleLabel = new TextLabel?[4];
    public int[] specialBubblePrice = { 12, 12, 12, 12 };
    public SceneObject?[] specialBubbleTutorial = new SceneObject?[4];

    /// <summary>Reads each stock and shows it, without reporting a gain.</summary>
    private void SpecialBubbleCountLoad()
    {
        for (int n = 0; n < 4; n++)
        {
            specialBubbleCount[n] = gameManager.store.GetInt("SPECIAL_BUBBLE_ITEMCOUNT_" + n, 1);
            // Adding 0 still draws the label and writes the store, so a default of 1 is saved on
            // the first load.
            SpecialBubbleCountControl(n, 0);
        }
    }

    /// <summary>Changes the stock of a booster; the only way stocks change.</summary>
    public void SpecialBubbleCountControl(int num, int value)
    {
        specialBubbleCount[num] += value;
        var label = specialBubbleLabel[num];
        if (label != null)
            label.text = specialBubbleCount[num] == 0 ? "+" : specialBubbleCount[num].ToString(System.Globalization.CultureInfo.InvariantCulture);
        gameManager.store.SetInt("SPECIAL_BUBBLE_ITEMCOUNT_" + num, specialBubbleCount[num]);
        // A negative change is reported too; only 0, as in loading, is skipped.
        if (value != 0) gameManager.ReportItemGain(num, value);
    }

    /// <summary>Hides every booster hint.</summary>
    public void HideBoosterTutorials()
    {
        for (int i = 0; i < specialBubbleTutorial.Length; i++) specialBubbleTutorial[i]?.SetActive(false);
    }
}
