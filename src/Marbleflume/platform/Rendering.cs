using System.Numerics;

namespace Marbleflume.Platform;

/// <summary>An RGBA colour with channels 0..1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1, 1);
    public static readonly Color black = new(0, 0, 0, 1);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static Color FromHex(uint rgb, float a = 1f) =>
        new(((rgb >> 16) & 0xff) / 255f, ((rgb >> 8) & 0xff) / 255f, (rgb & 0xff) / 255f, a);
    public Color WithAlpha(float alpha) => new(r, g, b, alpha);
}

/// <summary>A picture by id; the desktop's sprite generator paints one for each id.</summary>
public sealed class Sprite
{
    public Sprite(string id, float width = 1f, float height = 1f) { Id = id; Width = width; Height = height; }
    public string Id { get; }
    /// <summary>Size in the units of whoever draws it (world units, or canvas units for UI).</summary>
    public float Width { get; }
    public float Height { get; }
    public override string ToString() => Id;
}

/// <summary>Draws a sprite at the object's place. Nothing shows while `sprite` is none.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? sprite { get => spriteValue; set => Set(ref spriteValue, value); }
    private Sprite? spriteValue;
    public Color color { get => colorValue; set => Set(ref colorValue, value); }
    private Color colorValue = Color.white;
    public int sortingOrder { get => sortingOrderValue; set => Set(ref sortingOrderValue, value); }
    private int sortingOrderValue;
    /// <summary>Size override; zero uses the sprite's own size.</summary>
    public Vector2 size { get => sizeValue; set => Set(ref sizeValue, value); }
    private Vector2 sizeValue;
    public bool enabled { get => enabledValue; set => Set(ref enabledValue, value); }
    private bool enabledValue = true;
}

public enum TextAlign { Left, Center, Right }

/// <summary>A text with an optional outline. Size is in the units of the space it is drawn in.</summary>
public sealed class TextLabel : Component
{
    public string text { get => textValue; set => Set(ref textValue, value); }
    private string textValue = "";
    public Color color { get => colorValue; set => Set(ref colorValue, value); }
    private Color colorValue = Color.white;
    public Color outlineColor { get => outlineColorValue; set => Set(ref outlineColorValue, value); }
    private Color outlineColorValue = Color.clear;
    public float fontSize { get => fontSizeValue; set => Set(ref fontSizeValue, value); }
    private float fontSizeValue = 48f;
    public TextAlign alignment { get => alignmentValue; set => Set(ref alignmentValue, value); }
    private TextAlign alignmentValue = TextAlign.Center;
    public bool bold { get => boldValue; set => Set(ref boldValue, value); }
    private bool boldValue;
    public bool display { get => displayValue; set => Set(ref displayValue, value); }
    private bool displayValue;
    /// <summary>A font family by name, or null for the text font ("Thai" when Thai is chosen).</summary>
    public string? font { get => fontValue; set => Set(ref fontValue, value); }
    private string? fontValue;
    public int sortingOrder { get => sortingOrderValue; set => Set(ref sortingOrderValue, value); }
    private int sortingOrderValue;
    /// <summary>Width at which the text wraps; 0 for one line.</summary>
    public float wrapWidth { get => wrapWidthValue; set => Set(ref wrapWidthValue, value); }
    private float wrapWidthValue;
    /// <summary>Row of the text table this text shows, -1 for a text set by code.</summary>
    public int textRow { get; set; } = -1;
    /// <summary>Put in place of "{0}" in the row's text (a price, a count).</summary>
    public string? textArg { get; set; }
}

/// <summary>A UI picture; `fillAmount` crops it from the left (gauges) or radially.</summary>
public sealed class FillImage : Component
{
    public Sprite? sprite { get => spriteValue; set => Set(ref spriteValue, value); }
    private Sprite? spriteValue;
    public Color color { get => colorValue; set => Set(ref colorValue, value); }
    private Color colorValue = Color.white;
    public float fillAmount { get => fillAmountValue; set => Set(ref fillAmountValue, value); }
    private float fillAmountValue = 1f;
    public bool horizontal { get => horizontalValue; set => Set(ref horizontalValue, value); }
    private bool horizontalValue = true;
    public bool enabled { get => enabledValue; set => Set(ref enabledValue, value); }
    private bool enabledValue = true;
    public bool raycastTarget { get; set; }
}

/// <summary>Stand-in for a particle system: only its start colour matters to the game.</summary>
public sealed class ParticleEmitter : Component
{
    public Color startColor { get => startColorValue; set => Set(ref startColorValue, value); }
    private Color startColorValue = Color.white;
    public int burstCount { get => burstCountValue; set => Set(ref burstCountValue, value); }
    private int burstCountValue = 12;
    /// <summary>Frame on which the last burst began; the renderer animates from it.</summary>
    public int playFrame { get; private set; } = -1000;
    public void Play()
    {
        playFrame = Scene.Time.frameCount;
        Changed();
    }
}

/// <summary>
/// Stand-in for an animator: named triggers start a clip of fixed length in frames, and
/// an end event runs the callback the scene bound to that clip.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, (int frames, Action? onEnd, Action<float>? onFrame)> clips = new();
    public string? currentClip { get; private set; }
    public int clipFrame { get; private set; }
    public int clipLength { get; private set; }

    /// <summary>A clip: its length, its end event and what it moves each frame (given progress 0..1).</summary>
    public void DefineClip(string trigger, int frames, Action? onEnd = null, Action<float>? onFrame = null) => clips[trigger] = (frames, onEnd, onFrame);

    public void SetTrigger(string trigger)
    {
        if (!clips.TryGetValue(trigger, out var c)) return;
        currentClip = trigger;
        clipFrame = 0;
        clipLength = c.frames;
        if (c.frames <= 0) Finish();
    }

    public float Progress => clipLength <= 0 ? 1f : Math.Clamp(clipFrame / (float)clipLength, 0f, 1f);

    protected override void OnEnable()
    {
        // An object's default clip plays when it is shown, as an animator would.
        if (clips.ContainsKey("Show")) SetTrigger("Show");
    }

    protected internal override void Update()
    {
        if (currentClip == null) return;
        clipFrame++;
        clips[currentClip].onFrame?.Invoke(Progress);
        if (clipFrame >= clipLength) Finish();
    }

    private void Finish()
    {
        var name = currentClip!;
        currentClip = null;
        clips[name].onEnd?.Invoke();
    }
}
