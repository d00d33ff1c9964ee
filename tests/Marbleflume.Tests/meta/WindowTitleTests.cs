using Marbleflume.Platform;

namespace Marbleflume.Tests.Meta;

public class WindowTitleTests
{
    [Fact]
    public void EveryWindowTitleKeepsClearOfItsRibbonsRoundedEnds()
    {
        var store = new MemorySavedStore();
        store.SetBool("FIRST_START", false);
        var host = TestData.StartedHost(TestData.FolderWithLevels((1, TestData.Level("O-1-10x"))), store);
        var titles = new List<SceneObject>();
        host.Scene.WalkAll(o => { if (o.Name == "Title" && o.Parent?.Name == "Ribbon") titles.Add(o); });
        Assert.True(titles.Count >= 20, "found " + titles.Count + " titles");
        foreach (var t in titles)
        {
            // The renderer fits a text to its box, so the box alone decides how near the ends a title can reach.
            float box = t.GetComponent<RectTransform>()!.Size.X;
            float ribbon = t.Parent!.GetComponent<RectTransform>()!.Size.X;
            var window = t.Parent!.Parent!.Parent!.Name;
            Assert.True((ribbon - box) / 2f >= 48f, $"the title of {window} reaches {(ribbon - box) / 2f} units from its ribbon's ends");
        }
    }
}
