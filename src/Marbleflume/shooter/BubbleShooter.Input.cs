namespace Marbleflume.Shooter;

public sealed partial class BubbleShooter
{
    public int itemNoUseShootCount;
    public bool firstChange;

    /// <summary>A touch began on the play field.</summary>
    public void PointerDown()
    {
        pointerDown = true;
        // The third level's first touch retires the second level's hint for good.
        if (gameManager.level == 3) gameManager.store.SetBool("LEVEL_2_TUTORIAL", true);
        HideBoosterTutorials();
    }

    /// <summary>The touch ended: fire, then settle the target once more for the shot in flight.</summary>
    public void PointerUp()
    {
        pointerDown = false;
        if (!shootAble) return;
        ShootBubble();
        TargetCellControlSet();
    }

    public void SpecialBubbleReady(int num) { }
    public void SpecialBubbleCancel() { }
}
