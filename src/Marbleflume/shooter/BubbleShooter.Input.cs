namespace Marbleflume.Shooter;

public sealed partial class BubbleShooter
{
    public int itemNoUseShootCount;
    public bool firstChange;

    /// <summary>A touch began on the play field.</summary>
    public void PointerDown() => pointerDown = true;

    /// <summary>The touch ended.</summary>
    public void PointerUp() => pointerDown = false;

    public void SpecialBubbleReady(int num) { }
    public void SpecialBubbleCancel() { }
}
