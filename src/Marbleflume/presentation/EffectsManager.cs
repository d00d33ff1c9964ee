using System.Numerics;
using Marbleflume.Level;
using Marbleflume.Meta;
using Marbleflume.Platform;

namespace Marbleflume.Presentation;

/// <summary>
/// The moments that reward a shot, drawn over everything on the canvas: a short shake on a big cascade or a blast,
/// a burst of sparks on the clear banner and on every star that lands, confetti and a cheer for three stars, and
/// coins that fly into the balance when a reward is handed over. Every piece comes from pools made with the scene; an
/// effect with no free piece is skipped. With reduced motion there is no shake, no confetti, no flying coin and
/// sparks barely move; nothing ever blinks (each effect fades once).
/// </summary>
public sealed class EffectsManager : Behaviour
{
    public const int BigCascade = 10;
    public const int ShakeFrames = 18;
    /// <summary>Shake strength as a share of the screen's height.</summary>
    public const float CascadeShake = 0.008f, BlastShake = 0.012f;
    public const int BurstFrames = 42, ConfettiFrames = 150, CoinFrames = 38, CheerFrames = 130;

    public GameManager gameManager = null!;
    public UIManager uiManager = null!;
    public OutcomeScreens outcome = null!;
    public GameHud hud = null!;
    /// <summary>Where flying coins land: the map's coin counter.</summary>
    public SceneObject? coinTarget;
    public TextLabel? cheer;

    /// <summary>Spark bursts: each a root with its pieces.</summary>
    public Burst[] bursts = Array.Empty<Burst>();
    public Burst? confetti;
    public FillImage[] coins = Array.Empty<FillImage>();

    /// <summary>The picture's offset this frame in pixels; the window adds it to its own (haptic) shake.</summary>
    public Vector2 ShakeOffset { get; private set; }

    private int shakeLeft;
    private float shakeStrength;
    private int frame;

    private readonly int[] coinStart = new int[16];
    private readonly Vector2[] coinFrom = new Vector2[16], coinTo = new Vector2[16];
    private int coinsFlying;
    private int cheerFrame = -1;

    // What was on screen last frame, to see effects begin without hooks in the windows' code.
    private bool bannerShown, rewardShown;
    private int rewardShownFrame;
    public const int RewardCoinsDelay = 24;
    /// <summary>The counter the coins in flight are bound for; it bumps as each one lands.</summary>
    private SceneObject? coinCounter;
    private readonly bool[] clearStarShown = new bool[3];
    private readonly Sprite?[] topStar = new Sprite?[3];

    private bool Reduced => uiManager.reducedMotion;

    public sealed class Burst
    {
        public SceneObject root = null!;
        public FillImage[] pieces = Array.Empty<FillImage>();
        public Color[] palette = { Color.white };
        public int start = -1, length;
        public Vector2 at;
        public float reach;
        public bool rain;
        public bool Free => start < 0;
    }

    /// <summary>A turn ends: pops and drops together make a cascade; a big one shakes the picture.</summary>
    public void Cascade(int bubbles)
    {
        if (bubbles >= BigCascade) Shake(CascadeShake);
    }

    /// <summary>A booster's blast.</summary>
    public void Blast() => Shake(BlastShake);

    public void Shake(float strength)
    {
        if (Reduced) return;
        shakeStrength = shakeLeft > 0 ? Math.Max(shakeStrength, strength) : strength;
        shakeLeft = ShakeFrames;
    }

    /// <summary>Sparks from a canvas point, in the given colours; false when every burst is busy.</summary>
    public bool Sparks(Vector2 at, float reach, Color[] palette)
    {
        for (int i = 0; i < bursts.Length; i++)
        {
            var b = bursts[i];
            if (!b.Free) continue;
            Begin(b, at, Reduced ? reach * 0.2f : reach, palette, BurstFrames, false);
            return true;
        }
        return false;
    }

    /// <summary>Three stars: confetti rains over the clear window and the cheer pops up.</summary>
    public void Celebrate()
    {
        if (cheer != null)
        {
            cheerFrame = frame;
            cheer.GameObject.SetActive(true);
        }
        if (Reduced || confetti == null || !confetti.Free) return;
        var size = Canvas.Of(Scene)?.Size ?? new Vector2(1080, 1920);
        Begin(confetti, new Vector2(0, size.Y * 0.5f), size.X * 0.5f, Confetti, ConfettiFrames, true);
    }

    /// <summary>Coins fly from one canvas point to a counter, one after another.</summary>
    public void FlyCoins(Vector2 from, Vector2 to, int count, SceneObject? counter = null)
    {
        if (Reduced) return;
        coinCounter = counter ?? coinTarget;
        count = Math.Min(count, coins.Length);
        for (int i = 0, started = 0; i < coins.Length && started < count; i++)
        {
            if (coins[i].GameObject.ActiveSelf) continue;
            coinStart[i] = frame + 4 * started;
            coinFrom[i] = from;
            coinTo[i] = to;
            coins[i].GameObject.Position = new Vector3(from, 0);
            coins[i].color = Color.clear;
            coins[i].GameObject.SetActive(true);
            coinsFlying++;
            started++;
        }
    }

    public bool Busy => shakeLeft > 0 || coinsFlying > 0 || cheerFrame >= 0 || (confetti != null && !confetti.Free) || AnyBurst();

    private bool AnyBurst()
    {
        for (int i = 0; i < bursts.Length; i++) if (!bursts[i].Free) return true;
        return false;
    }

    private void Begin(Burst b, Vector2 at, float reach, Color[] palette, int length, bool rain)
    {
        b.start = frame;
        b.length = length;
        b.at = at;
        b.reach = reach;
        b.palette = palette;
        b.rain = rain;
        b.root.SetActive(true);
        b.root.SetAsLastSibling();
        Step(b);
    }

    protected internal override void Update()
    {
        frame++;
        Watch();
        if (shakeLeft > 0)
        {
            shakeLeft--;
            float k = shakeLeft / (float)ShakeFrames;
            float a = shakeStrength * Scene.Screen.Height * k * k;
            ShakeOffset = new Vector2(MathF.Sin(frame * 1.9f) * a, MathF.Cos(frame * 2.3f) * a * 0.6f);
        }
        else ShakeOffset = Vector2.Zero;
        for (int i = 0; i < bursts.Length; i++) if (!bursts[i].Free) Step(bursts[i]);
        if (confetti != null && !confetti.Free) Step(confetti);
        if (coinsFlying > 0) StepCoins();
        if (cheerFrame >= 0) StepCheer();
    }

    /// <summary>Starts the effects of what the windows just showed: the banner, the clear window's stars, the top bar's
    /// stars as their flights land, and the reward window's coins as it closes.</summary>
    private void Watch()
    {
        var o = outcome;
        bool banner = o.clearPopUp != null && o.clearPopUp.ActiveInHierarchy;
        if (banner && !bannerShown) Sparks(Centre(o.clearPopUp!), 420f, Gold);
        bannerShown = banner;

        for (int i = 0; i < 3; i++)
        {
            var st = o.clearWindowStar[i];
            bool shown = st != null && st.ActiveInHierarchy;
            if (shown && !clearStarShown[i])
            {
                Sparks(Centre(st!), 220f, Gold);
                if (i == 2) Celebrate();
            }
            clearStarShown[i] = shown;
            var top = hud.topStarImage[i];
            var sprite = top?.sprite;
            if (top != null && sprite != topStar[i] && sprite == hud.topStarSprite[1] && top.GameObject.ActiveInHierarchy) Sparks(Centre(top.GameObject), 120f, Gold);
            topStar[i] = sprite;
        }

        bool reward = o.rewardWindow != null && o.rewardWindow.ActiveInHierarchy;
        if (reward && !rewardShown) rewardShownFrame = frame;
        // Once the window has slid in, the won coins pour out of their icon into the balance.
        if (reward && frame - rewardShownFrame == RewardCoinsDelay && o.rewardCoinObject != null && o.rewardCoinObject.ActiveInHierarchy)
        {
            var balance = o.rewardWindowPanel?.FindChild("CoinBalance");
            if (balance != null) FlyCoins(Centre(o.rewardCoinObject), Centre(balance), 8, balance);
        }
        rewardShown = reward;
    }

    private void Step(Burst b)
    {
        int f = frame - b.start;
        // The celebration belongs to the clear window: it ends with it.
        if (f >= b.length || b.rain && !(outcome.clearWindow?.ActiveInHierarchy ?? false))
        {
            b.start = -1;
            b.root.SetActive(false);
            return;
        }
        float t = f / (float)b.length;
        var pieces = b.pieces;
        for (int i = 0; i < pieces.Length; i++)
        {
            var p = pieces[i];
            float r1 = Hash(i, 1), r2 = Hash(i, 2), r3 = Hash(i, 3);
            Vector2 pos;
            float alpha, spin;
            if (b.rain)
            {
                // Confetti: from above the top edge, drifting down and swaying, each piece in its own rhythm.
                float fall = (0.25f + 0.75f * r2) * t * 2.4f;
                pos = new Vector2(b.at.X + (r1 * 2 - 1) * b.reach + MathF.Sin(t * 9f + r3 * 6f) * 40f, b.at.Y + 80f - fall * b.reach * 1.8f);
                alpha = t < 0.8f ? 1f : (1f - t) / 0.2f;
                spin = (r3 - 0.5f) * 1400f * t;
            }
            else
            {
                float ang = (i + r1 * 0.6f) * MathF.Tau / pieces.Length;
                float ease = 1f - (1f - t) * (1f - t) * (1f - t);
                float dist = (0.5f + 0.5f * r2) * b.reach * ease;
                pos = b.at + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * dist + new Vector2(0, -60f * t * t);
                alpha = 1f - t * t;
                spin = (r3 - 0.5f) * 360f * t;
                float s = 1f - 0.5f * t;
                p.GameObject.LocalScale = new Vector3(s, s, 1);
            }
            p.GameObject.Position = new Vector3(pos, 0);
            p.GameObject.LocalRotation = spin;
            p.color = b.palette[i % b.palette.Length].WithAlpha(alpha);
        }
    }

    private void StepCoins()
    {
        for (int i = 0; i < coins.Length; i++)
        {
            var c = coins[i];
            if (!c.GameObject.ActiveSelf) continue;
            int f = frame - coinStart[i];
            if (f < 0) continue;
            if (f >= CoinFrames)
            {
                c.GameObject.SetActive(false);
                coinsFlying--;
                if (coinCounter != null) coinCounter.LocalScale = new Vector3(1.15f, 1.15f, 1);
                continue;
            }
            float t = f / (float)CoinFrames, e = t * t * (3 - 2 * t);
            var a = coinFrom[i];
            var b = coinTo[i];
            // A curve that rises first, so a row of coins reads as a stream rather than a line.
            var mid = (a + b) / 2 + new Vector2((i % 3 - 1) * 200f + 140f, 320f);
            var p = (1 - e) * (1 - e) * a + 2 * (1 - e) * e * mid + e * e * b;
            c.GameObject.Position = new Vector3(p, 0);
            float s = 1.1f - 0.4f * e;
            c.GameObject.LocalScale = new Vector3(s, s, 1);
            c.color = Color.white.WithAlpha(Math.Min(1f, f / 4f));
        }
        // The counter's bump eases back.
        if (coinCounter != null && coinCounter.LocalScale.X > 1f)
        {
            float s = Math.Max(1f, coinCounter.LocalScale.X - 0.02f);
            coinCounter.LocalScale = new Vector3(s, s, 1);
        }
    }

    private void StepCheer()
    {
        var o = cheer!.GameObject;
        int f = frame - cheerFrame;
        if (f >= CheerFrames || !(outcome.clearWindow?.ActiveInHierarchy ?? false))
        {
            o.SetActive(false);
            cheerFrame = -1;
            return;
        }
        // Pops up with a small overshoot, stays, then fades; held still with reduced motion.
        float s = Reduced ? 1f : f < 12 ? 1.25f * f / 12f : f < 20 ? 1.25f - 0.25f * (f - 12) / 8f : 1f;
        o.LocalScale = new Vector3(s, s, 1);
        float alpha = f < CheerFrames - 30 ? 1f : (CheerFrames - f) / 30f;
        cheer.color = cheer.color with { a = alpha };
        cheer.outlineColor = cheer.outlineColor with { a = alpha };
    }

    private static Vector2 Centre(SceneObject o)
    {
        var rt = o.GetComponent<RectTransform>();
        if (rt == null) return new Vector2(o.Position.X, o.Position.Y);
        var (min, size) = rt.CanvasRect;
        return min + size / 2;
    }

    private static float Hash(int i, int salt)
    {
        uint h = (uint)i * 0x9E3779B9u ^ (uint)salt * 0x85EBCA6Bu;
        h ^= h >> 16; h *= 0x7FEB352Du; h ^= h >> 15; h *= 0x846CA68Bu; h ^= h >> 16;
        return (h & 0xFFFFFF) / 16777216f;
    }

    public static readonly Color[] Gold = { Color.FromHex(0xFFE066), Color.FromHex(0xFFF6C0), Color.FromHex(0xFFB020) };
    public static readonly Color[] Confetti =
    {
        Color.FromHex(0xFF4D6D), Color.FromHex(0xFFD23F), Color.FromHex(0x3DDC97), Color.FromHex(0x4DA3FF), Color.FromHex(0xB36BFF), Color.FromHex(0xFF9F1C),
    };
}
