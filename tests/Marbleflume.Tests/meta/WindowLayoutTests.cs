/*
 * Measures window layout on a headless host that has just been started, without stepping further
 * frames. Each test starts its own host, finds objects by name and compares their rectangles in
 * canvas units, where Y grows upward, so a box's min is its lower left corner.
 */
using System.Numerics;
using Marbleflume.Hosting;
using Marbleflume.Platform;

namespace Marbleflume.Tests.Meta;

public class WindowLayoutTests
{
    private static HeadlessHost Started()
    {
        var store = new MemorySavedStore();
        store.SetBool("FIRST_START", false);
        return TestData.StartedHost(TestData.FolderWithLevels((1, TestData.Level("O-1-10x"))), store);
    }

    /// <summary>
    /// CanvasRect gives a corner and a size, and their sum is the opposite corner, so boxes under
    /// different parents compare directly. An object without a RectTransform throws here.
    /// </summary>
    private static (Vector2 min, Vector2 max) Box(SceneObject o)
    {
        var (min, size) = o.GetComponent<RectTransform>()!.CanvasRect;
        return (min, min + size);
    }

    [Fact]
    public void EveryWindowTitleKeepsClearOfItsRibbonsRoundedEnds()
    {
        var host = Started();
        var titles = new List<SceneObject>();
        host.Scene.WalkAll(o => { if (o.Name == "Title" && o.Parent?.Name == "Ribbon") titles.Add(o); });
        // The floor keeps the loop from passing on an empty list if the names "Title" or "Ribbon"
        // change.
        Assert.True(titles.Count >= 20, "found " + titles.Count + " titles");
        foreach (var t in titles)
        {
            // The renderer fits a text to its box, so the box alone decides how near the ends a title can reach.
            float box = t.GetComponent<RectTransform>()!.Size.X;
            float ribbon = t.Parent!.GetComponent<RectTransform>()!.Size.X;
            var window = t.Parent!.Parent!.Parent!.Name;
            // Half the width difference is the margin at each end of a centred title: a 500 wide
            // ribbon with a 404 wide box leaves exactly 48 and passes.
            Assert.True((ribbon - box) / 2f >= 48f, $"the title of {window} reaches {(ribbon - box) / 2f} units from its ribbon's ends");
        }
    }

    [Fact]
    public void AMissionRowsNameStartsRightOfItsPictureAndItsRewardCountStaysAboveTheRowsEdge()
    {
        var host = Started();
        for (int k = 1; k <= 4; k++)
        {
            var row = host.Scene.Find("MissionClass" + k)!;
            var picture = Box(row.FindChild("Picture")!);
            var name = Box(row.FindChild("ClassName")!);
            Assert.True(name.min.X >= picture.max.X, $"class {k}: the name box starts {picture.max.X - name.min.X} units inside the picture");
            var amount = Box(row.FindChild("Reward")!.FindChild("Item")!.FindChild("Amount")!);
            Assert.True(amount.min.Y - Box(row).min.Y >= 24f, $"class {k}: the reward count sits {amount.min.Y - Box(row).min.Y} units above the row's edge");
        }
    }

    /// <summary>
    /// Two boxes overlap only if they do so on both axes. The comparisons are strict, so boxes that
    /// merely share an edge, such as 0 to 10 and 10 to 20, do not count.
    /// </summary>
    private static bool Overlap((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b) =>
        a.min.X < b.max.X && b.min.X < a.max.X && a.min.Y < b.max.Y && b.min.Y < a.max.Y;

    [Theory]
    [InlineData("Clear", "ClearReborn")]
    [InlineData("Fail", "FailReborn")]
    public void TheDifficultyMarkStandsBesideThePictureClearOfTheStars(string window, string picture)
    {
        var host = Started();
        var pic = Box(host.Scene.Find(picture)!);
        for (int i = 0; i < 3; i++)
        {
            var mark = host.Scene.Find(window + "DifficultyIcon" + i)!;
            Assert.False(Overlap(Box(mark), pic), $"{mark.Name} covers the picture");
            for (int s = 0; s < 3; s++)
                Assert.False(Overlap(Box(mark), Box(host.Scene.Find(window + "StarBox" + s)!)), $"{mark.Name} covers star {s}");
            // A level button in the map's outline: the bubble first, the outline around it.
            Assert.Equal(new[] { "Bubble", "Outline" }, Enumerable.Range(0, mark.ChildCount).Select(c => mark.GetChild(c).Name));
        }
    }
}
