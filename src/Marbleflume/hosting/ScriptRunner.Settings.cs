/*
 * Types into an input field, drags a slider with simulated pointer input, and adds the settings to
 * the JSON that State builds. Type and MoveSlider return null on success or an error text, and
 * they step the host so that frames run on the new input before they return. WriteSettings writes
 * into the object State has already opened, so it must close whatever it opens itself and leave
 * that outer object open.
 */
using System.Numerics;
using System.Text.Json;
using Marbleflume.Platform;

namespace Marbleflume.Hosting;

/// <summary>Script state of the settings and language, and typing into a shown input field.</summary>
public sealed partial class ScriptRunner
{
    /// <summary>Replaces the text of the shown input field on the object of that name.</summary>
    private string? Type(string name, string text)
    {
        // A shown object wins over a hidden one of the same name; the fallback to Scene.Find lets
        // a hidden field be refused as not shown rather than as missing.
        var obj = FindShown(name) ?? Scene.Find(name);
        var field = obj?.GetComponent<InputField>();
        if (field == null) return "no input field named " + name;
        if (!obj!.ActiveInHierarchy) return "input field " + name + " is not shown";
        field.text = text;
        host.Step(1);
        return null;
    }

    /// <summary>The settings' sliders by name: the value of their first step and the size of a step, in the setting's units.</summary>
    private static readonly Dictionary<string, (int min, int step)> SliderUnits = new(StringComparer.Ordinal)
    {
        ["SoundVolumeSlider"] = (0, Meta.UIManager.VolumeStep),
        ["MusicVolumeSlider"] = (0, Meta.UIManager.VolumeStep),
        ["UiScaleSlider"] = (Meta.UIManager.UiScaleMin, Meta.UIManager.UiScaleStep),
    };

    /// <summary>Drags the shown slider's knob to the value (in the setting's units: percent) through the pointer, as a finger would.</summary>
    private string? MoveSlider(string name, string valueText)
    {
        var obj = FindShown(name);
        var slider = obj?.GetComponent<Slider>();
        if (obj == null || slider == null) return Scene.Find(name)?.GetComponent<Slider>() != null ? "slider " + name + " is not shown" : "no slider named " + name;
        // A slider without an entry counts in plain steps: it starts at 0 and one step is one
        // unit.
        var (min, step) = SliderUnits.TryGetValue(name, out var u) ? u : (0, 1);
        int value = Int(valueText);
        // The slider itself counts steps, so its maxValue is scaled to units. With min 50, step 10
        // and a maxValue of 10, the range is 50 to 150; 80 is accepted, while 75 leaves a
        // remainder of 5 and is refused.
        int max = min + (int)slider.maxValue * step;
        if (value < min || value > max || (value - min) % step != 0) return $"{name} takes {min} to {max} in steps of {step}";
        var canvas = Canvas.Of(Scene)!;
        var (low, size) = obj.GetComponent<RectTransform>()!.CanvasRect;
        Vector2 Screen(float k)
        {
            // A reversed slider has its low end on the far side, so fraction 0.3 lies at 0.7 of
            // the width.
            if (slider.reversed) k = 1f - k;
            var c = new Vector2(low.X + size.X * k, low.Y + size.Y * 0.5f);
            // Canvas coordinates start at the centre with Y up, screen pixels at the top left with
            // Y down: the canvas centre maps to half the screen's width and height, and the canvas
            // top to pixel row 0.
            return new Vector2((c.X + canvas.Size.X / 2) / canvas.Size.X * Scene.Screen.Width, (canvas.Size.Y / 2 - c.Y) / canvas.Size.Y * Scene.Screen.Height);
        }
        var from = Screen(slider.NormalizedValue);
        // Value 80 with min 50, step 10 and maxValue 10 is step 3, so the knob goes to fraction
        // 0.3.
        var to = Screen((value - min) / (float)step / slider.maxValue);
        Scene.Input.PointerDown(from);
        host.Step(1);
        // A frame runs after each of the six moves, so the drag is seen in progress; the last one
        // has i / 6 = 1 and lands exactly on the target before the release.
        for (int i = 1; i <= 6; i++)
        {
            Scene.Input.PointerPosition = Vector2.Lerp(from, to, i / 6f);
            host.Step(1);
        }
        Scene.Input.PointerUp(to);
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
        w.WriteNumber("soundVolume", ui.soundVolume);
        w.WriteNumber("musicVolume", ui.musicVolume);
        w.WriteNumber("uiScale", ui.uiScale);
        w.WriteBoolean("reducedMotion", ui.reducedMotion);
        w.WriteBoolean("fullscreen", Game.services.ScreenMode.Fullscreen);
        w.WriteStartObject("keys");
        for (int a = 0; a < Meta.KeyBindings.ActionCount; a++)
        {
            w.WriteStartArray(Meta.KeyBindings.Names[a]);
            for (int s = 0; s < Meta.KeyBindings.Slots; s++)
            {
                var k = ui.keyBindings.Get((Meta.KeyAction)a, s);
                // Unbound slots are left out, so an array can be shorter than Slots and an entry's
                // position does not tell its slot.
                if (k != Key.None) w.WriteStringValue(Meta.KeyBindings.KeyName(k));
            }
            w.WriteEndArray();
        }
        w.WriteEndObject();
        w.WriteEndObject();
        // Any group but "A" is reported as "B", the same rule by which CSVReader picks its folder.
        w.WriteString("group", Game.csvReader.abTestGroup == "A" ? "A" : "B");
    }
}
