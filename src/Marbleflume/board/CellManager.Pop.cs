namespace Marbleflume.Board;

public sealed partial class CellManager
{
    /// <summary>Stops a running colour-pop sequence.</summary>
    public void StopColorPop() => StopCoroutine("ColorPopCoroutine");
}
