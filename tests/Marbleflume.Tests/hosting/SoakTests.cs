using System.Numerics;
using Marbleflume.Hosting;
using Marbleflume.Platform;

namespace Marbleflume.Tests.Hosting;

[Trait("Category", "Slow")]
public class SoakTests
{
    /// <summary>
    /// Random shots through shipped levels of a group, the first twelve and a spread over the rest (the
    /// solver's record proves every one): no fault is caught, no turn gets stuck, and every level ends
    /// cleared or out of shots.
    /// </summary>
    [Theory]
    [InlineData("a", "A")]
    [InlineData("zzz", "B")]
    public void RandomPlayThroughEveryLevelNeverFaultsOrSticks(string storedGroup, string folder)
    {
        var store = new MemorySavedStore();
        store.SetBool("FIRST_START", false);
        store.SetString("AB_TEST_GROUP", storedGroup);
        store.SetInt("CLEAR_LEVEL", 100);
        var host = HeadlessHost.Create(TestData.DataDir, store, seed: 5);
        host.Scene.RethrowErrors = false;          // count faults instead of stopping at the first
        var gm = host.App.Game!;
        var rnd = new Random(7);
        Assert.True(host.RunUntil(() => gm.sdkInitDone, 1000));
        Assert.Equal(folder, gm.csvReader.abTestGroup); // "zzz" is drawn anew; seed 5 draws B
        Assert.True(gm.levelCount >= 10);
        var levels = new SortedSet<int>(Enumerable.Range(1, Math.Min(12, gm.levelCount)));
        for (int k = 1; k <= 8; k++) levels.Add(Math.Max(1, gm.levelCount * k / 8));
        foreach (int level in levels)
        {
            gm.level = level;
            int setUps = gm.playCount;
            gm.GameStart();
            Assert.True(host.RunUntil(() => gm.playCount > setUps, 600), $"level {level} was not set up");
            TestData.CloseTutorials(host);
            var sh = gm.bubbleShooter;
            for (int s = 0; s < 80 && !gm.clear && sh.leftBubbleCount > 0; s++)
            {
                bool ready = host.RunUntil(() => (gm.inGame && sh.shootAble && !sh.bubbleColorChanging && !gm.cellManager.cellMove && !gm.nextTurning)
                    || gm.clear || sh.leftBubbleCount <= 0, 1200);
                Assert.True(ready, $"level {level} got stuck before shot {s}");
                if (gm.clear || sh.leftBubbleCount <= 0) break;
                var p = sh.GameObject.Position;
                float a = (float)(rnd.NextDouble() * 140 + 20) * MathF.PI / 180f;
                var screen = host.Scene.MainCamera!.WorldToScreenPoint(new Vector3(p.X + 6 * MathF.Cos(a), p.Y + 6 * MathF.Sin(a), 0));
                host.Scene.Input.PointerDown(screen);
                host.Step(2);
                host.Scene.Input.PointerUp(screen);
                host.Step(1);
            }
            host.Step(400);
            Assert.True(gm.clear || gm.uiManager.currentWindowReport is "out_of_shot" or "fail", $"level {level} ended in {gm.uiManager.currentWindowReport}");
            gm.outcome.moveMoreWindow!.SetActive(false);
            gm.uiManager.failPopup!.SetActive(false);
            gm.outcome.clearWindow!.SetActive(false);
            gm.GameEnd();
        }
        Assert.Equal(0, host.Scene.ErrorCount);
    }
}
