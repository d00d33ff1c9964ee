using Marbleflume.Platform;

namespace Marbleflume.Meta;

/// <summary>
/// The windows on screen over the map or the play screen. Each name knows its panels; a window is open while
/// one of them is shown, and the one in front is the one drawn last, so the name the back key sees can never
/// differ from what the player sees. Leaving a screen closes every window opened on it.
/// </summary>
public sealed class WindowStack
{
    private sealed class Entry
    {
        public string name = "";
        public string screen = "";
        public bool seen;
        public double openedAt;
    }

    /// <summary>A name opened before its panel shows waits this long (the window guard) for the panel.</summary>
    public const double ShowWait = 0.6;

    private readonly List<Entry> open = new();
    private readonly List<Entry> spare = new();
    private readonly Dictionary<string, List<SceneObject>> panels = new();
    private readonly List<(SceneObject panel, string name)> all = new();
    private readonly HashSet<string> staying = new();

    /// <summary>Kept open while it returns true, even with no panel shown (the clear sequence before its window).</summary>
    public Func<string, bool>? holds;

    /// <summary>The names open, bottom to top.</summary>
    public int Count => open.Count;
    public string NameAt(int i) => open[i].name;

    /// <summary>Ties a panel to a window name; a name may have several (a pop-up and the window after it).</summary>
    public void Register(string name, SceneObject? panel)
    {
        if (panel == null) return;
        if (!panels.TryGetValue(name, out var list)) panels[name] = list = new List<SceneObject>();
        if (!list.Contains(panel)) list.Add(panel);
        all.Add((panel, name));
    }

    /// <summary>Windows that a change of screen leaves alone (consent must be answered wherever it was asked).</summary>
    public void Stays(string name) => staying.Add(name);

    public bool IsRegistered(string name) => panels.ContainsKey(name);

    public IReadOnlyList<SceneObject> PanelsOf(string name) => panels.TryGetValue(name, out var l) ? l : Array.Empty<SceneObject>();

    /// <summary>The shown panel of the name, or null.</summary>
    public SceneObject? ShownPanel(string name)
    {
        if (!panels.TryGetValue(name, out var list)) return null;
        for (int i = 0; i < list.Count; i++) if (list[i].ActiveInHierarchy) return list[i];
        return null;
    }

    public bool Contains(string name)
    {
        for (int i = 0; i < open.Count; i++) if (open[i].name == name) return true;
        return false;
    }

    /// <summary>Puts the name on top (moved there if it was already open).</summary>
    public void Push(string name, string screen, double now)
    {
        Remove(name);
        var e = spare.Count > 0 ? spare[^1] : new Entry();
        if (spare.Count > 0) spare.RemoveAt(spare.Count - 1);
        e.name = name;
        e.screen = screen;
        e.seen = ShownPanel(name) != null;
        e.openedAt = now;
        open.Add(e);
    }

    private void Remove(string name)
    {
        for (int i = open.Count - 1; i >= 0; i--)
            if (open[i].name == name) { spare.Add(open[i]); open.RemoveAt(i); }
    }

    /// <summary>
    /// Follows the screen: windows whose panels were hidden leave, panels shown without a name join.
    /// Returns true when anything changed. Allocates nothing in steady play.
    /// </summary>
    public bool Refresh(string screen, double now)
    {
        bool changed = false;
        for (int i = open.Count - 1; i >= 0; i--)
        {
            var e = open[i];
            if (!panels.ContainsKey(e.name)) continue;     // a name without a panel stays until the next change of screen
            if (ShownPanel(e.name) != null) { e.seen = true; continue; }
            if (holds != null && holds(e.name)) continue;
            if (!e.seen && now - e.openedAt < ShowWait) continue;
            spare.Add(e);
            open.RemoveAt(i);
            changed = true;
        }
        for (int i = 0; i < all.Count; i++)
        {
            var (panel, name) = all[i];
            if (!panel.ActiveInHierarchy || Contains(name)) continue;
            Push(name, screen, now);
            changed = true;
        }
        return changed;
    }

    /// <summary>The open window drawn in front, or null when none is open.</summary>
    public string? Front()
    {
        string? best = null;
        SceneObject? bestPanel = null;
        for (int i = 0; i < open.Count; i++)
        {
            var e = open[i];
            var p = ShownPanel(e.name);
            // A name without a shown panel is in front only by being opened later; panels go by drawing order.
            if (best == null || p == null || bestPanel == null || DrawnAfter(p, bestPanel))
            {
                best = e.name;
                bestPanel = p;
            }
        }
        return best;
    }

    /// <summary>Closes every window opened on the screen or built into its root, except those that stay.</summary>
    public void CloseScreen(string screen, SceneObject? root)
    {
        for (int i = open.Count - 1; i >= 0; i--)
        {
            var e = open[i];
            if (staying.Contains(e.name)) continue;
            bool mine = e.screen == screen;
            if (!mine && root != null)
            {
                var p = ShownPanel(e.name);
                mine = p != null && IsUnder(p, root);
            }
            if (!mine) continue;
            Hide(e.name);
            spare.Add(e);
            open.RemoveAt(i);
        }
        if (root == null) return;
        for (int i = 0; i < all.Count; i++)
            if (all[i].panel.ActiveSelf && !staying.Contains(all[i].name) && IsUnder(all[i].panel, root)) all[i].panel.SetActive(false);
    }

    private void Hide(string name)
    {
        if (!panels.TryGetValue(name, out var list)) return;
        for (int i = 0; i < list.Count; i++) list[i].SetActive(false);
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var x = o.Parent; x != null; x = x.Parent) if (x == root) return true;
        return false;
    }

    /// <summary>True when a is drawn after b: later in the scene's tree order, where the last drawn is in front.</summary>
    public static bool DrawnAfter(SceneObject a, SceneObject b)
    {
        if (a == b) return false;
        int da = Depth(a), db = Depth(b);
        var x = a; var y = b;
        // An object is drawn after its ancestors.
        while (da > db) { x = x.Parent!; da--; if (x == b) return true; }
        while (db > da) { y = y.Parent!; db--; if (y == a) return false; }
        while (x.Parent != y.Parent) { x = x.Parent!; y = y.Parent!; }
        var parent = x.Parent;
        if (parent == null) return false;
        var siblings = parent.Children;
        for (int i = 0; i < siblings.Count; i++)
        {
            if (siblings[i] == y) return true;
            if (siblings[i] == x) return false;
        }
        return false;
    }

    private static int Depth(SceneObject o)
    {
        int d = 0;
        for (var x = o.Parent; x != null; x = x.Parent) d++;
        return d;
    }
}
