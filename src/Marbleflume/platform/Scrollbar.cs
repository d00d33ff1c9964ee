using System.Numerics;

namespace Marbleflume.Platform;

/// <summary>
/// A vertical scrollbar: `value` 0 puts the handle at the top, 1 at the bottom. Pressing the track jumps
/// the handle under the pointer; dragging moves it.
/// </summary>
public sealed class Scrollbar : Behaviour, IPointerHandler
{
    private float value;
    private float grab = -1f;

    /// <summary>The handle's rectangle; it is placed inside the track from the value.</summary>
    public RectTransform? handleRect { get; set; }

    /// <summary>Part of the track the handle covers, 0..1.</summary>
    public float size { get; set; } = 0.2f;

    public Action<float>? onValueChanged { get; set; }

    public float Value
    {
        get => value;
        set
        {
            float v = Math.Clamp(value, 0f, 1f);
            if (v == this.value) return;
            this.value = v;
            PlaceHandle();
            onValueChanged?.Invoke(v);
        }
    }

    protected override void Start() => PlaceHandle();

    public void PlaceHandle()
    {
        if (handleRect == null) return;
        float s = Math.Clamp(size, 0.02f, 1f);
        float top = 1f - value * (1f - s);
        handleRect.Set(new Vector2(0f, top - s), new Vector2(1f, top), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
    }

    public void OnPointerDown(Vector2 p)
    {
        float t = TrackFraction(p);
        float s = Math.Clamp(size, 0.02f, 1f);
        float handleTop = value * (1f - s);
        // Grabbing the handle keeps its offset; the bare track centres the handle under the pointer.
        grab = t >= handleTop && t <= handleTop + s ? t - handleTop : s / 2f;
        MoveTo(t);
    }

    public void OnDrag(Vector2 p) { if (grab >= 0f) MoveTo(TrackFraction(p)); }
    public void OnPointerUp(Vector2 p, bool inside) => grab = -1f;

    private void MoveTo(float t)
    {
        float s = Math.Clamp(size, 0.02f, 1f);
        Value = s >= 1f ? 0f : (t - grab) / (1f - s);
    }

    /// <summary>Distance of the point from the track's top, as a part of its height.</summary>
    private float TrackFraction(Vector2 p)
    {
        var r = GameObject.GetComponent<RectTransform>();
        if (r == null) return 0f;
        var (min, sz) = r.CanvasRect;
        return sz.Y <= 0 ? 0f : Math.Clamp((min.Y + sz.Y - p.Y) / sz.Y, 0f, 1f);
    }
}
