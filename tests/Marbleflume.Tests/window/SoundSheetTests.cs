/*
 * Runs the game's sound export once and checks the WAV files it leaves for length, loudness, pitch
 * order and clean ends. xUnit builds the fixture before the first test and hands the same one to
 * each test, so the tests share one folder and one process result. Read turns a clip into samples,
 * and Peak and Rms measure them on a scale where 1 is full volume.
 */
namespace Marbleflume.Tests.Window;

/// <summary>The sound sheet writes what the game plays, so the clips are checked as heard.</summary>
public sealed class SoundSheetFixture
{
    public readonly string Dir = DesktopProgram.TempDir();
    public readonly (int code, string output, string errors) Result;

    /// <summary>
    /// Dir is a field initializer and so is set before this body runs; the command line depends on
    /// that.
    /// </summary>
    public SoundSheetFixture() => Result = DesktopProgram.Run($"sounds --out \"{Dir}\"");

    public float[] Read(string name)
    {
        // Samples are taken from byte 44 on, two bytes each, so this holds only for 16-bit data
        // behind a plain 44-byte header. The rate is checked because the tests turn sample counts
        // into seconds with 44100.
        var bytes = File.ReadAllBytes(Path.Combine(Dir, name + ".wav"));
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(44100, BitConverter.ToInt32(bytes, 24));
        var s = new float[(bytes.Length - 44) / 2];
        for (int i = 0; i < s.Length; i++) s[i] = BitConverter.ToInt16(bytes, 44 + 2 * i) / 32768f;
        return s;
    }
}

[Trait("Category", "Slow")]
public class SoundSheetTests : IClassFixture<SoundSheetFixture>
{
    private readonly SoundSheetFixture sheet;
    public SoundSheetTests(SoundSheetFixture sheet) => this.sheet = sheet;

    private static float Peak(float[] s) => s.Max(v => Math.Abs(v));
    private static float Rms(float[] s) => MathF.Sqrt(s.Sum(v => v * v) / s.Length);

    [Theory]
    [InlineData("popSound", 0.4)] [InlineData("bubbleSound", 0.4)] [InlineData("glueSound", 0.5)]
    [InlineData("shootSound", 0.35)] [InlineData("getSound", 1.2)] [InlineData("cloudSound", 0.6)]
    [InlineData("starGetSound", 1.2)] [InlineData("clickSound", 0.1)] [InlineData("chainSound", 0.6)]
    [InlineData("iceSound", 0.6)] [InlineData("blackHoleSound", 1.2)] [InlineData("errorSound", 0.5)]
    [InlineData("bubbleRotateSound", 0.3)] [InlineData("scrollSound", 0.6)]
    [InlineData("specialBubbleSound_0", 1.4)] [InlineData("specialBubbleSound_1", 1.2)]
    [InlineData("specialBubbleSound_2", 1.1)] [InlineData("specialBubbleSound_3", 0.9)]
    [InlineData("starSound_0", 1.4)] [InlineData("starSound_1", 1.4)] [InlineData("starSound_2", 1.4)]
    public void EveryClipIsHeardIsShortAndLeavesHeadroom(string clip, double limitSeconds)
    {
        Assert.Equal(0, sheet.Result.code);
        var s = sheet.Read(clip);
        Assert.True(s.Length / 44100.0 <= limitSeconds, $"{clip} rings {s.Length / 44100.0:0.00} s");
        Assert.True(Rms(s) > 0.01f, clip + " is silent");
        Assert.InRange(Peak(s), 0.2f, 0.8f);
        // A clip that stops far from zero jumps to silence, which is heard as a click.
        Assert.True(Math.Abs(s[^1]) < 0.01f, clip + " ends on a click");
    }

    [Fact]
    public void TheThreeStarsRiseInPitch()
    {
        // Zero crossings over the first tenth of a second stand in for the pitch.
        int Crossings(float[] s) { int n = 0; for (int i = 1; i < 4410; i++) if (s[i - 1] < 0 != s[i] < 0) n++; return n; }
        var c = new[] { 0, 1, 2 }.Select(i => Crossings(sheet.Read("starSound_" + i))).ToArray();
        Assert.True(c[0] < c[1] && c[1] < c[2], string.Join(",", c));
    }

    [Theory]
    [InlineData("mapMusic")]
    [InlineData("playMusic")]
    public void MusicLoopsJoinWithoutAClickAndStayUnderTheCues(string track)
    {
        var s = sheet.Read(track);
        Assert.True(s.Length > 10 * 44100, "a loop of some length");
        // The track's own steepest step is the measure for the seam, because when it loops the
        // last sample is followed directly by the first.
        float largestStep = 0;
        for (int i = 1; i < s.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(s[i] - s[i - 1]));
        Assert.True(Math.Abs(s[0] - s[^1]) <= largestStep, "the seam is no bigger a step than any inside the loop");
        Assert.True(Peak(s) < 0.35f, "quieter than the cues");
    }

    [Fact]
    public void AFastWaveOfPopsThroughTheMixerNeverClips()
    {
        var s = sheet.Read("waveBurst");
        // Clipped samples would sit at about 1.0, so a peak under 0.97 shows the mix stayed below
        // the limit.
        Assert.True(Peak(s) < 0.97f, $"peak {Peak(s)}");
        Assert.True(Rms(s) > 0.02f);
    }
}
