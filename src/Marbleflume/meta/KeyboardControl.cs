using System.Numerics;
using Marbleflume.Level;
using Marbleflume.Platform;
using Marbleflume.Shooter;

namespace Marbleflume.Meta;

/// <summary>
/// Play and menus without a mouse. In a level the player's keys (by default the arrows and A/D; the stick, the d-pad)
/// turn a pointer held at the aim direction, Space/Enter/A fire, Tab/X swaps, 1-4 and the shoulders load a booster.
/// Anywhere else the arrows walk the buttons of the window in front with a focus ring and Enter/A presses (Left and
/// Right move a focused slider); on the map they scroll it. B is the back key.
/// The mouse takes over again as soon as it moves.
/// </summary>
public sealed class KeyboardControl : Behaviour
{
    /// <summary>Degrees a second the aim turns, and in the fine mode (Shift or a trigger held).</summary>
    public const float TurnRate = 60f, FineTurnRate = 10f;
    /// <summary>The aim stays this far above the horizontal, well over the height a shot needs.</summary>
    public const float AimLimitDegrees = 8f;
    public const float StickDeadZone = 0.25f;
    /// <summary>Map scrolling in canvas units a second while a key is held, and one Page Up/Down.</summary>
    public const float MapScrollSpeed = 1400f, MapPage = 1200f;
    private const float RepeatDelay = 0.4f, RepeatEvery = 0.13f;

    public GameManager gameManager = null!;
    public UIManager uiManager = null!;
    public BubbleShooter bubbleShooter = null!;
    public SceneObject playArea = null!;
    public SceneObject focusRing = null!;
    public Button? swapButton, unloadButton;
    public Button?[] boosterButtons = new Button?[4];
    public UiFocus focus = null!;
    /// <summary>The text fields: while one takes typing, the keys are its own.</summary>
    public List<InputField> inputFields = new();

    /// <summary>The aim direction the keys hold, 0 right to 180 left; straight up at every level start.</summary>
    public float aimDegrees = 90f;
    /// <summary>The keys hold the shooter's pointer.</summary>
    public bool keyAiming;
    /// <summary>Keys or a pad were used last (not the mouse): the focus ring shows.</summary>
    public bool keyMode;

    /// <summary>Up (or the pad's Y) left the aim for the play screen's own buttons: pause, guide, swap, boosters, offers.</summary>
    public bool hudFocus;

    private int aimSetUp = -1;
    private Vector2 repeatDir;
    private float repeatIn;

    protected internal override void Update()
    {
        var input = Scene.Input;
        if (PointerUsed(input))
        {
            keyMode = false;
            StopKeyAim();
        }
        for (int i = 0; i < inputFields.Count; i++)
            if (inputFields[i].isFocused && inputFields[i].GameObject.ActiveInHierarchy) return;
        // A key being chosen on the controls page belongs to that choice.
        if (uiManager.KeyCaptureBusy) return;
        var keys = uiManager.keyBindings;
        bool used = KeysUsed(input, keys);
        if (used) keyMode = true;
        // A mouse player pays nothing for the keys: nothing to look at until one is pressed.
        if (!keyMode && !keyAiming && !used) return;
        bool alt = input.GetKey(Key.LeftAlt);
        // Alt+Enter belongs to the window (full screen).
        bool press = !alt && (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetPadDown(PadButton.A));

        if (InPlay())
        {
            if (hudFocus) PlayScreenButtons(input, press);
            else
            {
                focus.Clear();
                Play(input, keys, !alt && (keys.Pressed(input, KeyAction.Fire) || input.GetPadDown(PadButton.A)));
            }
        }
        else
        {
            hudFocus = false;
            StopKeyAim();
            Menus(input, press);
        }
        if (input.GetPadDown(PadButton.B) || input.GetPadDown(PadButton.Start)) uiManager.BackButton();
    }

    protected internal override void LateUpdate() => PlaceRing();

    /// <summary>A level is on screen and nothing stands in front of its play field.</summary>
    public bool InPlay()
    {
        var gm = gameManager;
        // A hint over the play field (a booster tutorial's pop-up) leaves the aim to the keys; a window does not.
        if (!gm.inGame || !playArea.ActiveInHierarchy || focus.WindowInFront()) return false;
        var canvas = Canvas.Of(Scene);
        var cam = Scene.MainCamera;
        if (canvas == null || cam == null) return false;
        // Just above the shooter, where a finger starts to aim.
        var p = bubbleShooter.GameObject.Position;
        var at = canvas.ScreenToCanvas(cam.WorldToScreenPoint(new Vector3(p.X, p.Y + 2f, 0f)));
        canvas.HitTest(at, out var top);
        return top == playArea;
    }

    private void Play(InputState input, KeyBindings keys, bool fire)
    {
        var gm = gameManager;
        var shooter = bubbleShooter;
        if (gm.playCount != aimSetUp)
        {
            aimSetUp = gm.playCount;
            aimDegrees = 90f;
        }
        float turn = 0f;
        if (keys.Held(input, KeyAction.AimLeft) || input.GetPad(PadButton.DpadLeft)) turn += 1f;
        if (keys.Held(input, KeyAction.AimRight) || input.GetPad(PadButton.DpadRight)) turn -= 1f;
        turn -= Stick(input.PadStick.X);
        turn = Math.Clamp(turn, -1f, 1f);
        bool fine = keys.Held(input, KeyAction.FineAim) || input.GetPad(PadButton.LeftTrigger) || input.GetPad(PadButton.RightTrigger);
        if (turn != 0f)
        {
            float rate = fine ? FineTurnRate : TurnRate;
            aimDegrees = Math.Clamp(aimDegrees + turn * rate * Scene.Time.unscaledDeltaTime, AimLimitDegrees, 180f - AimLimitDegrees);
        }
        if (turn != 0f || fire) keyAiming = true;

        if (keyAiming && !input.PointerHeld)
        {
            shooter.HoldPointerAt(aimDegrees);
            // The held finger touches again once the next shot is ready, so the guide shows between shots.
            bool ready = shooter.shootAble && !shooter.bubbleColorChanging;
            if (!shooter.pointerDown && (turn != 0f || fire || ready)) shooter.PointerDown();
            if (fire)
            {
                // The shot leaves along the aim of this very frame.
                shooter.DrawGuideLine();
                shooter.PointerUp();
            }
        }

        // Up is the way to the play screen's buttons unless the player gave it an action.
        if ((input.GetKeyDown(Key.Up) && !keys.Uses(Key.Up)) || input.GetPadDown(PadButton.Y))
        {
            // The play screen's buttons take the arrows until Down comes back past the lowest of them.
            StopKeyAim();
            hudFocus = true;
            repeatDir = new Vector2(0, 1);
            repeatIn = RepeatDelay;
            focus.Refresh();
            focus.FocusDefault();
            return;
        }
        if (keys.Pressed(input, KeyAction.Swap) || input.GetPadDown(PadButton.X)) Click(swapButton);
        for (int k = 0; k < 4; k++)
            if (keys.Pressed(input, KeyAction.Booster1 + k)) LoadBooster(k);
        if (input.GetPadDown(PadButton.RightShoulder)) CycleBooster(1);
        if (input.GetPadDown(PadButton.LeftShoulder)) CycleBooster(-1);
    }

    /// <summary>The booster's button; its own key again puts the coloured bubble back.</summary>
    private void LoadBooster(int k)
    {
        if (bubbleShooter.specialBubbleNumber == k) Click(unloadButton);
        else Click(boosterButtons[k]);
    }

    /// <summary>The shoulders step through the boosters that can be loaded, and the coloured bubble between the ends.</summary>
    private void CycleBooster(int step)
    {
        int at = bubbleShooter.specialBubbleNumber;
        for (int i = 0; i < 5; i++)
        {
            at += step;
            if (at > 3) at = -1;
            if (at < -1) at = 3;
            if (at == -1) { if (bubbleShooter.specialBubbleNumber != -1) Click(unloadButton); return; }
            if (bubbleShooter.SpecialBubbleAvailable(at)) { Click(boosterButtons[at]); return; }
        }
    }

    private static void Click(Button? b)
    {
        if (b == null || !b.GameObject.ActiveInHierarchy || !b.Enabled || !b.interactable) return;
        b.Invoke();
    }

    private void PlayScreenButtons(InputState input, bool press)
    {
        focus.Refresh();
        focus.FocusDefault();
        var dir = NavDirection(input);
        if (dir != Vector2.Zero && !focus.Move(dir))
        {
            if (dir.Y < 0f || focus.Candidates.Count == 0) { hudFocus = false; focus.Clear(); return; }
            if (dir.X != 0f) focus.Cycle(dir.X > 0 ? 1 : -1);
        }
        if (input.GetKeyDown(Key.Tab)) focus.Cycle(input.GetKey(Key.LeftShift) ? -1 : 1);
        if (press) focus.Press();
    }

    private void StopKeyAim()
    {
        if (!keyAiming) return;
        keyAiming = false;
        bubbleShooter.ReleaseHeldPointer();
    }

    private void Menus(InputState input, bool press)
    {
        if (!keyMode) { focus.Clear(); return; }
        focus.Refresh();
        var dir = NavDirection(input);
        if (MapInFront())
        {
            float scroll = 0f;
            if (input.GetKey(Key.Up) || input.GetPad(PadButton.DpadUp)) scroll += 1f;
            if (input.GetKey(Key.Down) || input.GetPad(PadButton.DpadDown)) scroll -= 1f;
            scroll += Stick(input.PadStick.Y);
            float units = Math.Clamp(scroll, -1f, 1f) * MapScrollSpeed * Scene.Time.unscaledDeltaTime;
            if (input.GetKeyDown(Key.PageUp)) units += MapPage;
            if (input.GetKeyDown(Key.PageDown)) units -= MapPage;
            if (units != 0f) ScrollMap(units);
            focus.FocusDefault();
            if (dir.X != 0f) focus.Cycle(dir.X > 0 ? 1 : -1);
            if (input.GetKeyDown(Key.Tab)) focus.Cycle(input.GetKey(Key.LeftShift) ? -1 : 1);
            if (press && !focus.Press()) uiManager.OnTouchShortcutBtn();
            return;
        }
        // A window came to the front: its main button takes the focus.
        focus.FocusDefault();
        // Left and Right move a focused slider a step; Up and Down leave it.
        var slider = focus.Focused?.GetComponent<Slider>();
        if (slider != null && dir.X != 0f) slider.Value += MathF.Sign(dir.X) * (slider.reversed ? -1f : 1f);
        else if (dir != Vector2.Zero && !focus.Move(dir) && dir.X != 0f) focus.Cycle(dir.X > 0 ? 1 : -1);
        if (input.GetKeyDown(Key.Tab)) focus.Cycle(input.GetKey(Key.LeftShift) ? -1 : 1);
        if (press) focus.Press();
    }

    /// <summary>The map is on screen with no window over its middle.</summary>
    private bool MapInFront()
    {
        var map = uiManager.mapScrollRect;
        if (map == null || !map.GameObject.ActiveInHierarchy) return false;
        var canvas = Canvas.Of(Scene)!;
        canvas.HitTest(Vector2.Zero, out var top);
        for (var o = top; o != null; o = o.Parent)
            if (o == map.GameObject) return true;
        return false;
    }

    private void ScrollMap(float canvasUnits)
    {
        var map = uiManager.mapScrollRect!;
        map.ScrollByNotches(canvasUnits / map.scrollSensitivity);
    }

    /// <summary>An arrow, d-pad or stick direction pressed this frame or held long enough to repeat (canvas axes, y up).</summary>
    private Vector2 NavDirection(InputState input)
    {
        Vector2 held = Vector2.Zero;
        if (input.GetKey(Key.Up) || input.GetPad(PadButton.DpadUp)) held = new Vector2(0, 1);
        else if (input.GetKey(Key.Down) || input.GetPad(PadButton.DpadDown)) held = new Vector2(0, -1);
        else if (input.GetKey(Key.Left) || input.GetPad(PadButton.DpadLeft)) held = new Vector2(-1, 0);
        else if (input.GetKey(Key.Right) || input.GetPad(PadButton.DpadRight)) held = new Vector2(1, 0);
        else
        {
            var s = input.PadStick;
            if (MathF.Abs(s.X) > 0.6f && MathF.Abs(s.X) >= MathF.Abs(s.Y)) held = new Vector2(MathF.Sign(s.X), 0);
            else if (MathF.Abs(s.Y) > 0.6f) held = new Vector2(0, MathF.Sign(s.Y));
        }
        // A tap inside one frame is a step too.
        if (held == Vector2.Zero)
        {
            repeatDir = Vector2.Zero;
            if (input.GetKeyDown(Key.Up) || input.GetPadDown(PadButton.DpadUp)) return new Vector2(0, 1);
            if (input.GetKeyDown(Key.Down) || input.GetPadDown(PadButton.DpadDown)) return new Vector2(0, -1);
            if (input.GetKeyDown(Key.Left) || input.GetPadDown(PadButton.DpadLeft)) return new Vector2(-1, 0);
            if (input.GetKeyDown(Key.Right) || input.GetPadDown(PadButton.DpadRight)) return new Vector2(1, 0);
            return Vector2.Zero;
        }
        if (held != repeatDir)
        {
            repeatDir = held;
            repeatIn = RepeatDelay;
            return held;
        }
        repeatIn -= Scene.Time.unscaledDeltaTime;
        if (repeatIn > 0f) return Vector2.Zero;
        repeatIn += RepeatEvery;
        return held;
    }

    private static float Stick(float v)
    {
        float a = MathF.Abs(v);
        return a <= StickDeadZone ? 0f : MathF.Sign(v) * (a - StickDeadZone) / (1f - StickDeadZone);
    }

    private static bool PointerUsed(InputState input)
    {
        var events = input.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var k = events[i].Kind;
            if (k == InputEventKind.PointerDown || k == InputEventKind.PointerMove || k == InputEventKind.Wheel) return true;
        }
        return false;
    }

    private static bool KeysUsed(InputState input, KeyBindings keys)
    {
        var events = input.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Kind == InputEventKind.PadDown) return true;
            if (e.Kind == InputEventKind.KeyDown && (e.Key is Key.Left or Key.Right or Key.Up or Key.Down or Key.Enter or Key.Space
                or Key.Tab or Key.PageUp or Key.PageDown || (keys.Uses(e.Key) && e.Key != Key.Escape)))
                return true;
        }
        return MathF.Abs(input.PadStick.X) > StickDeadZone || MathF.Abs(input.PadStick.Y) > StickDeadZone;
    }

    /// <summary>The ring sits on the focused control, over everything else, while the keys are in use.</summary>
    private void PlaceRing()
    {
        var f = focus.Focused;
        bool show = keyMode && f != null && f.ActiveInHierarchy;
        if (focusRing.ActiveSelf != show) focusRing.SetActive(show);
        if (!show) return;
        var (min, size) = UiFocus.RectOf(f!);
        var rect = focusRing.GetComponent<RectTransform>()!;
        const float margin = 20f;
        var centre = min + size * 0.5f;
        var want = size + new Vector2(margin * 2f, margin * 2f);
        if (rect.AnchoredPosition != centre) rect.AnchoredPosition = centre;
        if (rect.SizeDelta != want) rect.SizeDelta = want;
        var parent = focusRing.Parent!;
        if (parent.GetChild(parent.ChildCount - 1) != focusRing) focusRing.SetAsLastSibling();
    }
}
