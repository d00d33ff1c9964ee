using System.Collections;
using System.Globalization;
using Marbleflume.Platform;

namespace Marbleflume.Meta;

/// <summary>Tells the player, once the first screen is up, that the settings file was not used and which line is wrong.</summary>
public sealed class ConfigNotice : Behaviour
{
    public UIManager ui = null!;
    public int line;
    /// <summary>The text that names the line: the whole file, or only its [keys] table.</summary>
    public int row = TextRows.ConfigProblem;
    public bool shown;

    protected override void Start() => StartCoroutine(Show());

    private IEnumerator Show()
    {
        yield return new WaitForSecondsRealtime(1f);
        var text = ui.Text(row).Replace("{0}", line.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        // Twice in a row: long enough to read.
        for (int i = 0; i < 2; i++)
        {
            ui.ShowMessage(text);
            shown = true;
            yield return new WaitForSecondsRealtime(2.5f);
        }
    }
}
