using System.Collections;
using Marbleflume.Platform;

namespace Marbleflume.Level;

public sealed partial class GameManager
{
    /// <summary>No goal bubble is left.</summary>
    public void LevelClear()
    {
        if (clear) return;
        clear = true;
        StartCoroutine("LevelClearCoroutine", LevelClearCoroutine());
    }

    private IEnumerator LevelClearCoroutine()
    {
        yield return levelClearDelay;
        uiManager.ShowClearWindow();
    }

    /// <summary>The shots ran out: the move-more offers come first.</summary>
    public void PlusBubbleWindowOpen() => uiManager.FailPopupOpen();

    /// <summary>Leaves the clear window: back through the black fade to the map or into the next level.</summary>
    public void CloseClearWindow()
    {
        uiManager.LeaveLevel();
        GameEnd();
    }
}
