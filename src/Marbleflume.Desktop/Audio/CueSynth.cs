using static Marbleflume.Desktop.Dsp;

namespace Marbleflume.Desktop;

/// <summary>
/// The game's own sounds, made from code at start-up: one clip per cue (named as the sound manager's clip fields)
/// and two music loops. Clips peak well below full scale so that a fast wave of pops has headroom in the mix.
/// </summary>
internal static class CueSynth
{
    /// <summary>Every clip, by the sound manager's clip names.</summary>
    public static readonly string[] Clips =
    {
        "popSound", "bubbleSound", "glueSound", "shootSound", "getSound", "cloudSound", "starGetSound", "clickSound",
        "chainSound", "iceSound", "blackHoleSound", "errorSound", "bubbleRotateSound", "scrollSound",
        "specialBubbleSound_0", "specialBubbleSound_1", "specialBubbleSound_2", "specialBubbleSound_3",
        "starSound_0", "starSound_1", "starSound_2",
    };

    public static readonly string[] MusicTracks = { "mapMusic", "playMusic" };

    /// <summary>Renders one clip by name; null for a name that is not a clip.</summary>
    public static float[]? Render(string name)
    {
        var rng = new Random(name.Length * 7919 + name[0]);
        float[] b;
        switch (name)
        {
            case "popSound":
                // A bright, wet pop: a falling blip over a tiny click.
                b = Buffer(0.4f);
                Tone(b, 0, 0.12f, 1250, 420, 0.8f, 28f, 0.001f);
                Tone(b, 0, 0.08f, 2500, 840, 0.2f, 40f, 0.001f);
                Noise(b, rng, 0, 0.03f, 0.6f, 3500, 1800, 0.5f, 80f);
                Reverb(b, 0.12f, 0.6f);
                return Finish(b, 0.55f);
            case "bubbleSound":
                // The bubble settling into the board: a soft, round knock.
                b = Buffer(0.4f);
                Tone(b, 0, 0.16f, 330, 190, 0.9f, 26f, 0.002f);
                Tone(b, 0, 0.06f, 990, 570, 0.15f, 60f, 0.001f);
                Noise(b, rng, 0, 0.04f, 0.4f, 600, 300, 0.8f, 60f, lowPass: true);
                Reverb(b, 0.1f, 0.6f);
                return Finish(b, 0.5f);
            case "glueSound":
                // A sticky squelch: a wobbling low tone and a closing filter on noise.
                b = Buffer(0.5f);
                Tone(b, 0, 0.3f, 240, 110, 0.7f, 9f, 0.01f, Wave.Triangle, 0.18f, 22f);
                Noise(b, rng, 0.01f, 0.28f, 0.9f, 1400, 250, 1.2f, 9f, 0.02f);
                Reverb(b, 0.08f, 0.6f);
                return Finish(b, 0.5f);
            case "shootSound":
                // A short whoosh with a rising flick.
                b = Buffer(0.35f);
                Noise(b, rng, 0, 0.2f, 1f, 500, 4500, 1.1f, 9f, 0.03f);
                Tone(b, 0, 0.1f, 380, 1100, 0.3f, 18f, 0.004f, Wave.Triangle);
                return Finish(b, 0.5f);
            case "getSound":
                // Coins into the purse: a bright two-bell chime and a glitter of small bells.
                b = Buffer(1.2f);
                Bell(b, 0, Note(14), 0.5f, 7f);
                Bell(b, 0.09f, Note(21), 0.55f, 6f);
                for (int i = 0; i < 5; i++) Bell(b, 0.16f + i * 0.045f, Note(26 + (i % 3) * 3), 0.12f, 14f, 0.4f);
                Reverb(b, 0.25f);
                return Finish(b, 0.6f);
            case "cloudSound":
                // A soft puff of air.
                b = Buffer(0.6f);
                Noise(b, rng, 0, 0.4f, 1f, 700, 2200, 1.6f, 7f, 0.05f, lowPass: true);
                Noise(b, rng, 0.02f, 0.3f, 0.2f, 5000, 7000, 0.8f, 12f, 0.04f);
                Reverb(b, 0.15f);
                return Finish(b, 0.5f);
            case "starGetSound":
                // A star settling into the bar: three quick rising bells.
                b = Buffer(1.2f);
                Bell(b, 0, Note(24), 0.45f, 9f);
                Bell(b, 0.06f, Note(28), 0.4f, 9f);
                Bell(b, 0.12f, Note(31), 0.45f, 7f);
                Reverb(b, 0.25f);
                return Finish(b, 0.55f);
            case "clickSound":
                // A crisp, short tick for every button.
                b = Buffer(0.12f);
                Tone(b, 0, 0.04f, 1900, 1300, 0.6f, 90f, 0.0005f);
                Noise(b, rng, 0, 0.01f, 0.5f, 5000, 4000, 0.6f, 250f);
                return Finish(b, 0.4f);
            case "chainSound":
                // Steel links: two metallic clinks.
                b = Buffer(0.6f);
                foreach (var (at, g) in new[] { (0f, 0.6f), (0.075f, 0.4f) })
                {
                    Tone(b, at, 0.3f, 1870, 1860, g, 26f, 0.0005f);
                    Tone(b, at, 0.25f, 1870 * 2.76f, 1870 * 2.75f, g * 0.5f, 34f, 0.0005f);
                    Tone(b, at, 0.2f, 1870 * 4.1f, 1870 * 4.1f, g * 0.25f, 45f, 0.0005f);
                    Noise(b, rng, at, 0.015f, g * 0.8f, 6000, 5000, 0.5f, 150f);
                }
                Reverb(b, 0.15f, 0.7f);
                return Finish(b, 0.5f);
            case "iceSound":
                // Ice cracking: a sharp crackle and glassy high partials.
                b = Buffer(0.6f);
                for (int i = 0; i < 4; i++) Noise(b, rng, i * 0.018f, 0.04f, 0.7f - i * 0.12f, 7000, 3500, 0.4f, 60f);
                Bell(b, 0.005f, 3150, 0.22f, 16f, 0.4f);
                Bell(b, 0.03f, 4420, 0.15f, 18f, 0.35f);
                Reverb(b, 0.2f, 0.7f);
                return Finish(b, 0.5f);
            case "blackHoleSound":
                // Swallowed: a falling, swirling sweep into a low rumble.
                b = Buffer(1.2f);
                Tone(b, 0, 0.8f, 700, 55, 0.6f, 3f, 0.01f, Wave.Saw, 0.06f, 9f);
                Tone(b, 0, 0.8f, 350, 40, 0.5f, 3f, 0.01f, Wave.Sine, 0.08f, 5f);
                Noise(b, rng, 0, 0.7f, 0.3f, 1500, 120, 1f, 4f, 0.05f, lowPass: true);
                LowPass(b, 2500);
                Reverb(b, 0.2f);
                return Finish(b, 0.55f);
            case "errorSound":
                // Not allowed: two soft low buzzes, the second lower.
                b = Buffer(0.5f);
                Tone(b, 0, 0.13f, 233, 230, 0.5f, 6f, 0.006f, Wave.Square);
                Tone(b, 0.17f, 0.15f, 175, 172, 0.5f, 6f, 0.006f, Wave.Square);
                LowPass(b, 1800);
                return Finish(b, 0.45f);
            case "bubbleRotateSound":
                // The swap: a quick little roll up.
                b = Buffer(0.3f);
                Tone(b, 0, 0.07f, 560, 640, 0.5f, 25f, 0.002f, Wave.Triangle);
                Tone(b, 0.06f, 0.09f, 760, 880, 0.5f, 25f, 0.002f, Wave.Triangle);
                Reverb(b, 0.1f, 0.6f);
                return Finish(b, 0.4f);
            case "scrollSound":
                // A panel sliding in: a gentle swish up and away.
                b = Buffer(0.6f);
                Noise(b, rng, 0, 0.35f, 1f, 300, 3000, 1.3f, 5f, 0.1f);
                Reverb(b, 0.12f);
                return Finish(b, 0.45f);
            case "specialBubbleSound_0":
                // The bomb: a deep boom with a noisy blast that darkens as it dies.
                b = Buffer(1.4f);
                Noise(b, rng, 0, 0.9f, 1f, 3000, 120, 0.9f, 5f, 0.002f, lowPass: true);
                Tone(b, 0, 0.8f, 120, 32, 1f, 4.5f, 0.003f);
                Noise(b, rng, 0, 0.08f, 0.5f, 5000, 2000, 0.7f, 40f);
                Reverb(b, 0.2f);
                return Finish(b, 0.75f);
            case "specialBubbleSound_1":
                // The rainbow: a sparkling run up a pentatonic scale.
                b = Buffer(1.2f);
                int[] run = { 0, 2, 4, 7, 9, 12, 14, 16 };
                for (int i = 0; i < run.Length; i++) Bell(b, i * 0.045f, Note(15 + run[i]), 0.28f, 9f, 0.6f);
                Tone(b, 0, 0.5f, Note(3), Note(15), 0.15f, 3f, 0.05f, Wave.Triangle);
                Reverb(b, 0.3f);
                return Finish(b, 0.6f);
            case "specialBubbleSound_2":
                // Lightning: a crackling zap and a short thunder tail.
                b = Buffer(1.1f);
                for (int i = 0; i < 7; i++) Tone(b, i * 0.035f, 0.06f, 1600 - i * 120, 200, 0.3f, 30f, 0.0005f, Wave.Saw);
                Noise(b, rng, 0, 0.35f, 0.8f, 6000, 1500, 0.5f, 9f);
                Noise(b, rng, 0.12f, 0.7f, 0.7f, 400, 90, 1f, 4f, 0.03f, lowPass: true);
                Reverb(b, 0.18f);
                return Finish(b, 0.7f);
            case "specialBubbleSound_3":
                // The laser: a bright falling beam with a metallic edge.
                b = Buffer(0.9f);
                Tone(b, 0, 0.4f, 2200, 320, 0.6f, 4f, 0.002f, Wave.Sine, 0f, 6f, 1.2f, 1.5f);
                Tone(b, 0, 0.4f, 1100, 160, 0.25f, 5f, 0.002f, Wave.Square);
                LowPass(b, 5000);
                Reverb(b, 0.18f, 0.8f);
                return Finish(b, 0.6f);
            case "starSound_0":
            case "starSound_1":
            case "starSound_2":
                // The three stars rise: a major triad, one note each, the last with an octave sparkle.
                int star = name[^1] - '0';
                b = Buffer(1.6f);
                float f = Note(15 + new[] { 0, 4, 7 }[star]);
                Bell(b, 0, f, 0.55f, 4.5f, 1.2f);
                Bell(b, 0.01f, f * 2, 0.2f, 7f, 0.8f);
                if (star == 2) for (int i = 0; i < 4; i++) Bell(b, 0.08f + i * 0.05f, f * 2 * MathF.Pow(2, i / 4f), 0.1f, 12f, 0.4f);
                Reverb(b, 0.3f);
                return Finish(b, 0.55f);
            default:
                return null;
        }
    }

    /// <summary>A music loop by name ("mapMusic", "playMusic"); its last sample runs straight into its first.</summary>
    public static float[]? RenderMusic(string name) => name switch
    {
        "mapMusic" => MapLoop(),
        "playMusic" => PlayLoop(),
        _ => null,
    };

    // Chords as semitones from A4; both loops are eight bars long.
    private static float[] MapLoop()
    {
        // A calm walk over the map: C G Am F, pads, a plucked arpeggio and a soft bass.
        const float beat = 60f / 92f;
        int[][] chords = { new[] { -9, -5, -2 }, new[] { -14, -10, -7 }, new[] { -12, -9, -5 }, new[] { -16, -12, -9 } };
        int[] melody = { 7, -99, 3, 5, 7, 10, 7, -99, 5, -99, 2, 3, 5, 3, 2, -99, 3, -99, 0, 2, 3, 7, 5, -99, 0, -99, -2, 0, 3, 2, 0, -99 };
        var rng = new Random(92);
        return Loop(beat, 8, (b, bar) =>
        {
            float at = bar * beat * 4;
            var ch = chords[bar % 4];
            foreach (var n in ch)
            {
                Tone(b, at, beat * 4.2f, Note(n), Note(n), 0.05f, 0.5f, 0.35f, Wave.Triangle, 0.003f, 4f, release: 0.3f);
                Tone(b, at, beat * 4.2f, Note(n) * 1.004f, Note(n) * 1.004f, 0.035f, 0.5f, 0.4f, Wave.Sine, release: 0.3f);
            }
            for (int i = 0; i < 8; i++)
                Pluck(b, rng, at + i * beat / 2, beat * 1.5f, Note(ch[i % 3] + (i >= 4 ? 12 : 0)), 0.06f, 0.994f);
            Tone(b, at, beat * 1.9f, Note(ch[0] - 12), Note(ch[0] - 12), 0.12f, 2f, 0.01f, release: 0.1f);
            Tone(b, at + beat * 2, beat * 1.9f, Note(ch[0] - 12), Note(ch[0] - 12), 0.09f, 2f, 0.01f, release: 0.1f);
        }, (b) =>
        {
            for (int i = 0; i < melody.Length; i++)
                if (melody[i] > -99) Bell(b, i * beat, Note(melody[i] + 12), 0.07f, 4f, beat * 1.8f);
        }, 0.28f);
    }

    private static float[] PlayLoop()
    {
        // A livelier loop for play: Am F C G with a marimba line and a light shaker.
        const float beat = 60f / 112f;
        int[][] chords = { new[] { -12, -9, -5 }, new[] { -16, -12, -9 }, new[] { -9, -5, -2 }, new[] { -14, -10, -7 } };
        int[] line = { 0, 3, 7, 3, 12, 7, 3, 7 };
        var rng = new Random(112);
        return Loop(beat, 8, (b, bar) =>
        {
            float at = bar * beat * 4;
            var ch = chords[bar % 4];
            foreach (var n in ch) Tone(b, at, beat * 4.1f, Note(n), Note(n), 0.035f, 0.4f, 0.2f, Wave.Triangle, release: 0.25f);
            for (int i = 0; i < 8; i++)
            {
                float f = Note(ch[0] + line[i] + 12);
                Tone(b, at + i * beat / 2, beat * 0.9f, f, f, 0.07f, 9f, 0.002f);
                Tone(b, at + i * beat / 2, beat * 0.4f, f * 4, f * 4, 0.012f, 22f, 0.001f);
                Noise(b, rng, at + i * beat / 2, 0.05f, i % 2 == 0 ? 0.05f : 0.03f, 8000, 7000, 0.6f, 60f);
            }
            for (int i = 0; i < 4; i++) Tone(b, at + i * beat, 0.18f, 110, 48, i % 2 == 0 ? 0.16f : 0.08f, 16f, 0.002f);
            Tone(b, at, beat * 1.8f, Note(ch[0] - 12), Note(ch[0] - 12), 0.1f, 2.5f, 0.01f, release: 0.1f);
            Tone(b, at + beat * 2, beat * 1.8f, Note(ch[1] - 12), Note(ch[1] - 12), 0.08f, 2.5f, 0.01f, release: 0.1f);
        }, _ => { }, 0.26f);
    }

    /// <summary>Renders bars and a top line, adds a little room, then folds the tail that rang past the end back onto
    /// the start, so the loop joins without a seam.</summary>
    private static float[] Loop(float beat, int bars, Action<float[], int> bar, Action<float[]> top, float peak)
    {
        int length = (int)(beat * 4 * bars * Rate);
        var b = new float[length + 3 * Rate];
        for (int i = 0; i < bars; i++) bar(b, i);
        top(b);
        Reverb(b, 0.22f, 1.2f, 0.45f);
        var loop = new float[length];
        for (int i = 0; i < b.Length; i++) loop[i % length] += b[i];
        float max = 1e-9f;
        foreach (var v in loop) max = Math.Max(max, Math.Abs(v));
        for (int i = 0; i < loop.Length; i++) loop[i] *= peak / max;
        return loop;
    }
}
