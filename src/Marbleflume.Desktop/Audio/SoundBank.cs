using System.Runtime.InteropServices;
using Marbleflume.Platform;
using Raylib_cs;

namespace Marbleflume.Desktop;

/// <summary>
/// The game's sound output through raylib: synthesised one-shot clips on the effects channel (several voices per
/// clip so cues overlap) and a looping music track. Without an audio device it stays silent.
/// </summary>
public sealed unsafe class SoundBank : ISoundOutput, IDisposable
{
    private const int Voices = 4;
    private readonly Dictionary<string, Sound[]> clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sound[]?> byCue = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> nextVoice = new(StringComparer.Ordinal);
    private readonly bool ready;
    private Music music;
    private byte* musicData;
    private bool musicLoaded, musicPlaying, effectsMuted, musicMuted;

    /// <summary>Opens the audio device and synthesises every clip; a missing device leaves the bank silent.</summary>
    public SoundBank()
    {
        try
        {
            Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            ready = false;
        }
        if (!ready) { Log.Warning("no audio device; sound is off"); return; }
        foreach (var (name, samples) in ClipSynth.AllClips())
        {
            var wave = Raylib.LoadWaveFromMemory(".wav", ClipSynth.ToWav(samples));
            var voices = new Sound[Voices];
            voices[0] = Raylib.LoadSoundFromWave(wave);
            for (int i = 1; i < Voices; i++) voices[i] = Raylib.LoadSoundAlias(voices[0]);
            Raylib.UnloadWave(wave);
            clips[name] = voices;
        }
        var wav = ClipSynth.ToWav(ClipSynth.MusicLoop(), 0.6f, fadeEnd: false);
        // The stream reads from this memory while it plays, so it must stay put until Dispose.
        musicData = (byte*)NativeMemory.Alloc((nuint)wav.Length);
        wav.CopyTo(new Span<byte>(musicData, wav.Length));
        fixed (byte* ext = ".wav\0"u8)
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, musicData, wav.Length);
        musicLoaded = Raylib.IsMusicValid(music);
        if (musicLoaded) { music.Looping = true; Raylib.SetMusicVolume(music, 0.45f); }
    }

    public bool Ready => ready;

    /// <summary>Names the bank knows: pop, bubble, glue, shoot, special0..3, star0..2, chain, ice, cloud, blackhole, scroll, get, error, click, bubblerotate, starget.</summary>
    public IReadOnlyCollection<string> ClipNames => clips.Keys;

    public bool EffectsMuted { get => effectsMuted; set => effectsMuted = value; }

    public bool MusicMuted
    {
        get => musicMuted;
        set { musicMuted = value; if (musicLoaded) Raylib.SetMusicVolume(music, value ? 0f : 0.45f); }
    }

    /// <summary>Plays a cue once. Accepts clip names ("popSound", "starSound_1") and operation names ("PopSoundPlay").</summary>
    public void PlayEffect(string cue)
    {
        if (!ready || effectsMuted || cue == null) return;
        if (!byCue.TryGetValue(cue, out var voices))
        {
            var name = Canonical(cue);
            if (!clips.TryGetValue(name, out voices)) { Log.Debug("unknown sound cue '" + cue + "'; playing a click"); clips.TryGetValue("click", out voices); }
            byCue[cue] = voices;
        }
        if (voices == null) return;
        nextVoice.TryGetValue(cue, out int v);
        Raylib.PlaySound(voices[v % Voices]);
        nextVoice[cue] = (v + 1) % Voices;
    }

    public void PlayMusic(string cue)
    {
        if (!musicLoaded || musicPlaying) return;
        Raylib.PlayMusicStream(music);
        musicPlaying = true;
    }

    public void StopMusic()
    {
        if (!musicLoaded || !musicPlaying) return;
        Raylib.StopMusicStream(music);
        musicPlaying = false;
    }

    /// <summary>Feeds the music stream; call once per frame.</summary>
    public void Update()
    {
        if (musicPlaying) Raylib.UpdateMusicStream(music);
    }

    /// <summary>Reduces a cue to a clip name: lower case letters, "sound"/"play" dropped, an index kept.</summary>
    public static string Canonical(string cue)
    {
        var letters = new System.Text.StringBuilder();
        var digits = new System.Text.StringBuilder();
        foreach (char ch in cue)
        {
            if (char.IsLetter(ch)) letters.Append(char.ToLowerInvariant(ch));
            else if (char.IsDigit(ch)) digits.Append(ch);
        }
        var s = letters.ToString().Replace("soundplay", "").Replace("sound", "").Replace("play", "");
        s = s switch
        {
            "specialbubble" or "special" or "booster" or "specialball" => "special",
            "rotate" or "bubblerotate" => "bubblerotate",
            "shot" => "shoot",
            "coin" or "reward" => "get",
            _ => s,
        };
        if (s is "special" or "star") s += digits.Length > 0 ? digits.ToString() : "0";
        return s;
    }

    public void Dispose()
    {
        if (!ready) return;
        foreach (var voices in clips.Values)
        {
            for (int i = 1; i < voices.Length; i++) Raylib.UnloadSoundAlias(voices[i]);
            Raylib.UnloadSound(voices[0]);
        }
        clips.Clear();
        if (musicLoaded) Raylib.UnloadMusicStream(music);
        if (musicData != null) { NativeMemory.Free(musicData); musicData = null; }
        Raylib.CloseAudioDevice();
    }
}
