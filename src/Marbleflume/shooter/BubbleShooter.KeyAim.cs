using System.Numerics;

namespace Marbleflume.Shooter;

/// <summary>
/// Aiming without a mouse: the keys and the gamepad hold a pointer at the aim direction, so the guide line, the
/// target cell and the shot follow exactly the rules of a finger.
/// </summary>
public sealed partial class BubbleShooter
{
    /// <summary>How far from the shooter the held pointer sits: far enough that the camera's depth barely shortens its height.</summary>
    public const float HeldPointerDistance = 100f;

    /// <summary>The screen point a key-held pointer rests on; none while the mouse is the finger.</summary>
    public Vector2? heldPointer;

    /// <summary>The pointer the aim reads: the held one, else the mouse.</summary>
    private Vector2 AimPointer => heldPointer ?? Scene.Input.PointerPosition;

    /// <summary>Holds the pointer at the direction `degrees` (0 right, 90 straight up) from the shooter.</summary>
    public void HoldPointerAt(float degrees)
    {
        var cam = Scene.MainCamera;
        if (cam == null) return;
        float r = degrees * MathF.PI / 180f;
        var p = GameObject.Position;
        heldPointer = cam.WorldToScreenPoint(new Vector3(p.X + MathF.Cos(r) * HeldPointerDistance, p.Y + MathF.Sin(r) * HeldPointerDistance, 0f));
    }

    /// <summary>The held pointer goes away without a shot, as a finger slid off the screen; the mouse takes over.</summary>
    public void ReleaseHeldPointer()
    {
        if (heldPointer == null) return;
        heldPointer = null;
        if (!Scene.Input.PointerHeld) pointerDown = false;
    }

    /// <summary>The booster can be loaded now without opening its purchase window.</summary>
    public bool SpecialBubbleAvailable(int num)
    {
        var gm = gameManager;
        return (num == 0 && gm.itemGaugeValue[0] >= 1f) || (num == 3 && gm.itemGaugeValue[1] >= 1f)
            || num == gm.itemTutorialNum || specialBubbleCount[num] >= 1;
    }
}
