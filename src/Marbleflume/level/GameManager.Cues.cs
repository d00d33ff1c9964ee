using Marbleflume.Presentation;

namespace Marbleflume.Level;

public sealed partial class GameManager
{
    public AudioManager audioManager = null!;

    /// <summary>Light impact: every wave of a colour pop, a refused level start.</summary>
    public void VibrationLight() { if (uiManager.vibrationOn) services.Haptics.Light(); }

    /// <summary>Medium impact: a lightning booster or a lightning bubble goes off, vibration switched on.</summary>
    public void VibrationMedium() { if (uiManager.vibrationOn) services.Haptics.Medium(); }

    /// <summary>The success pattern: a bomb booster goes off.</summary>
    public void VibrationSuccess() { if (uiManager.vibrationOn) services.Haptics.Success(); }
}
