using System.Text.Json;

namespace Marbleflume.Hosting;

public sealed partial class ScriptRunner
{
    /// <summary>The tutorial in front (by window name, at once rather than after the back key's delay) and the booster tutorial's kind.</summary>
    private void WriteTutorials(Utf8JsonWriter w)
    {
        var front = host.App.Ui!.currentWindowReport;
        if (front.StartsWith("tutorial", StringComparison.Ordinal)) w.WriteString("tutorial", front);
        else w.WriteNull("tutorial");
        w.WriteNumber("itemTutorialNum", Game.itemTutorialNum);
    }
}
