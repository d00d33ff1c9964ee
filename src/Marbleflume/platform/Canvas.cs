using System.Numerics;

namespace Marbleflume.Platform;

/// <summary>Receives the pointer when it is the topmost UI element under it.</summary>
public interface IPointerHandler
{
    void OnPointerDown(Vector2 canvasPoint);
    void OnDrag(Vector2 canvasPoint);
    void OnPointerUp(Vector2 canvasPoint, bool inside);
}

/// <summary>
/// The UI root: 1080 x 1920 reference units, widened or heightened to the window's shape so that
/// anchored panels hug the screen edges. Origin at the centre, y up. Routes the pointer to UI elements.
/// </summary>
public sealed class Canvas : Behaviour
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;
    private IPointerHandler? pressed;
    private SceneObject? pressedObject;
    private int lastW, lastH;
    private readonly List<(SceneObject obj, IPointerHandler h)> hitBuffer = new();

    public Vector2 Size { get; private set; } = new(ReferenceWidth, ReferenceHeight);
    /// <summary>Pixels per canvas unit.</summary>
    public float Scale { get; private set; } = 0.5f;

    /// <summary>Raised after the canvas changed size to fit a new window shape.</summary>
    public event Action? Resized;

    public static Canvas? Of(Scene scene) => scene.MainCanvas;

    protected override void Awake()
    {
        Scene.MainCanvas ??= this;
        Fit();
    }

    /// <summary>Fits the canvas to the screen: match width on tall screens, height on wide ones.</summary>
    public void Fit()
    {
        var s = Scene.Screen;
        lastW = s.Width; lastH = s.Height;
        float a = s.Height / (float)Math.Max(1, s.Width);
        Size = a >= ReferenceHeight / ReferenceWidth
            ? new Vector2(ReferenceWidth, ReferenceWidth * a)
            : new Vector2(ReferenceHeight / a, ReferenceHeight);
        Scale = s.Width / Size.X;
        for (int i = 0; i < GameObject.ChildCount; i++)
            GameObject.GetChild(i).GetComponent<RectTransform>()?.Relayout();
        Resized?.Invoke();
    }

    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        var s = Scene.Screen;
        return new Vector2(screen.X / s.Width * Size.X - Size.X / 2f, Size.Y / 2f - screen.Y / s.Height * Size.Y);
    }

    /// <summary>
    /// Checks the window's size and routes this frame's pointer presses and releases, in the order they came and
    /// each where it happened, so a quick tap inside one frame still clicks. Runs before updates.
    /// </summary>
    internal void ProcessPointer()
    {
        if (Scene.Screen.Width != lastW || Scene.Screen.Height != lastH) Fit();
        var input = Scene.Input;
        var events = input.Events;
        bool pressedNow = false;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Kind == InputEventKind.PointerDown)
            {
                var at = ScreenToCanvas(e.Position);
                pressed = HitTest(at, out pressedObject);
                pressed?.OnPointerDown(at);
                pressedNow = true;
            }
            else if (e.Kind == InputEventKind.PointerUp) Release(ScreenToCanvas(e.Position));
        }
        if (!pressedNow && input.PointerHeld && pressed != null) pressed.OnDrag(ScreenToCanvas(input.PointerPosition));
    }

    private void Release(Vector2 p)
    {
        if (pressed == null) return;
        var h = pressed;
        var obj = pressedObject!;
        pressed = null;
        pressedObject = null;
        bool inside = obj.ActiveInHierarchy && (obj.GetComponent<RectTransform>()?.Contains(p) ?? false);
        h.OnPointerUp(p, inside);
    }

    /// <summary>Cancels a press, as when the panel under the finger is hidden.</summary>
    public void CancelPress() { pressed = null; pressedObject = null; }

    /// <summary>The topmost active pointer handler under the point (last drawn wins).</summary>
    public IPointerHandler? HitTest(Vector2 canvasPoint, out SceneObject? obj)
    {
        hitBuffer.Clear();
        Collect(GameObject, canvasPoint);
        obj = null;
        if (hitBuffer.Count == 0) return null;
        var top = hitBuffer[hitBuffer.Count - 1];
        obj = top.obj;
        return top.h;
    }

    private void Collect(SceneObject o, Vector2 p)
    {
        if (!o.ActiveSelf) return;
        var rect = o.GetComponent<RectTransform>();
        if (rect != null)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is IPointerHandler h && (comps[i] is not Behaviour b || b.Enabled) && rect.Contains(p))
                {
                    if (comps[i] is Button btn && !btn.interactable) { hitBuffer.Add((o, BlockingHandler.Instance)); break; }
                    hitBuffer.Add((o, h));
                    break;
                }
                if (comps[i] is FillImage img && img.raycastTarget && img.enabled && rect.Contains(p))
                {
                    hitBuffer.Add((o, BlockingHandler.Instance));
                    break;
                }
            }
        }
        // Buttons scrolled out of a clipping view cannot be tapped.
        if (ScrollRect.ClipsChildren(o, p)) return;
        for (int i = 0; i < o.ChildCount; i++) Collect(o.GetChild(i), p);
    }

    private sealed class BlockingHandler : IPointerHandler
    {
        public static readonly BlockingHandler Instance = new();
        public void OnPointerDown(Vector2 p) { }
        public void OnDrag(Vector2 p) { }
        public void OnPointerUp(Vector2 p, bool inside) { }
    }
}

/// <summary>A button: a click is a press and release inside it. `Invoke` clicks it from code.</summary>
public sealed class Button : Behaviour, IPointerHandler
{
    public Action? onClick { get; set; }
    /// <summary>The press feedback (the click cue), heard before the button acts.</summary>
    public Action? clickCue { get; set; }
    public bool interactable { get; set; } = true;
    /// <summary>Held down: the button and what is on it are drawn darker.</summary>
    public bool isPressed { get => pressed; private set => Set(ref pressed, value, Invalidation.Colour); }
    private bool pressed;

    public void Invoke()
    {
        clickCue?.Invoke();
        onClick?.Invoke();
    }

    public void OnPointerDown(Vector2 p) { if (interactable) isPressed = true; }
    public void OnDrag(Vector2 p) { }

    public void OnPointerUp(Vector2 p, bool inside)
    {
        bool was = isPressed;
        isPressed = false;
        if (was && inside && interactable) Invoke();
    }

    protected override void OnDisable() => isPressed = false;
}

/// <summary>A touch area that reports raw down and up, like the play field's touch control.</summary>
public sealed class PointerArea : Behaviour, IPointerHandler
{
    public Action<Vector2>? down { get; set; }
    public Action<Vector2>? drag { get; set; }
    public Action<Vector2>? up { get; set; }
    public void OnPointerDown(Vector2 p) => down?.Invoke(p);
    public void OnDrag(Vector2 p) => drag?.Invoke(p);
    public void OnPointerUp(Vector2 p, bool inside) => up?.Invoke(p);
}

/// <summary>An on/off switch; clicking flips it and reports the new value.</summary>
public sealed class Toggle : Behaviour, IPointerHandler
{
    private bool value;
    public bool isOn { get => value; set { if (this.value == value) return; this.value = value; onValueChanged?.Invoke(value); } }
    public Action<bool>? onValueChanged { get; set; }
    /// <summary>A toggle that is not interactable ignores clicks; code may still switch it.</summary>
    public bool interactable { get; set; } = true;
    public void SetIsOnWithoutNotify(bool v) => value = v;
    public void OnPointerDown(Vector2 p) { }
    public void OnDrag(Vector2 p) { }
    public void OnPointerUp(Vector2 p, bool inside) { if (inside && interactable) isOn = !isOn; }
}

/// <summary>A horizontal slider from minValue to maxValue.</summary>
public sealed class Slider : Behaviour, IPointerHandler
{
    private float value;
    public float minValue { get; set; }
    public float maxValue { get; set; } = 1f;
    public bool wholeNumbers { get; set; }
    public Action<float>? onValueChanged { get; set; }

    public float Value
    {
        get => value;
        set
        {
            float v = Math.Clamp(value, minValue, maxValue);
            if (wholeNumbers) v = MathF.Round(v);
            if (v == this.value) return;
            this.value = v;
            onValueChanged?.Invoke(v);
        }
    }

    public float NormalizedValue => maxValue <= minValue ? 0 : (value - minValue) / (maxValue - minValue);

    /// <summary>The value grows to the left (a right-to-left language).</summary>
    public bool reversed { get; set; }
    /// <summary>A finger or the mouse holds the slider.</summary>
    public bool isDragging { get; private set; }
    /// <summary>The drag ended at this value.</summary>
    public Action<float>? onRelease { get; set; }

    public void OnPointerDown(Vector2 p) { isDragging = true; SetFrom(p); }
    public void OnDrag(Vector2 p) => SetFrom(p);
    public void OnPointerUp(Vector2 p, bool inside) { isDragging = false; onRelease?.Invoke(value); }
    protected override void OnDisable() => isDragging = false;

    private void SetFrom(Vector2 p)
    {
        var r = GameObject.GetComponent<RectTransform>();
        if (r == null) return;
        var (min, size) = r.CanvasRect;
        float k = size.X <= 0 ? 0 : Math.Clamp((p.X - min.X) / size.X, 0f, 1f);
        if (reversed) k = 1f - k;
        Value = minValue + k * (maxValue - minValue);
    }
}

/// <summary>A one-line text field; it takes typed characters while focused.</summary>
public sealed class InputField : Behaviour, IPointerHandler
{
    public string text { get; set; } = "";
    public int characterLimit { get; set; }
    public bool isFocused { get; set; }
    public Action<string>? onEndEdit { get; set; }

    public void OnPointerDown(Vector2 p) { }
    public void OnDrag(Vector2 p) { }
    public void OnPointerUp(Vector2 p, bool inside) { if (inside) isFocused = true; }

    protected internal override void Update()
    {
        if (!isFocused) return;
        var input = Scene.Input;
        for (int i = 0; i < input.Typed.Count; i++)
        {
            char c = input.Typed[i];
            if (char.IsControl(c)) continue;
            if (characterLimit > 0 && text.Length >= characterLimit) break;
            text += c;
        }
        if (input.GetKeyDown(Key.Backspace) && text.Length > 0) text = text[..^1];
        if (input.GetKeyDown(Key.Enter)) { isFocused = false; onEndEdit?.Invoke(text); }
    }
}
