namespace Marbleflume.Platform;

/// <summary>
/// Keeps at most one of its toggles on. Without `allowSwitchOff` the toggle that is on cannot be clicked off.
/// A toggle joins with the handler its change runs; the others are switched off quietly first.
/// </summary>
public sealed class ToggleGroup
{
    private readonly List<Toggle> toggles = new();

    public ToggleGroup(bool allowSwitchOff = false) { this.allowSwitchOff = allowSwitchOff; }

    public bool allowSwitchOff { get; }
    public IReadOnlyList<Toggle> Toggles => toggles;

    public void Add(Toggle toggle, Action<bool>? handler)
    {
        toggles.Add(toggle);
        toggle.onValueChanged = v =>
        {
            if (v)
            {
                for (int i = 0; i < toggles.Count; i++)
                    if (toggles[i] != toggle) toggles[i].SetIsOnWithoutNotify(false);
            }
            else if (!allowSwitchOff && !AnyOn())
            {
                toggle.SetIsOnWithoutNotify(true);
                return;
            }
            handler?.Invoke(v);
        };
    }

    public bool AnyOn()
    {
        for (int i = 0; i < toggles.Count; i++) if (toggles[i].isOn) return true;
        return false;
    }
}
