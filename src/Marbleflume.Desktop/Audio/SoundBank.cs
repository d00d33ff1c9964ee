using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Marbleflume.Platform;
using Raylib_cs;

namespace Marbleflume.Desktop;

/// <summary>
/// The game's sound output: every clip and both music loops rendered at start-up, mixed by our own mixer and
/// streamed to raylib's audio device from its audio thread. Without an audio device it stays silent.
/// </summary>
public sealed unsafe class SoundBank : ISoundOutput, IDisposable
{
    private static Mixer? streamMixer;
    private readonly Mixer mixer = new();
    private readonly Dictionary<string, float[]> clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float[]> tracks = new(StringComparer.Ordinal);
    private readonly Task<Dictionary<string, float[]>>? rendering;
    private string? wantedTrack;
    private bool tracksIn;
    private readonly HashSet<string> unknown = new(StringComparer.Ordinal);
    private readonly bool ready;
    private AudioStream stream;

    /// <summary>Opens the audio device and renders every clip; a missing device (or none asked for) leaves the bank silent.</summary>
    public SoundBank(bool open = true)
    {
        if (!open) Log.Info("sound is off (--no-sound)");
        ready = open && AudioDevice.Open();
        if (!ready) return;
        foreach (var name in CueSynth.Clips) clips[name] = CueSynth.Render(name)!;
        // The loops take a moment to render: do it off the main thread and start the music when they are in.
        rendering = Task.Run(() =>
        {
            var d = new Dictionary<string, float[]>(StringComparer.Ordinal);
            foreach (var name in CueSynth.MusicTracks) d[name] = CueSynth.RenderMusic(name)!;
            return d;
        });
        Raylib.SetAudioStreamBufferSizeDefault(1024);
        stream = Raylib.LoadAudioStream((uint)Dsp.Rate, 32, 1);
        streamMixer = mixer;
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
    }

    public bool Ready => ready;

    public IReadOnlyCollection<string> ClipNames => clips.Keys;

    public bool EffectsMuted { get => mixer.EffectsMuted; set => mixer.EffectsMuted = value; }
    public bool MusicMuted { get => mixer.MusicMuted; set => mixer.MusicMuted = value; }
    public float EffectsVolume { get => mixer.EffectsVolume; set => mixer.EffectsVolume = value; }
    public float MusicVolume { get => mixer.MusicVolume; set => mixer.MusicVolume = value; }
    /// <summary>Silent while the window is minimised; the settings' mutes stay as they are.</summary>
    public bool Silenced { get => mixer.Silenced; set => mixer.Silenced = value; }

    /// <summary>Plays a clip once on the effects channel (muted or not: a muted channel is simply not heard).</summary>
    public void PlayEffect(string clip)
    {
        if (!ready) return;
        if (clips.TryGetValue(clip, out var samples)) { mixer.Play(samples); return; }
        if (unknown.Add(clip)) Log.Warning("no sound clip named '" + clip + "'");
    }

    public void PlayMusic(string track)
    {
        if (!ready) return;
        wantedTrack = track;
        if (!tracksIn) return;
        if (tracks.TryGetValue(track, out var samples)) mixer.PlayMusic(samples);
        else if (unknown.Add(track)) Log.Warning("no music track named '" + track + "'");
    }

    public void StopMusic()
    {
        wantedTrack = null;
        if (ready) mixer.StopMusic();
    }

    /// <summary>Once per frame: takes the music loops in when they are rendered. The stream itself is fed from
    /// the audio thread.</summary>
    public void Update()
    {
        if (tracksIn || rendering == null || !rendering.IsCompleted) return;
        tracksIn = true;
        if (rendering.IsCompletedSuccessfully) foreach (var (k, v) in rendering.Result) tracks[k] = v;
        else Log.Warning("music could not be rendered: " + rendering.Exception?.GetBaseException().Message);
        if (wantedTrack != null) PlayMusic(wantedTrack);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames);
        var m = streamMixer;
        if (m == null) span.Clear(); else m.Render(span);
    }

    public void Dispose()
    {
        if (!ready) return;
        Raylib.StopAudioStream(stream);
        streamMixer = null;
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
