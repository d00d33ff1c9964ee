using Marbleflume.Platform;

namespace Marbleflume.Tests.Platform;

public class TextDirectionTests
{
    private static string Runs(string line)
    {
        var runs = new List<(int start, int end, bool rtl)>();
        TextDirection.VisualRuns(line, runs);
        return string.Join(" ", runs.Select(r => $"{r.start}-{r.end}{(r.rtl ? "r" : "l")}"));
    }

    [Theory]
    [InlineData("Score: 9530", "0-11l")]
    [InlineData("", "")]
    // An Arabic label with its number: the number stands left of the label, the colon stays with the label.
    [InlineData("النتيجة: 9530", "9-13l 0-9r")]
    [InlineData("المستوى 12", "8-10l 0-8r")]
    // A clock or a grouped number inside Arabic stays one number, read left to right.
    [InlineData("بعد 23:59:58", "4-12l 0-4r")]
    [InlineData("1,000 نقطة", "5-10r 0-5l")]
    // A Latin name inside Arabic keeps its own order in the middle.
    [InlineData("العب Marbleflume الآن", "16-21r 5-16l 0-5r")]
    // Arabic inside an English line, with a number that belongs to the Arabic.
    [InlineData("Hi سلام 5", "0-3l 8-9l 3-8r")]
    // Marks (Thai, Devanagari, Arabic vowels) never split a run.
    [InlineData("เล่น 3", "0-6l")]
    [InlineData("स्तर 2", "0-6l")]
    [InlineData("جرّبه!", "0-6r")]
    public void ALineIsDrawnInItsVisualOrder(string line, string expected) => Assert.Equal(expected, Runs(line));
}
