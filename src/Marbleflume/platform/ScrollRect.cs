using System.Numerics;

namespace Marbleflume.Platform;

/// <summary>
/// A scroll view: the content rectangle moves inside the viewport by dragging, the mouse wheel and inertia,
/// stretching elastically past its ends and springing back. Positions are the content's anchored position;
/// it runs on real time so a paused game still scrolls.
/// </summary>
public sealed class ScrollRect : Behaviour, IPointerHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    /// <summary>Movement in canvas units before a press becomes a drag.</summary>
    public const float DragThreshold = 10f;

    private RectTransform? ownRect;
    private Vector2 vel;
    private bool pressing;        // a press inside the view is being tracked
    private bool pollingPress;    // a child handler holds the press; the pointer is followed from the input
    private IPointerHandler? pressHandler;
    private bool dragging;
    private Vector2 pressPoint;
    private Vector2 dragStartPointer;
    private Vector2 dragStartContent;
    private Vector2 prevPosition;
    private Vector2 prevContentSize;
    private Vector2 prevViewSize;
    private bool hasPrev;
    private bool springX, springY;

    public RectTransform? content { get; set; }
    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public RectTransform? viewport { get => viewportRect; set => Set(ref viewportRect, value, Invalidation.Transform); }
    private RectTransform? viewportRect;
    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    public MovementType movementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds the spring takes to pull the content back inside.</summary>
    public float elasticity { get; set; } = 0.1f;
    public bool inertia { get; set; } = true;
    /// <summary>Fraction of the speed left after one second of gliding.</summary>
    public float decelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units moved per wheel notch.</summary>
    public float scrollSensitivity { get; set; } = 160f;
    /// <summary>Whether the renderer and hit tests should cut the viewport's children at its rectangle.</summary>
    public bool clip { get => clipping; set => Set(ref clipping, value, Invalidation.Transform); }
    private bool clipping = true;

    /// <summary>Raised with the normalized position whenever the content moved or the rectangles changed size.</summary>
    public Action<Vector2>? onValueChanged { get; set; }

    /// <summary>Content speed in its anchored units per second.</summary>
    public Vector2 velocity { get => vel; set => vel = value; }

    public bool IsDragging => dragging;

    public RectTransform Viewport => viewport ?? (ownRect ??= GameObject.GetComponent<RectTransform>())
        ?? throw new InvalidOperationException("scroll view needs a rectangle");

    /// <summary>The viewport's rectangle in canvas coordinates, for clipping.</summary>
    public (Vector2 min, Vector2 size) ClipRect => Viewport.CanvasRect;

    protected override void Awake() => ownRect = GameObject.GetComponent<RectTransform>();

    protected override void OnDisable()
    {
        EndPress();
        velocity = Vector2.Zero;
    }

    public void StopMovement() => velocity = Vector2.Zero;

    // ---------- normalized position ----------

    /// <summary>0 = left / bottom, 1 = right / top.</summary>
    public Vector2 normalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    public float horizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(value, 0); }
    public float verticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(value, 1); }

    private float GetNormalized(int axis)
    {
        if (content == null) return 0f;
        GetBounds(out var vMin, out var vMax, out var cMin, out var cMax);
        float vm = Get(vMin, axis), cm = Get(cMin, axis);
        float hidden = (Get(cMax, axis) - cm) - (Get(vMax, axis) - vm);
        if (hidden <= 0f) return vm > cm ? 1f : 0f;
        return (vm - cm) / hidden;
    }

    private void SetNormalized(float value, int axis)
    {
        if (content == null) return;
        GetBounds(out var vMin, out var vMax, out var cMin, out var cMax);
        float vm = Get(vMin, axis), cm = Get(cMin, axis);
        float hidden = (Get(cMax, axis) - cm) - (Get(vMax, axis) - vm);
        float delta = (vm - value * hidden) - cm;
        if (MathF.Abs(delta) <= 0.01f) return;
        var pos = content.AnchoredPosition;
        float scale = Get(ParentScale(), axis);
        if (axis == 0) pos.X += delta / scale; else pos.Y += delta / scale;
        content.AnchoredPosition = pos;
        if (axis == 0) vel.X = 0; else vel.Y = 0;
    }

    /// <summary>Raises the value-changed event now with the current normalized position.</summary>
    public void RaiseValueChanged()
    {
        RecordPrev();
        onValueChanged?.Invoke(normalizedPosition);
    }

    // ---------- pointer ----------

    public void OnPointerDown(Vector2 p) => BeginPress(p, null, false);
    public void OnDrag(Vector2 p) { if (pressing && !pollingPress) Track(p); }
    public void OnPointerUp(Vector2 p, bool inside) { if (!pollingPress) EndPress(); }

    /// <summary>Whether a press held by this handler may turn into a scroll of an enclosing scroll view.</summary>
    public static bool HandsOverDrag(IPointerHandler h) => h is Button or Toggle;

    /// <summary>The scroll view that takes drags starting on this object: the nearest one on it or above it.</summary>
    public static ScrollRect? NearestFor(SceneObject? o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var s = p.GetComponent<ScrollRect>();
            if (s != null && s.IsActiveAndEnabled) return s;
        }
        return null;
    }

    /// <summary>
    /// True when the object is the viewport of a clipping scroll view and the point lies outside it,
    /// so its children must not be hit (or drawn) there.
    /// </summary>
    public static bool ClipsChildren(SceneObject o, Vector2 canvasPoint)
    {
        var s = ClipperOf(o);
        return s != null && !s.Viewport.Contains(canvasPoint);
    }

    /// <summary>The clipping scroll view whose viewport is this object, if any.</summary>
    public static ScrollRect? ClipperOf(SceneObject o)
    {
        var s = o.GetComponent<ScrollRect>();
        if (s != null && s.clip && s.Enabled && s.Viewport.GameObject == o) return s;
        if (o.Parent != null)
        {
            s = o.Parent.GetComponent<ScrollRect>();
            if (s != null && s.clip && s.Enabled && s.viewport != null && s.viewport.GameObject == o) return s;
        }
        return null;
    }

    private void BeginPress(Vector2 p, IPointerHandler? handler, bool polling)
    {
        pressing = true;
        pollingPress = polling;
        pressHandler = handler;
        dragging = false;
        pressPoint = p;
        velocity = Vector2.Zero; // a touch stops the glide
    }

    private void Track(Vector2 p)
    {
        if (content == null) return;
        if (!dragging)
        {
            var moved = p - pressPoint;
            float along = (horizontal ? moved.X * moved.X : 0f) + (vertical ? moved.Y * moved.Y : 0f);
            if (along < DragThreshold * DragThreshold) return;
            dragging = true;
            dragStartPointer = p;
            dragStartContent = content.AnchoredPosition;
            if (pressHandler != null)
            {
                // The child loses the press so the release does not click it.
                var h = pressHandler;
                pressHandler = null;
                Canvas.Of(Scene)?.CancelPress();
                h.OnPointerUp(p, false);
            }
        }
        var scale = ParentScale();
        var target = dragStartContent + (p - dragStartPointer) / scale;
        var pos = content.AnchoredPosition;
        if (horizontal) pos.X = target.X;
        if (vertical) pos.Y = target.Y;
        if (movementType != MovementType.Unrestricted)
        {
            var off = CalculateOffset((pos - content.AnchoredPosition) * scale);
            GetBounds(out var vMin, out var vMax, out _, out _);
            var view = vMax - vMin;
            if (movementType == MovementType.Clamped) pos += off / scale;
            else
            {
                // Past an end the content follows the finger less and less.
                if (off.X != 0) pos.X += (off.X - RubberDelta(off.X, view.X)) / scale.X;
                if (off.Y != 0) pos.Y += (off.Y - RubberDelta(off.Y, view.Y)) / scale.Y;
            }
        }
        if (pos != content.AnchoredPosition) content.AnchoredPosition = pos;
    }

    private void EndPress()
    {
        pressing = false;
        pollingPress = false;
        pressHandler = null;
        dragging = false;
    }

    private static float RubberDelta(float over, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(over) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(over);

    protected internal override void Update()
    {
        var canvas = Canvas.Of(Scene);
        if (canvas == null || content == null) return;
        var input = Scene.Input;
        var p = canvas.ScreenToCanvas(input.PointerPosition);

        if (input.PointerPressedThisFrame && !pressing)
        {
            // A button under the finger got the press; follow it so a drag can take it over.
            var h = canvas.HitTest(p, out var obj);
            if (h != null && obj != null && HandsOverDrag(h) && obj != GameObject && NearestFor(obj) == this && Viewport.Contains(p))
                BeginPress(p, h, true);
        }
        if (pollingPress)
        {
            if (input.PointerHeld) Track(p);
            else EndPress();
        }

        if (input.Wheel != 0f && !dragging && Viewport.Contains(p))
        {
            canvas.HitTest(p, out var over);
            if (over != null && NearestFor(over) == this) Wheel(input.Wheel);
        }
    }

    /// <summary>Scrolls as that many turns of the wheel would (positive shows what lies above), for keys and pads.</summary>
    public void ScrollByNotches(float notches) { if (content != null && notches != 0f) Wheel(notches); }

    private void Wheel(float notches)
    {
        var c = content!;
        var scale = ParentScale();
        // Wheel up shows what lies above (or to the left).
        float d = notches * scrollSensitivity;
        var pos = c.AnchoredPosition;
        if (vertical) pos.Y -= d / scale.Y;
        else if (horizontal) pos.X += d / scale.X;
        if (movementType != MovementType.Unrestricted) pos += CalculateOffset((pos - c.AnchoredPosition) * scale) / scale;
        velocity = Vector2.Zero;
        if (pos != c.AnchoredPosition) c.AnchoredPosition = pos;
    }

    protected internal override void LateUpdate()
    {
        if (content == null) return;
        float dt = Time.unscaledDeltaTime;
        var pos = content.AnchoredPosition;
        var scale = ParentScale();
        if (dt > 0f)
        {
            var off = CalculateOffset(Vector2.Zero);
            if (!dragging)
            {
                // A spring's sub-pixel remainder is dropped: far from the origin floats cannot close it, and it would eat later flings.
                SettleSpring(ref pos, ref off, scale, 0, ref springX);
                SettleSpring(ref pos, ref off, scale, 1, ref springY);
                if (pos != content.AnchoredPosition) content.AnchoredPosition = pos;
            }
            if (!dragging && (off != Vector2.Zero || velocity != Vector2.Zero))
            {
                var next = pos;
                for (int axis = 0; axis < 2; axis++)
                {
                    float o = Get(off, axis) / Get(scale, axis);
                    float v = Get(velocity, axis);
                    float x = Get(pos, axis);
                    if (movementType == MovementType.Elastic && o != 0f)
                    {
                        x = SmoothDamp(x, x + o, ref v, elasticity, dt);
                        if (MathF.Abs(v) < 1f) v = 0f;
                    }
                    else if (inertia)
                    {
                        v *= MathF.Pow(decelerationRate, dt);
                        if (MathF.Abs(v) < 1f) v = 0f;
                        x += v * dt;
                    }
                    else v = 0f;
                    Put(ref next, axis, x);
                    Put(ref vel, axis, v);
                }
                if (!horizontal) { next.X = pos.X; vel.X = 0; }
                if (!vertical) { next.Y = pos.Y; vel.Y = 0; }
                if (movementType == MovementType.Clamped) next += CalculateOffset((next - pos) * scale) / scale;
                if (next != pos) content.AnchoredPosition = next;
            }
            if (dragging && inertia)
            {
                var fresh = (content.AnchoredPosition - prevPosition) / dt;
                velocity = Vector2.Lerp(velocity, fresh, MathF.Min(1f, dt * 10f));
            }
        }
        var now = content.AnchoredPosition;
        var cs = content.Size;
        var vs = Viewport.Size;
        if (!hasPrev || now != prevPosition || cs != prevContentSize || vs != prevViewSize)
        {
            RecordPrev();
            onValueChanged?.Invoke(normalizedPosition);
        }
    }

    private void SettleSpring(ref Vector2 pos, ref Vector2 off, Vector2 scale, int axis, ref bool springing)
    {
        float o = Get(off, axis);
        if (MathF.Abs(o) >= 0.5f) { springing = movementType == MovementType.Elastic; return; }
        if (o != 0f) { Put(ref pos, axis, Get(pos, axis) + o / Get(scale, axis)); Put(ref off, axis, 0f); }
        if (springing) Put(ref vel, axis, 0f); // the spring has arrived; its leftover speed is not a fling
        springing = false;
    }

    private void RecordPrev()
    {
        if (content == null) return;
        hasPrev = true;
        prevPosition = content.AnchoredPosition;
        prevContentSize = content.Size;
        prevViewSize = Viewport.Size;
    }

    // ---------- geometry ----------

    private Vector2 ParentScale()
    {
        var parent = content!.GameObject.Parent;
        if (parent == null) return Vector2.One;
        var s = parent.LossyScale;
        return new Vector2(s.X == 0 ? 1 : s.X, s.Y == 0 ? 1 : s.Y);
    }

    /// <summary>View and content bounds in canvas units; a content smaller than the view counts as the view's size about its pivot.</summary>
    private void GetBounds(out Vector2 vMin, out Vector2 vMax, out Vector2 cMin, out Vector2 cMax)
    {
        var (vm, vs) = Viewport.CanvasRect;
        var (cm, cs) = content!.CanvasRect;
        vMin = vm; vMax = vm + vs;
        cMin = cm; cMax = cm + cs;
        var piv = content.Pivot;
        if (cs.X < vs.X) { float e = vs.X - cs.X; cMin.X -= e * piv.X; cMax.X += e * (1 - piv.X); }
        if (cs.Y < vs.Y) { float e = vs.Y - cs.Y; cMin.Y -= e * piv.Y; cMax.Y += e * (1 - piv.Y); }
    }

    /// <summary>How far (canvas units) the content, moved by delta, must move back to sit inside its limits.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var off = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return off;
        GetBounds(out var vMin, out var vMax, out var cMin, out var cMax);
        cMin += delta; cMax += delta;
        if (horizontal)
        {
            if (cMin.X > vMin.X) off.X = vMin.X - cMin.X;
            else if (cMax.X < vMax.X) off.X = vMax.X - cMax.X;
        }
        if (vertical)
        {
            if (cMax.Y < vMax.Y) off.Y = vMax.Y - cMax.Y;
            else if (cMin.Y > vMin.Y) off.Y = vMin.Y - cMin.Y;
        }
        return off;
    }

    /// <summary>A critically damped spring toward the target that never overshoots.</summary>
    private static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float k = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * k;
        float output = target + (change + temp) * k;
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            speed = 0f;
        }
        return output;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    private static void Put(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }
}
