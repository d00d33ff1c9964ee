using Marbleflume.Board;
using Marbleflume.Platform;

namespace Marbleflume.Presentation;

/// <summary>
/// Every sound cue of the game by name: one-shots on the effects channel (they overlap freely) and the music
/// channel. The clip fields name the clips the sound output holds.
/// </summary>
public sealed class AudioManager : Behaviour
{
    public ISoundOutput sound = new SilentSound();
    /// <summary>Says whether a level is being played, to pick the music track.</summary>
    public Func<bool>? inGame;

    public string popSound = "popSound";
    public string bubbleSound = "bubbleSound";
    public string scrollSound = "scrollSound";
    public string shootSound = "shootSound";
    public string getSound = "getSound";
    public string cloudSound = "cloudSound";
    public string starGetSound = "starGetSound";
    public string clickSound = "clickSound";
    public string chainSound = "chainSound";
    public string iceSound = "iceSound";
    public string blackHoleSound = "blackHoleSound";
    public string glueSound = "glueSound";
    public string errorSound = "errorSound";
    public string bubbleRotateSound = "bubbleRotateSound";
    public string[] specialBubbleSound = { "specialBubbleSound_0", "specialBubbleSound_1", "specialBubbleSound_2", "specialBubbleSound_3" };
    public string[] starSound = { "starSound_0", "starSound_1", "starSound_2" };
    public string mapMusic = "mapMusic";
    public string playMusic = "playMusic";

    private bool musicStarted;
    private string? musicPlaying;

    public void PopSoundPlay() => sound.PlayEffect(popSound);
    public void BubbleSoundPlay() => sound.PlayEffect(bubbleSound);
    public void GlueSoundPlay() => sound.PlayEffect(glueSound);
    public void ShootSoundSoundPlay() => sound.PlayEffect(shootSound);
    public void ChainSoundPlay() => sound.PlayEffect(chainSound);
    public void IceSoundPlay() => sound.PlayEffect(iceSound);
    public void CloudSoundPlay() => sound.PlayEffect(cloudSound);
    public void BlackHoleSoundPlay() => sound.PlayEffect(blackHoleSound);
    public void ScrollSoundPlay() => sound.PlayEffect(scrollSound);
    public void GetSoundPlay() => sound.PlayEffect(getSound);
    public void ErrorSoundPlay() => sound.PlayEffect(errorSound);
    public void ClickSoundPlay() => sound.PlayEffect(clickSound);
    public void BubbleRotateSoundSoundPlay() => sound.PlayEffect(bubbleRotateSound);
    public void StarGetSoundPlay() => sound.PlayEffect(starGetSound);

    /// <summary>A booster acts: 0 bomb, 1 rainbow, 2 lightning, 3 laser.</summary>
    public void SpeCialBubbleSoundPlay(int num)
    {
        if (num >= 0 && num < specialBubbleSound.Length) sound.PlayEffect(specialBubbleSound[num]);
    }

    /// <summary>Star num (0..2) lights up.</summary>
    public void StarSoundPlay(int num)
    {
        if (num >= 0 && num < starSound.Length) sound.PlayEffect(starSound[num]);
    }

    /// <summary>The sound of one wave of a colour pop: the first chained or iced cell decides, else a pop.</summary>
    public void WaveSoundPlay(List<CellControl> wave)
    {
        for (int i = 0; i < wave.Count; i++)
        {
            int s = wave[i].specialBubbleNumber[1];
            if (CellControl.IsChain(s)) { ChainSoundPlay(); return; }
            if (s == 4) { IceSoundPlay(); return; }
        }
        PopSoundPlay();
    }

    /// <summary>A shot bubble was placed: glue next to it squelches, else the plain landing.</summary>
    public void LandingSoundPlay(bool glueNeighbour)
    {
        if (glueNeighbour) GlueSoundPlay(); else BubbleSoundPlay();
    }

    /// <summary>Sound off mutes both channels; cues still play into them and are not heard.</summary>
    public void SoundMute(bool muted)
    {
        sound.EffectsMuted = muted;
        sound.MusicMuted = muted;
    }

    /// <summary>Starts the music once the scene is up; from then on the track follows map and play.</summary>
    public void MusicStart()
    {
        musicStarted = true;
        MusicFollow();
    }

    protected internal override void Update()
    {
        if (musicStarted) MusicFollow();
    }

    private void MusicFollow()
    {
        var want = inGame != null && inGame() ? playMusic : mapMusic;
        if (ReferenceEquals(want, musicPlaying)) return;
        if (musicPlaying != null) sound.StopMusic();
        sound.PlayMusic(want);
        musicPlaying = want;
    }
}
