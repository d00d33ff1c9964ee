using Marbleflume.Platform;

namespace Marbleflume.Desktop;

/// <summary>
/// Our own mix of the two channels: one-shot voices on the effects channel (a few per clip, the oldest stolen),
/// a looping music voice that fades between tracks, smoothed mutes, and a peak limiter so that a burst of pops
/// never clips. The game thread calls Play; the audio thread calls Render.
/// </summary>
internal sealed class Mixer
{
    private const int MaxVoices = 32, VoicesPerClip = 4;
    private const float EffectsGain = 0.8f, MusicGain = 0.55f, Ceiling = 0.95f;
    private readonly object sync = new();
    private readonly float[]?[] voiceClip = new float[]?[MaxVoices];
    private readonly int[] voicePos = new int[MaxVoices];
    private readonly long[] voiceStarted = new long[MaxVoices];
    private long started;
    private float[]? music, fadingMusic;
    private int musicPos, fadingPos;
    private float musicFade = 1f, fadingFade;
    private float effectsLevel = 1f, musicLevel = 1f, limiterEnv;

    public bool EffectsMuted { get; set; }
    public bool MusicMuted { get; set; }
    /// <summary>The player's sliders, 0..1; the level glides to the new gain as a mute does.</summary>
    public float EffectsVolume { get; set; } = 1f;
    public float MusicVolume { get; set; } = 1f;
    /// <summary>Both channels fade out, whatever the player's settings (the window is minimised).</summary>
    public bool Silenced { get; set; }

    /// <summary>Starts a one-shot of the clip; a fifth copy of one clip takes over the oldest.</summary>
    public void Play(float[] clip)
    {
        lock (sync)
        {
            int free = -1, oldestSame = -1, sameCount = 0, oldest = 0;
            for (int i = 0; i < MaxVoices; i++)
            {
                var c = voiceClip[i];
                if (c == null) { if (free < 0) free = i; continue; }
                if (ReferenceEquals(c, clip))
                {
                    sameCount++;
                    if (oldestSame < 0 || voiceStarted[i] < voiceStarted[oldestSame]) oldestSame = i;
                }
                if (voiceStarted[i] < voiceStarted[oldest]) oldest = i;
            }
            int v = sameCount >= VoicesPerClip ? oldestSame : free >= 0 ? free : oldest;
            voiceClip[v] = clip;
            voicePos[v] = 0;
            voiceStarted[v] = ++started;
        }
    }

    /// <summary>Loops the track; the one playing before fades out over a quarter second.</summary>
    public void PlayMusic(float[] track)
    {
        lock (sync)
        {
            if (ReferenceEquals(track, music)) return;
            fadingMusic = music;
            fadingPos = musicPos;
            fadingFade = music == null ? 0f : musicFade;
            music = track;
            musicPos = 0;
            musicFade = 0f;
        }
    }

    public void StopMusic()
    {
        lock (sync)
        {
            fadingMusic = music;
            fadingPos = musicPos;
            fadingFade = musicFade;
            music = null;
        }
    }

    public bool MusicPlaying { get { lock (sync) return music != null; } }

    /// <summary>Fills the buffer with the next samples of the mix (mono, -1..1).</summary>
    public void Render(Span<float> output)
    {
        lock (sync)
        {
            const float fadeStep = 1f / (0.25f * Dsp.Rate), muteStep = 1f / (0.01f * Dsp.Rate);
            float release = 1f - 1f / (0.08f * Dsp.Rate);
            float effectsTarget = EffectsMuted || Silenced ? 0f : VolumeCurve.Gain(EffectsVolume);
            float musicTarget = MusicMuted || Silenced ? 0f : VolumeCurve.Gain(MusicVolume);
            for (int n = 0; n < output.Length; n++)
            {
                float fx = 0f;
                for (int i = 0; i < MaxVoices; i++)
                {
                    var c = voiceClip[i];
                    if (c == null) continue;
                    fx += c[voicePos[i]];
                    if (++voicePos[i] >= c.Length) voiceClip[i] = null;
                }
                float mu = 0f;
                if (music != null)
                {
                    mu += music[musicPos] * musicFade;
                    if (++musicPos >= music.Length) musicPos = 0;
                    if (musicFade < 1f) musicFade = Math.Min(1f, musicFade + fadeStep);
                }
                if (fadingMusic != null)
                {
                    mu += fadingMusic[fadingPos] * fadingFade;
                    if (++fadingPos >= fadingMusic.Length) fadingPos = 0;
                    fadingFade -= fadeStep;
                    if (fadingFade <= 0f) fadingMusic = null;
                }
                effectsLevel += Math.Clamp(effectsTarget - effectsLevel, -muteStep, muteStep);
                musicLevel += Math.Clamp(musicTarget - musicLevel, -muteStep, muteStep);
                float x = fx * EffectsGain * effectsLevel + mu * MusicGain * musicLevel;
                // Peak limiter: instant attack, slow release, so the output never passes the ceiling.
                float a = Math.Abs(x);
                limiterEnv = a > limiterEnv ? a : limiterEnv * release;
                output[n] = limiterEnv > Ceiling ? x * (Ceiling / limiterEnv) : x;
            }
        }
    }
}
