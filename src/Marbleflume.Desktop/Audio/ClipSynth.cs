/*
 * Builds sound effects and one music loop by adding simple voices into float buffers. A clip
 * starts as silence from Buffer; Tone, NoiseBurst and Bell mix onto what is already there, and
 * ToWav turns finished samples into a file image. Mixing sets no limit on level, so overlapping
 * voices may pass 1 until ToWav scales them down. The noise comes from one shared generator, so
 * its samples depend on how many draws came before.
 */
namespace Marbleflume.Desktop;

/// <summary>Makes the game's short sound clips from sines, noise and envelopes, as 44.1 kHz mono samples.</summary>
internal static class ClipSynth
{
    /// <summary>
    /// Turns seconds into samples and is also written into the WAV header, so pitch and length hold
    /// only while both uses agree.
    /// </summary>
    public const int Rate = 44100;
    /// <summary>
    /// The fixed seed repeats the same noise on each run as long as the calls keep their order;
    /// adding or moving a NoiseBurst changes the noise in the clips rendered after it.
    /// </summary>
    private static readonly Random Noise = new(1234);

    public static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    /// <summary>A tone gliding from f0 to f1 with an attack/exponential-decay envelope, added into the buffer.</summary>
    public static void Tone(float[] b, float start, float length, float f0, float f1, float gain, float decay = 8f, float attack = 0.004f, int shape = 0, float vibrato = 0f)
    {
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        double phase = 0;
        // A voice longer than the buffer is cut at its end, but nothing guards the front, so start
        // must not be negative.
        for (int i = 0; i < n && s0 + i < b.Length; i++)
        {
            float t = i / (float)Rate, k = t / length;
            // The glide is even in pitch, not in hertz: 950 to 320 passes about 551 halfway, the
            // geometric mean. Both frequencies must therefore be above zero. Vibrato runs at 38
            // radians a second, about 6 Hz.
            float f = f0 * MathF.Pow(f1 / f0, k) * (1f + vibrato * MathF.Sin(t * 38f));
            // Summing the phase step by step keeps the wave continuous while the frequency moves;
            // computing it as f times t would bend the pitch of a glide.
            phase += f / Rate;
            float p = (float)(phase - Math.Floor(phase));
            float v = shape switch
            {
                1 => p < 0.5f ? 4 * p - 1 : 3 - 4 * p,        // triangle
                2 => p < 0.5f ? 0.6f : -0.6f,                  // soft square
                3 => 2 * p - 1,                                 // saw
                _ => MathF.Sin(p * MathF.Tau),
            };
            // A linear rise over the attack multiplies a decay counted per second: at decay 8 the
            // level is down to about 0.37 after 0.125 s. The attack must be above zero, or the
            // first sample becomes 0/0.
            float env = Math.Min(1f, t / attack) * MathF.Exp(-decay * t);
            b[s0 + i] += v * env * gain;
        }
    }

    /// <summary>Filtered noise with an envelope; `brightness` 0..1 sets a one-pole low-pass, sweeping to `brightnessEnd`.</summary>
    public static void NoiseBurst(float[] b, float start, float length, float gain, float brightness, float brightnessEnd, float decay = 10f, float attack = 0.002f)
    {
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        float y = 0;
        for (int i = 0; i < n && s0 + i < b.Length; i++)
        {
            float t = i / (float)Rate, k = t / length;
            float a = brightness + (brightnessEnd - brightness) * k;
            // The filter moves y a fraction a of the way to each new random value: 1 passes raw
            // noise, while values near 0 follow slowly and sound dull.
            y += a * ((float)Noise.NextDouble() * 2 - 1 - y);
            // The last factor brings the burst to zero by its end even when the decay is slow.
            float env = Math.Min(1f, t / attack) * MathF.Exp(-decay * t) * (1f - k);
            b[s0 + i] += y * env * gain;
        }
    }

    /// <summary>A bell: inharmonic partials, each decaying on its own.</summary>
    public static void Bell(float[] b, float start, float f, float gain, float decay = 6f)
    {
        // At 440 Hz the partials lie at 440, 884.4 and 1328.8, just off whole multiples; the
        // higher ones are quieter and fade sooner.
        Tone(b, start, 0.9f, f, f, gain, decay, 0.002f);
        Tone(b, start, 0.6f, f * 2.01f, f * 2.01f, gain * 0.45f, decay * 1.6f, 0.002f);
        Tone(b, start, 0.4f, f * 3.02f, f * 3.02f, gain * 0.2f, decay * 2.4f, 0.002f);
    }

    /// <summary>Converts to 16-bit PCM in a WAV file image, with a short fade at the end to avoid a click.</summary>
    public static byte[] ToWav(float[] samples, float peak = 0.85f, bool fadeEnd = true)
    {
        // The tiny floor keeps a silent or empty buffer from dividing by zero.
        float max = 1e-6f;
        foreach (var v in samples) max = Math.Max(max, Math.Abs(v));
        // Gain only ever reduces: a peak of 1.7 is halved to 0.85, while one of 0.4 stays as it
        // is.
        float g = Math.Min(1f, peak / max) * 32767f;
        // The fade covers 220 samples, about 5 ms. Turn it off for a loop, whose end must meet its
        // start at full level.
        int fade = fadeEnd ? Math.Min(samples.Length, Rate / 200) : 0;
        int dataBytes = samples.Length * 2;
        var wav = new byte[44 + dataBytes];
        // WAV fields are little-endian, so the low byte goes first.
        void W32(int o, int v) { wav[o] = (byte)v; wav[o + 1] = (byte)(v >> 8); wav[o + 2] = (byte)(v >> 16); wav[o + 3] = (byte)(v >> 24); }
        void W16(int o, int v) { wav[o] = (byte)v; wav[o + 1] = (byte)(v >> 8); }
        "RIFF"u8.CopyTo(wav.AsSpan(0)); W32(4, 36 + dataBytes); "WAVE"u8.CopyTo(wav.AsSpan(8));
        "fmt "u8.CopyTo(wav.AsSpan(12)); W32(16, 16); W16(20, 1); W16(22, 1); W32(24, Rate); W32(28, Rate * 2); W16(32, 2); W16(34, 16);
        "data"u8.CopyTo(wav.AsSpan(36)); W32(40, dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            float v = samples[i];
            int left = samples.Length - i;
            if (left < fade) v *= left / (float)fade;
            W16(44 + i * 2, (short)Math.Clamp(v * g, -32768f, 32767f));
        }
        return wav;
    }

    private static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    /// <summary>Every clip by its canonical cue name.</summary>
    public static Dictionary<string, float[]> AllClips()
    {
        var d = new Dictionary<string, float[]>();
        float[] b;

        b = Buffer(0.16f); Tone(b, 0, 0.14f, 950, 320, 0.8f, 22f); NoiseBurst(b, 0, 0.03f, 0.35f, 0.7f, 0.3f, 60f); d["pop"] = b;
        b = Buffer(0.16f); Tone(b, 0, 0.14f, 260, 150, 0.8f, 26f); NoiseBurst(b, 0, 0.04f, 0.25f, 0.25f, 0.1f, 50f); d["bubble"] = b;
        b = Buffer(0.3f); Tone(b, 0, 0.26f, 190, 120, 0.6f, 10f, 0.01f, 0, 0.12f); NoiseBurst(b, 0.02f, 0.22f, 0.35f, 0.08f, 0.03f, 8f, 0.02f); d["glue"] = b;
        b = Buffer(0.2f); NoiseBurst(b, 0, 0.18f, 0.6f, 0.05f, 0.5f, 10f, 0.03f); Tone(b, 0, 0.14f, 320, 760, 0.35f, 14f); d["shoot"] = b;
        b = Buffer(0.8f); NoiseBurst(b, 0, 0.75f, 0.9f, 0.35f, 0.02f, 5f); Tone(b, 0, 0.7f, 95, 38, 0.9f, 5f); d["special0"] = b;
        // Six overlapping notes climb a C major arpeggio from C5 to G6, one every 55 ms.
        b = Buffer(0.55f); for (int i = 0; i < 6; i++) Tone(b, i * 0.055f, 0.3f, Note(3 + new[] { 0, 4, 7, 12, 16, 19 }[i]), Note(3 + new[] { 0, 4, 7, 12, 16, 19 }[i]), 0.35f, 12f, 0.003f, 1); d["special1"] = b;
        b = Buffer(0.45f); for (int i = 0; i < 6; i++) Tone(b, i * 0.05f, 0.12f, 900 - i * 90, 180, 0.3f, 18f, 0.001f, 3); NoiseBurst(b, 0, 0.4f, 0.45f, 0.8f, 0.2f, 7f); d["special2"] = b;
        b = Buffer(0.5f); Tone(b, 0, 0.45f, 1900, 260, 0.55f, 5f, 0.002f, 0, 0.05f); Tone(b, 0, 0.45f, 950, 130, 0.25f, 5f, 0.002f, 3); d["special3"] = b;
        for (int i = 0; i < 3; i++) { b = Buffer(0.9f); Bell(b, 0, Note(7 + new[] { 0, 5, 12 }[i]), 0.55f, 5f); d["star" + i] = b; }
        b = Buffer(0.3f); foreach (var (at, g) in new[] { (0f, 0.5f), (0.07f, 0.35f) }) { Tone(b, at, 0.15f, 2200, 2150, g, 30f); Tone(b, at, 0.12f, 3350, 3300, g * 0.6f, 38f); Tone(b, at, 0.1f, 5150, 5100, g * 0.35f, 45f); NoiseBurst(b, at, 0.02f, g * 0.4f, 0.9f, 0.9f, 80f); } d["chain"] = b;
        b = Buffer(0.35f); NoiseBurst(b, 0, 0.08f, 0.6f, 0.95f, 0.7f, 40f); Tone(b, 0, 0.3f, 3100, 2900, 0.3f, 14f); Tone(b, 0.02f, 0.3f, 4400, 4200, 0.2f, 16f); Tone(b, 0.04f, 0.25f, 6200, 6000, 0.12f, 18f); d["ice"] = b;
        b = Buffer(0.4f); NoiseBurst(b, 0, 0.38f, 0.8f, 0.04f, 0.12f, 6f, 0.06f); d["cloud"] = b;
        b = Buffer(0.7f); Tone(b, 0, 0.65f, 620, 70, 0.7f, 3.5f, 0.01f, 1, 0.08f); NoiseBurst(b, 0, 0.6f, 0.2f, 0.06f, 0.01f, 4f, 0.1f); d["blackhole"] = b;
        b = Buffer(0.35f); NoiseBurst(b, 0, 0.32f, 0.7f, 0.02f, 0.35f, 4f, 0.12f); d["scroll"] = b;
        b = Buffer(0.6f); Bell(b, 0, Note(14), 0.4f, 8f); Bell(b, 0.08f, Note(19), 0.45f, 6f); d["get"] = b;
        b = Buffer(0.35f); Tone(b, 0, 0.12f, 190, 185, 0.45f, 6f, 0.004f, 2); Tone(b, 0.16f, 0.14f, 150, 145, 0.45f, 6f, 0.004f, 2); d["error"] = b;
        b = Buffer(0.06f); Tone(b, 0, 0.05f, 1300, 900, 0.5f, 70f, 0.001f); NoiseBurst(b, 0, 0.01f, 0.4f, 0.9f, 0.9f, 200f); d["click"] = b;
        b = Buffer(0.16f); Tone(b, 0, 0.06f, 520, 600, 0.45f, 30f, 0.002f, 1); Tone(b, 0.06f, 0.08f, 700, 800, 0.45f, 30f, 0.002f, 1); d["bubblerotate"] = b;
        b = Buffer(0.7f); Bell(b, 0, Note(24), 0.35f, 9f); Bell(b, 0.06f, Note(28), 0.3f, 9f); Bell(b, 0.12f, Note(31), 0.3f, 7f); d["starget"] = b;
        return d;
    }

    /// <summary>A calm 8-bar loop: soft pads on I-vi-IV-V with a music-box melody, seamless at the seam.</summary>
    public static float[] MusicLoop()
    {
        // At 96 beats a minute a beat is 0.625 s, a bar 2.5 s and the loop 20 s, or 882000
        // samples.
        const float beat = 60f / 96f;
        // The first entry of each chord is its root, which the bass line below relies on.
        int[][] chords = { new[] { -9, -5, -2 }, new[] { -12, -9, -5 }, new[] { -16, -12, -9 }, new[] { -14, -10, -7 } };
        // One note per beat: 32 entries fill eight bars of four, so a change in length must keep
        // to that.
        int[] melody = { 3, 7, 10, 7, 5, 3, 0, 3, 5, 8, 12, 8, 7, 5, 2, -2, 3, 7, 10, 15, 14, 10, 7, 5, 3, 5, 7, 3, 2, 3, -2, -5 };
        float bar = beat * 4;
        int loopLength = (int)(bar * 8 * Rate);
        // The two spare seconds hold notes that ring past the last bar.
        var b = Buffer(bar * 8 + 2f);
        for (int bi = 0; bi < 8; bi++)
        {
            var ch = chords[bi % 4];
            foreach (var n in ch)
            {
                float f = Note(n);
                Tone(b, bi * bar, bar * 1.05f, f, f, 0.09f, 0.6f, 0.25f, 1);
                // The slight detuning beats slowly against the first layer, under once a second at
                // middle C.
                Tone(b, bi * bar, bar * 1.05f, f * 1.003f, f * 1.003f, 0.06f, 0.6f, 0.3f);
            }
            float bass = Note(ch[0] - 12);
            Tone(b, bi * bar, beat * 1.8f, bass, bass, 0.16f, 2.5f, 0.01f);
            Tone(b, bi * bar + beat * 2, beat * 1.8f, bass, bass, 0.12f, 2.5f, 0.01f);
        }
        for (int i = 0; i < melody.Length; i++)
        {
            float f = Note(melody[i] + 12);
            Tone(b, i * beat, beat * 1.6f, f, f, 0.12f, 4f, 0.003f);
            Tone(b, i * beat, beat * 1.2f, f * 2, f * 2, 0.03f, 7f, 0.003f);
        }
        // Fold the tail that rang past the end back onto the start so the loop has no seam.
        var loop = new float[loopLength];
        // Sample 882000 lands on index 0, so the tail sounds under the opening as it would on a
        // repeat.
        for (int i = 0; i < b.Length; i++) loop[i % loopLength] += b[i];
        return loop;
    }
}
