using System.Numerics;
using Marbleflume.Platform;

namespace Marbleflume.Meta;

/// <summary>
/// The interface size. A window (a screen-sized shade with its panel) is drawn larger or smaller about the screen's
/// centre: the shade is scaled and laid out on a canvas that much smaller, so it still covers the screen. A control
/// of the map or the play screen keeps to its edge of the screen and grows from there. Growth stops where the
/// largest part would leave the screen, so every size stays inside it; smaller always fits.
/// </summary>
public sealed class UiScaler
{
    /// <summary>How much of the screen the grown parts may fill.</summary>
    public const float Room = 0.98f;

    private readonly Canvas canvas;
    private readonly List<RectTransform> layers = new();
    private readonly List<(RectTransform rect, Vector2 basePosition, bool placed, int group)> controls = new();
    private readonly float[] groupScale;
    private readonly IReadOnlyList<SceneObject> together;
    private readonly Action? relayout;

    public float Scale { get; private set; } = 1f;

    /// <summary>
    /// Gathers what scales: screen-sized children of the canvas and of the screens (windows) and the fixed-size
    /// controls of the screens; `skip` names what must stay as it is (the map's own view, the play field, the focus ring).
    /// The controls of a screen in `together` share one scale, the largest all of them have room for, so they keep
    /// their places beside each other (the play screen's bars and the buttons over them). The play field's hints stay
    /// as they are: they point at the shooter, which the interface size does not move.
    /// </summary>
    public UiScaler(Canvas canvas, IReadOnlyList<SceneObject> screens, Func<SceneObject, bool> skip, Action? relayout,
        IReadOnlyList<SceneObject>? together = null)
    {
        this.canvas = canvas;
        this.relayout = relayout;
        this.together = together ?? Array.Empty<SceneObject>();
        groupScale = new float[this.together.Count];
        Gather(canvas.GameObject, screens, skip);
        for (int i = 0; i < screens.Count; i++) Gather(screens[i], screens, skip);
        canvas.Resized += Apply;
    }

    private void Gather(SceneObject parent, IReadOnlyList<SceneObject> screens, Func<SceneObject, bool> skip)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var o = parent.GetChild(i);
            var r = o.GetComponent<RectTransform>();
            if (r == null || skip(o) || Contains(screens, o)) continue;
            if (r.AnchorMin == Vector2.Zero && r.AnchorMax == Vector2.One && r.SizeDelta == Vector2.Zero) layers.Add(r);
            // The screens' controls are placed as well; the canvas's own (the message line) only grow, in their place.
            else if (r.AnchorMin == r.AnchorMax && (parent != canvas.GameObject || r.AnchorMin == new Vector2(0.5f, 0.5f)))
                controls.Add((r, r.AnchoredPosition, parent != canvas.GameObject, IndexOf(together, parent)));
        }
    }

    private static bool Contains(IReadOnlyList<SceneObject> list, SceneObject o) => IndexOf(list, o) >= 0;

    private static int IndexOf(IReadOnlyList<SceneObject> list, SceneObject o)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == o) return i;
        return -1;
    }

    /// <summary>Sets the interface size (1 = as built) and lays everything out for it.</summary>
    public void Set(float scale)
    {
        Scale = scale;
        Apply();
    }

    /// <summary>Lays every part out again for the current size and screen (after a resize, or a part was shown).</summary>
    public void Apply()
    {
        var c = canvas.Size;
        for (int i = 0; i < layers.Count; i++)
        {
            var layer = layers[i];
            float s = Fit(Scale, c, Needed(layer, c));
            layer.GameObject.LocalScale = new Vector3(s, s, 1f);
            // The shade keeps covering the screen: its own box is the screen at the shade's scale.
            var delta = c / s - c;
            if (Vector2.DistanceSquared(layer.SizeDelta, delta) > 1e-4f) layer.SizeDelta = delta;
        }
        for (int g = 0; g < groupScale.Length; g++) groupScale[g] = Scale;
        for (int i = 0; i < controls.Count; i++)
        {
            var (rect, _, _, group) = controls[i];
            if (group >= 0) groupScale[group] = MathF.Min(groupScale[group], Fit(Scale, c, rect.SizeDelta));
        }
        for (int i = 0; i < controls.Count; i++)
        {
            var (rect, basePosition, placed, group) = controls[i];
            var size = rect.SizeDelta;
            float s = group >= 0 ? groupScale[group] : Fit(Scale, c, size);
            rect.GameObject.LocalScale = new Vector3(s, s, 1f);
            if (!placed) continue;
            var a = rect.AnchorMin;
            var anchorPoint = (a - new Vector2(0.5f)) * c;
            var pivotShift = (new Vector2(0.5f) - rect.Pivot) * size;
            var centre = anchorPoint + basePosition + pivotShift;
            // Grows from its anchor: a corner button stays in its corner, a centred one about the screen's centre.
            var want = anchorPoint + (centre - anchorPoint) * s;
            var half = c * 0.5f - size * s * 0.5f;
            if (half.X >= 0 && MathF.Abs(centre.X) <= c.X * 0.5f - size.X * 0.5f + 0.5f) want.X = Math.Clamp(want.X, -half.X, half.X);
            if (half.Y >= 0 && MathF.Abs(centre.Y) <= c.Y * 0.5f - size.Y * 0.5f + 0.5f) want.Y = Math.Clamp(want.Y, -half.Y, half.Y);
            var position = want - pivotShift * s - anchorPoint;
            if (Vector2.DistanceSquared(rect.AnchoredPosition, position) > 1e-4f)
            {
                // A control slid away (a bar out of sight) stays that far from its new spot.
                var away = rect.Displacement;
                rect.AnchoredPosition = position;
                var p = rect.GameObject.LocalPosition;
                rect.GameObject.LocalPosition = new Vector3(p.X + away.X, p.Y + away.Y, p.Z);
            }
        }
        relayout?.Invoke();
    }

    /// <summary>The scale a part of that size gets: smaller as asked, larger only as far as the screen has room.</summary>
    public static float Fit(float scale, Vector2 screen, Vector2 needed)
    {
        if (scale <= 1f || needed.X <= 0f || needed.Y <= 0f) return scale;
        float room = MathF.Min(screen.X * Room / needed.X, screen.Y * Room / needed.Y);
        return Math.Clamp(MathF.Min(scale, room), 1f, scale);
    }

    /// <summary>The box a shade's shown contents need, centred on the screen, at scale 1.</summary>
    private static Vector2 Needed(RectTransform layer, Vector2 screen)
    {
        var need = Vector2.Zero;
        var o = layer.GameObject;
        for (int i = 0; i < o.ChildCount; i++)
        {
            var child = o.GetChild(i);
            if (!child.ActiveSelf) continue;
            var r = child.GetComponent<RectTransform>();
            if (r == null || r.AnchorMin != r.AnchorMax) continue;
            var size = r.SizeDelta;
            var centre = (r.AnchorMin - new Vector2(0.5f)) * screen + r.AnchoredPosition + (new Vector2(0.5f) - r.Pivot) * size;
            // A title ribbon or a close button may stand out of the panel: the box takes them in.
            var (lo, hi) = (centre - size * 0.5f, centre + size * 0.5f);
            for (int k = 0; k < child.ChildCount; k++)
            {
                var g = child.GetChild(k).GetComponent<RectTransform>();
                if (g == null || !g.GameObject.ActiveSelf || g.AnchorMin != g.AnchorMax) continue;
                var gc = centre + (g.AnchorMin - new Vector2(0.5f)) * size + g.AnchoredPosition + (new Vector2(0.5f) - g.Pivot) * g.SizeDelta;
                lo = Vector2.Min(lo, gc - g.SizeDelta * 0.5f);
                hi = Vector2.Max(hi, gc + g.SizeDelta * 0.5f);
            }
            // Parts hugging an edge need only their own size; centred ones their distance from the centre too.
            float w = r.AnchorMin.X == 0.5f ? 2f * MathF.Max(MathF.Abs(lo.X), MathF.Abs(hi.X)) : hi.X - lo.X;
            float h = r.AnchorMin.Y == 0.5f ? 2f * MathF.Max(MathF.Abs(lo.Y), MathF.Abs(hi.Y)) : hi.Y - lo.Y;
            need = Vector2.Max(need, new Vector2(w, h));
        }
        return need;
    }
}
