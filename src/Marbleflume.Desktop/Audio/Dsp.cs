namespace Marbleflume.Desktop;

/// <summary>The synthesiser's building blocks: oscillators, noise, plucked strings, filters and a small room, all
/// adding into mono float buffers at 44.1 kHz.</summary>
internal static class Dsp
{
    public const int Rate = 44100;

    public enum Wave { Sine, Triangle, Square, Saw }

    public static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    public static float Note(float semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    /// <summary>A tone gliding exponentially from f0 to f1, with attack and exponential decay; `vibrato` is a depth
    /// in fractions of the pitch at `vibratoHz`; `fm` adds a sine modulator at `fmRatio` times the pitch.</summary>
    public static void Tone(float[] b, float start, float length, float f0, float f1, float gain,
        float decay = 8f, float attack = 0.004f, Wave wave = Wave.Sine, float vibrato = 0f, float vibratoHz = 6f,
        float fm = 0f, float fmRatio = 2f, float release = 0.01f)
    {
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        double phase = 0, mphase = 0;
        // The glide multiplies the pitch by the same step every sample; the envelope decays the same way.
        double glide = Math.Pow(f1 / f0, 1.0 / Math.Max(1, n)), pitch = f0;
        double fall = Math.Exp(-decay / Rate), level = 1.0;
        for (int i = 0; i < n && s0 + i < b.Length; i++, pitch *= glide, level *= fall)
        {
            if (s0 + i < 0) continue;
            float t = i / (float)Rate;
            float f = (float)pitch * (vibrato == 0f ? 1f : 1f + vibrato * MathF.Sin(MathF.Tau * vibratoHz * t));
            mphase += f * fmRatio / Rate;
            phase += fm == 0f ? f / Rate : f / Rate + fm * MathF.Sin((float)(mphase * Math.Tau)) * f / Rate;
            float p = (float)(phase - Math.Floor(phase));
            float v = wave switch
            {
                Wave.Triangle => p < 0.5f ? 4 * p - 1 : 3 - 4 * p,
                Wave.Square => p < 0.5f ? 0.7f : -0.7f,
                Wave.Saw => 2 * p - 1,
                _ => MathF.Sin(p * MathF.Tau),
            };
            float env = Math.Min(1f, t / attack) * (float)level * Math.Min(1f, (length - t) / release);
            b[s0 + i] += v * env * gain;
        }
    }

    /// <summary>Noise through a state-variable band-pass whose centre sweeps from c0 to c1 Hz; q sets the width.</summary>
    public static void Noise(float[] b, Random rng, float start, float length, float gain, float c0, float c1,
        float q = 0.7f, float decay = 10f, float attack = 0.002f, bool lowPass = false)
    {
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        float low = 0, band = 0;
        float ratio = c1 / c0;
        for (int i = 0; i < n && s0 + i < b.Length; i++)
        {
            float t = i / (float)Rate, k = t / length;
            float fc = c0 * MathF.Pow(ratio, k);
            float f = 2f * MathF.Sin(MathF.PI * Math.Min(fc, Rate / 6f) / Rate);
            float x = (float)rng.NextDouble() * 2f - 1f;
            low += f * band;
            float high = x - low - q * band;
            band += f * high;
            float env = Math.Min(1f, t / attack) * MathF.Exp(-decay * t) * (1f - k);
            b[s0 + i] += (lowPass ? low : band) * env * gain;
        }
    }

    /// <summary>A plucked string (Karplus-Strong): a burst of noise circulating in a delay line of one period.</summary>
    public static void Pluck(float[] b, Random rng, float start, float length, float freq, float gain, float damping = 0.996f)
    {
        int period = Math.Max(2, (int)(Rate / freq));
        var line = new float[period];
        float prev = 0;
        for (int i = 0; i < period; i++) { prev = 0.5f * prev + 0.5f * ((float)rng.NextDouble() * 2f - 1f); line[i] = prev; }
        int s0 = (int)(start * Rate), n = (int)(length * Rate), idx = 0;
        for (int i = 0; i < n && s0 + i < b.Length; i++)
        {
            int next = idx + 1 == period ? 0 : idx + 1;
            float v = line[idx];
            line[idx] = damping * 0.5f * (line[idx] + line[next]);
            idx = next;
            float fade = Math.Min(1f, (n - i) / (0.02f * Rate));
            b[s0 + i] += v * gain * fade;
        }
    }

    /// <summary>A struck bell or glass: a few inharmonic partials, the higher ones dying sooner.</summary>
    public static void Bell(float[] b, float start, float f, float gain, float decay = 6f, float length = 0.9f)
    {
        Tone(b, start, length, f, f, gain, decay, 0.002f);
        Tone(b, start, length * 0.7f, f * 2.76f, f * 2.76f, gain * 0.35f, decay * 1.8f, 0.001f);
        Tone(b, start, length * 0.5f, f * 5.4f, f * 5.4f, gain * 0.15f, decay * 2.8f, 0.001f);
        Tone(b, start, length, f * 1.003f, f * 1.003f, gain * 0.4f, decay * 1.1f, 0.002f);
    }

    /// <summary>One-pole low-pass over the whole buffer.</summary>
    public static void LowPass(float[] b, float cutoff)
    {
        float a = 1f - MathF.Exp(-MathF.Tau * cutoff / Rate), y = 0;
        for (int i = 0; i < b.Length; i++) { y += a * (b[i] - y); b[i] = y; }
    }

    /// <summary>A small room (four damped combs and two all-passes) mixed in at `wet`; the buffer must leave room
    /// for the tail.</summary>
    public static void Reverb(float[] b, float wet, float size = 1f, float damp = 0.35f)
    {
        if (wet <= 0f) return;
        int[] combs = { 1116, 1188, 1277, 1356 };
        int[] passes = { 556, 441 };
        var outBuf = new float[b.Length];
        foreach (var len0 in combs)
        {
            int len = (int)(len0 * size);
            var line = new float[len];
            float store = 0;
            int idx = 0;
            for (int i = 0; i < b.Length; i++)
            {
                float y = line[idx];
                store = y * (1f - damp) + store * damp;
                line[idx] = b[i] + store * 0.78f;
                if (++idx == len) idx = 0;
                outBuf[i] += y * 0.25f;
            }
        }
        foreach (var len in passes)
        {
            var line = new float[len];
            int idx = 0;
            for (int i = 0; i < outBuf.Length; i++)
            {
                float d = line[idx];
                float x = outBuf[i];
                line[idx] = x + d * 0.5f;
                outBuf[i] = d - x * 0.5f;
                if (++idx == len) idx = 0;
            }
        }
        for (int i = 0; i < b.Length; i++) b[i] += outBuf[i] * wet;
    }

    /// <summary>Scales to the given peak, fades the last few milliseconds to silence and trims trailing silence.</summary>
    public static float[] Finish(float[] b, float peak)
    {
        float max = 1e-9f;
        for (int i = 0; i < b.Length; i++) max = Math.Max(max, Math.Abs(b[i]));
        float g = peak / max;
        int end = b.Length;
        while (end > 1 && Math.Abs(b[end - 1]) * g < 0.0005f) end--;
        var r = new float[end];
        int fade = Math.Min(end, Rate / 100);
        for (int i = 0; i < end; i++)
        {
            float v = b[i] * g;
            int left = end - i;
            if (left < fade) v *= left / (float)fade;
            r[i] = v;
        }
        return r;
    }

    /// <summary>16-bit mono PCM WAV image of samples in -1..1 (clamped).</summary>
    public static byte[] ToWav(float[] samples)
    {
        int dataBytes = samples.Length * 2;
        var wav = new byte[44 + dataBytes];
        void W32(int o, int v) { wav[o] = (byte)v; wav[o + 1] = (byte)(v >> 8); wav[o + 2] = (byte)(v >> 16); wav[o + 3] = (byte)(v >> 24); }
        void W16(int o, int v) { wav[o] = (byte)v; wav[o + 1] = (byte)(v >> 8); }
        "RIFF"u8.CopyTo(wav.AsSpan(0)); W32(4, 36 + dataBytes); "WAVE"u8.CopyTo(wav.AsSpan(8));
        "fmt "u8.CopyTo(wav.AsSpan(12)); W32(16, 16); W16(20, 1); W16(22, 1); W32(24, Rate); W32(28, Rate * 2); W16(32, 2); W16(34, 16);
        "data"u8.CopyTo(wav.AsSpan(36)); W32(40, dataBytes);
        for (int i = 0; i < samples.Length; i++)
            W16(44 + i * 2, (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32767f, 32767f));
        return wav;
    }
}
