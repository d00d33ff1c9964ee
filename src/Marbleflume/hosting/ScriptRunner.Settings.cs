using System.Text.Json;
using Marbleflume.Platform;

namespace Marbleflume.Hosting;

/// <summary>Script state of the settings and language, and typing into a shown input field.</summary>
public sealed partial class ScriptRunner
{
    /// <summary>Replaces the text of the shown input field on the object of that name.</summary>
    private string? Type(string name, string text)
    {
        var obj = FindShown(name) ?? Scene.Find(name);
        var field = obj?.GetComponent<InputField>();
        if (field == null) return "no input field named " + name;
        if (!obj!.ActiveInHierarchy) return "input field " + name + " is not shown";
        field.text = text;
        host.Step(1);
        return null;
    }

    partial void WriteSettings(Utf8JsonWriter w)
    {
        var ui = host.App.Ui!;
        w.WriteNumber("language", ui.languageManager?.languageIndex ?? 1);
        w.WriteStartObject("settings");
        w.WriteBoolean("sound", ui.soundOn);
        w.WriteBoolean("music", ui.musicOn);
        w.WriteBoolean("vibration", ui.vibrationOn);
        w.WriteBoolean("blind", ui.blindOn);
        w.WriteBoolean("notification", ui.notificationOn);
        w.WriteEndObject();
        w.WriteString("group", Game.csvReader.abTestGroup == "A" ? "A" : "B");
    }
}
