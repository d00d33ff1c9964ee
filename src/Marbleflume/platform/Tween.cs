using System.Numerics;

namespace Marbleflume.Platform;

/// <summary>
/// Moves an object's local position with an ease-out in real time and reports the end. A UI rectangle moves
/// relative to its laid-out spot, so a window resized mid-move still ends where the layout now puts it.
/// </summary>
public sealed class Tween
{
    private readonly Vector3 from;
    private readonly Vector3 to;
    private readonly float duration;
    private readonly Action? onEnd;
    private readonly RectTransform? rect;
    private float elapsed;

    private Tween(SceneObject target, Vector3 to, float duration, Action? onEnd)
    {
        Target = target;
        rect = target.GetComponent<RectTransform>();
        from = target.LocalPosition;
        this.to = to;
        if (rect != null)
        {
            var spot = rect.LayoutPosition;
            var xy = new Vector3(spot.X, spot.Y, 0);
            from -= xy;
            this.to -= xy;
        }
        this.duration = duration;
        this.onEnd = onEnd;
    }

    private void Put(Vector3 p)
    {
        if (rect != null)
        {
            var spot = rect.LayoutPosition;
            p += new Vector3(spot.X, spot.Y, 0);
        }
        Target.LocalPosition = p;
    }

    public SceneObject Target { get; }
    public bool Done { get; internal set; }

    public static Tween Move(SceneObject target, Vector3 localTo, float seconds, Action? onEnd = null)
    {
        var t = new Tween(target, localTo, seconds, onEnd);
        target.Scene.AddTween(t);
        if (seconds <= 0f) t.Step(0f);
        return t;
    }

    internal void Step(float dt)
    {
        elapsed += dt;
        float k = duration <= 0f ? 1f : Math.Clamp(elapsed / duration, 0f, 1f);
        float e = 1f - (1f - k) * (1f - k) * (1f - k);
        Put(Vector3.Lerp(from, to, e));
        if (k >= 1f)
        {
            Put(to);
            Done = true;
            onEnd?.Invoke();
        }
    }
}
