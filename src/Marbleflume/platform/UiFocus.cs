using System.Numerics;

namespace Marbleflume.Platform;

/// <summary>
/// Keyboard and gamepad focus over the canvas's controls. A control can take the focus when a tap on its centre
/// would reach it (nothing in front of it, inside the screen), so only the window in front is walked. The arrows move
/// to the nearest control in their direction; Enter presses the focused one as a click would.
/// </summary>
public sealed class UiFocus
{
    private readonly Canvas canvas;
    private readonly List<SceneObject> candidates = new();
    private readonly List<int> groups = new();
    private int visited;
    private int frontGroup = int.MinValue;
    // The focus was put on the window's main control, not moved by the player: it follows the window while it slides in.
    private bool chosenByDefault;

    public UiFocus(Canvas canvas) => this.canvas = canvas;

    /// <summary>The focused control's object, or none.</summary>
    public SceneObject? Focused { get; private set; }

    /// <summary>A control that takes the focus first when its window comes to the front (the language in use).</summary>
    public Func<SceneObject, bool>? Preferred { get; set; }

    /// <summary>Controls that are never walked (the level buttons of the map, reached by scrolling instead).</summary>
    public Func<SceneObject, bool>? Skip { get; set; }

    /// <summary>
    /// Objects whose large children are windows (the canvas, the map, the play screen). Only the window in front is
    /// walked; the small controls around the screen (the map's buttons, the play screen's bars) count as one group behind every window.
    /// </summary>
    public List<SceneObject> WindowParents { get; } = new();

    /// <summary>Screen-sized panels that are no windows (the play field's touch area and what lies on it).</summary>
    public List<SceneObject> NotWindows { get; } = new();

    /// <summary>The controls that can take the focus now, in reading order (top to bottom, then left to right).</summary>
    public IReadOnlyList<SceneObject> Candidates => candidates;

    /// <summary>Gathers the reachable controls again; a focused control that is no longer reachable loses the focus.</summary>
    public void Refresh()
    {
        candidates.Clear();
        groups.Clear();
        visited = 0;
        Collect(canvas.GameObject, -1);
        int front = -1;
        for (int i = 0; i < groups.Count; i++) front = Math.Max(front, groups[i]);
        int w = 0;
        for (int i = 0; i < candidates.Count; i++)
            if (groups[i] == front) candidates[w++] = candidates[i];
        candidates.RemoveRange(w, candidates.Count - w);
        candidates.Sort(ByReadingOrder);
        if (front != frontGroup)
        {
            // Another window came to the front: it starts on its own main control.
            frontGroup = front;
            Focused = null;
        }
        if (Focused != null && !candidates.Contains(Focused)) Focused = null;
    }

    public void Clear()
    {
        Focused = null;
        frontGroup = int.MinValue;
    }

    public void Focus(SceneObject? o)
    {
        Focused = o != null && candidates.Contains(o) ? o : null;
        chosenByDefault = false;
    }

    /// <summary>A window (a screen-sized panel with a control in it) is open over the canvas, the map or the play screen.</summary>
    public bool WindowInFront()
    {
        if (OpensWindow(canvas.GameObject)) return true;
        for (int i = 0; i < WindowParents.Count; i++)
            if (WindowParents[i].ActiveInHierarchy && OpensWindow(WindowParents[i])) return true;
        return false;
    }

    private bool OpensWindow(SceneObject parent)
    {
        float half = canvas.Size.X * canvas.Size.Y * 0.5f;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var c = parent.GetChild(i);
            if (!c.ActiveSelf || WindowParents.Contains(c) || NotWindows.Contains(c)) continue;
            var (_, size) = RectOf(c);
            if (size.X * size.Y >= half && HasControl(c)) return true;
        }
        return false;
    }

    private static bool HasControl(SceneObject o)
    {
        if (!o.ActiveSelf) return false;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Button b && b.Enabled && b.interactable) return true;
            if (comps[i] is Toggle t && t.Enabled && t.interactable) return true;
        }
        for (int i = 0; i < o.ChildCount; i++)
            if (HasControl(o.GetChild(i))) return true;
        return false;
    }

    /// <summary>Focuses the window's main control when none has the focus: the largest, the first in reading order among equals.</summary>
    public bool FocusDefault()
    {
        if ((Focused != null && !chosenByDefault) || candidates.Count == 0) return false;
        SceneObject? best = null;
        float bestArea = 0f;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (Preferred != null && Preferred(candidates[i])) { best = candidates[i]; break; }
            var (_, size) = RectOf(candidates[i]);
            float area = size.X * size.Y;
            // Candidates are in reading order, so a control must be clearly larger to win over an earlier one.
            if (best == null || area > bestArea * 1.1f) { best = candidates[i]; bestArea = area; }
        }
        chosenByDefault = true;
        bool changed = Focused != best;
        Focused = best;
        return changed;
    }

    /// <summary>Moves the focus to the nearest control in the direction (canvas axes, y up); false when there is none.</summary>
    public bool Move(Vector2 dir)
    {
        if (Focused == null) return FocusDefault();
        var from = Centre(Focused);
        SceneObject? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            var o = candidates[i];
            if (o == Focused) continue;
            var d = Centre(o) - from;
            float along = Vector2.Dot(d, dir);
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            // A neighbour a few units off in the same row is not "below" it.
            if (along <= 8f || along < across * 0.25f) continue;
            // Straight ahead beats a closer control off to the side.
            float score = along + across * 2.5f;
            if (score < bestScore) { bestScore = score; best = o; }
        }
        if (best == null) return false;
        Focused = best;
        chosenByDefault = false;
        return true;
    }

    /// <summary>The next (or previous) control in reading order, wrapping round.</summary>
    public bool Cycle(int step)
    {
        if (candidates.Count == 0) return false;
        int at = Focused == null ? (step > 0 ? -1 : 0) : candidates.IndexOf(Focused);
        int n = candidates.Count;
        Focused = candidates[((at + step) % n + n) % n];
        chosenByDefault = false;
        return true;
    }

    /// <summary>Presses the focused control as a tap would: a button clicks, a toggle flips.</summary>
    public bool Press()
    {
        if (Focused == null) return false;
        var comps = Focused.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Button b) { if (!b.interactable) return false; b.Invoke(); return true; }
            if (comps[i] is Toggle t) { t.OnPointerUp(Centre(Focused), inside: true); return true; }
        }
        return false;
    }

    /// <summary>The control's rectangle in canvas units.</summary>
    public static (Vector2 min, Vector2 size) RectOf(SceneObject o) =>
        o.GetComponent<RectTransform>()?.CanvasRect ?? (Vector2.Zero, Vector2.Zero);

    private static Vector2 Centre(SceneObject o)
    {
        var (min, size) = RectOf(o);
        return min + size * 0.5f;
    }

    private static readonly Comparison<SceneObject> ByReadingOrder = ReadingOrder;

    private static int ReadingOrder(SceneObject a, SceneObject b)
    {
        var ca = Centre(a);
        var cb = Centre(b);
        // Rows are about a button's height apart; within one row, left to right.
        if (MathF.Abs(ca.Y - cb.Y) > 40f) return cb.Y.CompareTo(ca.Y);
        return ca.X.CompareTo(cb.X);
    }

    private void Collect(SceneObject o, int group)
    {
        if (!o.ActiveSelf) return;
        if (Skip != null && Skip(o)) return;
        int order = visited++;
        if (o.Parent != null && (o.Parent == canvas.GameObject || WindowParents.Contains(o.Parent)) && !WindowParents.Contains(o) && !NotWindows.Contains(o))
        {
            // A window covers most of the screen; later windows are drawn over earlier ones.
            var (_, size) = RectOf(o);
            if (size.X * size.Y >= canvas.Size.X * canvas.Size.Y * 0.5f) group = order;
        }
        if (Walkable(o)) { candidates.Add(o); groups.Add(group); }
        for (int i = 0; i < o.ChildCount; i++) Collect(o.GetChild(i), group);
    }

    private bool Walkable(SceneObject o)
    {
        var comps = o.Components;
        bool control = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Button b && b.Enabled && b.interactable) { control = true; break; }
            if (comps[i] is Toggle t && t.Enabled && t.interactable) { control = true; break; }
        }
        if (!control) return false;
        var (min, size) = RectOf(o);
        if (size.X <= 1f || size.Y <= 1f) return false;
        var c = min + size * 0.5f;
        var half = canvas.Size * 0.5f;
        if (c.X < -half.X || c.X > half.X || c.Y < -half.Y || c.Y > half.Y) return false;
        // Reached only if a tap on its centre would reach it.
        canvas.HitTest(c, out var top);
        return top == o;
    }
}
