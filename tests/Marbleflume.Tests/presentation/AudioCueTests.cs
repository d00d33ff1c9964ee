/*
 * Checks which clips the audio manager plays and whether they are heard, by reading the lists kept
 * by the recording sound it is given. The wave, mute and music tests run a bare manager from the
 * Audio helper. The bomb test lands a bubble in a started game instead, because its cue, its
 * haptics and the saved vibration setting meet only there.
 */
using Marbleflume.Board;
using Marbleflume.Platform;
using Marbleflume.Presentation;
using static Marbleflume.Tests.Board.BoardRig;

namespace Marbleflume.Tests.Presentation;

public class AudioCueTests
{
    private static (AudioManager audio, SilentSound sound) Audio()
    {
        var sound = new SilentSound();
        return (new AudioManager { sound = sound }, sound);
    }

    [Theory]
    [InlineData(new[] { -1, 4, 0 }, "iceSound")]    // ice comes before the chain
    [InlineData(new[] { 0, 4 }, "chainSound")]      // the chain comes first
    [InlineData(new[] { -1, 21 }, "chainSound")]    // chain over ice
    [InlineData(new[] { 22 }, "chainSound")]
    [InlineData(new[] { -1, 2, 14 }, "popSound")]   // glue and lightning decide nothing
    [InlineData(new[] { -1, -1 }, "popSound")]
    public void TheFirstDecidingCellGivesTheWaveItsSound(int[] overlays, string clip)
    {
        var (audio, sound) = Audio();
        // The inline number goes in slot 1 and the list keeps the inline order, which matters: for
        // -1, 4, 0 the -1 decides nothing, then 4 settles on ice before 0 is reached.
        var wave = overlays.Select(o => new CellControl { specialBubbleNumber = { [1] = o } }).ToList();
        audio.WaveSoundPlay(wave);
        Assert.Equal(new[] { clip }, sound.Played);
    }

    [Fact]
    public void SoundOffMutesBothChannelsAndCuesStillPlayIntoThem()
    {
        var (audio, sound) = Audio();
        audio.SoundMute(true);
        Assert.True(sound.EffectsMuted && sound.MusicMuted);
        audio.PopSoundPlay();
        // Cues that arrive while muted are kept in a separate list, so this shows the call was
        // still made and the next line that it was not heard.
        Assert.Equal(new[] { "popSound" }, sound.PlayedMuted);
        Assert.Empty(sound.Played);
        // Switching back on unmutes first, so the feedback pop is heard.
        audio.SoundMute(false);
        audio.PopSoundPlay();
        Assert.Equal(new[] { "popSound" }, sound.Played);
        Assert.False(sound.MusicMuted);
    }

    [Fact]
    public void MusicFollowsTheMapAndThePlayScreen()
    {
        var (audio, sound) = Audio();
        bool playing = false;
        // The manager gets a delegate over the local variable, so changing playing below is seen
        // at the next Update without assigning inGame again.
        audio.inGame = () => playing;
        Assert.Null(sound.Music);
        audio.MusicStart();
        Assert.Equal("mapMusic", sound.Music);
        playing = true;
        audio.Update();
        Assert.Equal("playMusic", sound.Music);
    }

    [Theory]
    [InlineData(false, new[] { "Success" })]
    [InlineData(true, new string[0])]
    public void ABombAlwaysSoundsAndShakesOnlyWithVibrationOn(bool switchedOffInAnEarlierRun, string[] felt)
    {
        // One store serves both runs: the setting switched off through the earlier game's buttons
        // reaches the second game only through what was saved here.
        var store = new MemorySavedStore();
        if (switchedOffInAnEarlierRun)
        {
            store.SetBool("FIRST_START", false);
            var earlier = TestData.StartedHost(TestData.DataDir, store);
            Assert.True(earlier.RunUntil(() => earlier.App.Ui!.currentWindow == "main", 300));
            var runner = new Marbleflume.Hosting.ScriptRunner(earlier, TextWriter.Null);
            Assert.Null(runner.Execute(new[] { "click", "SettingOpenButton" }));
            Assert.Null(runner.Execute(new[] { "click", "VibrationOnOffButton" }));
        }
        var rig = Start(Layout((0, Ball(1)), (1, Ball(1)), (8, Ball(5)), (11, Ball(2))), store);
        var sound = (SilentSound)rig.gm.services.Sound;
        var haptics = (NoHaptics)rig.gm.services.Haptics;
        // Anything felt during start-up is dropped, so the exact comparison below counts the
        // landing alone.
        haptics.Felt.Clear();
        rig.Land(12, 0, booster: 0);
        Assert.Contains("specialBubbleSound_0", sound.Played);
        Assert.Equal(felt, haptics.Felt);
        rig.Settle();
    }
}
