using System.Globalization;
using Marbleflume.Platform;

namespace Marbleflume.Level;

/// <summary>The developers' hidden test buttons, shown only when the build's debug setting is on.</summary>
public sealed partial class GameManager
{
    /// <summary>The field the cleared-level test button reads.</summary>
    public InputField? testLevelInput;

    /// <summary>Deletes every saved key and quits, for a fresh start.</summary>
    public void OnTouchTestResetButton()
    {
        store.DeleteAll();
        QuitGame();
    }

    /// <summary>Stores the typed level as cleared and quits; empty, text, 0 or a negative number do nothing.</summary>
    public void OnTouchTestClearLevelButton()
    {
        var text = testLevelInput?.text ?? "";
        if (!int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int num) || num <= 0) return;
        store.SetInt("CLEAR_LEVEL", num);
        QuitGame();
    }
}
