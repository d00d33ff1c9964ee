/*
 * Follows one start from the loading scene into the first level. The host begins in the scene
 * named Loading, hides the splash, swaps in the scene named Game and then plays level 1, and the
 * test steps frames to look at each stage in turn.
 */
using Marbleflume.Hosting;
using Marbleflume.Platform;
using Marbleflume.Scenes;

namespace Marbleflume.Tests.Level;

public class LoadingTests
{
    [Fact]
    public void TheSplashShowsTwoSecondsThenTheGameSceneLoadsWithItsBar()
    {
        var ctx = new GameContext
        {
            Store = new MemorySavedStore(),
            Resources = new TextResources(TestData.FolderWithLevels((1, TestData.Level("O-1-10x")))),
            Services = new ServiceSet { Device = new LocalDevice { RegionCode = "US" } },
        };
        var host = new HeadlessHost(ctx, startWithLoading: true);
        Assert.Equal("Loading", host.Scene.Name);
        var splash = host.Scene.Find("Splash")!;
        // Two seconds are 120 steps: after 119 the splash must still show, and two more carry the
        // count past the limit to 121.
        host.Step(119);
        Assert.True(splash.ActiveSelf);
        host.Step(2);
        Assert.False(splash.ActiveSelf);
        Assert.Equal("Loading", host.Scene.Name);               // half a second before the load starts
        Assert.True(host.RunUntil(() => host.Scene.Name == "Game", 120));
        Assert.InRange(host.Scene.Time.frameCount, 0, 5);       // a fresh scene with its own clock
        Assert.True(host.RunUntil(() => host.App.Game!.inGame, 300), "the first start plays level 1");
    }
}
