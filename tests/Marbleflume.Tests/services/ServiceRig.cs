/*
 * Builds a complete headless game for the service tests, with a chosen store, clock, data folder
 * and settings. A test constructs it, calls Started to get past the services' start, acts on Game
 * or Host, and reads the recordings through Events or WaitFor.
 */
using Marbleflume.Hosting;
using Marbleflume.Platform;
using Marbleflume.Scenes;

namespace Marbleflume.Tests.Services;

/// <summary>A headless game on a set wall clock, with its services' recordings at hand.</summary>
internal sealed class ServiceRig
{
    public HeadlessHost Host { get; }
    public ServiceSet Services { get; }
    public WallClock Clock { get; }

    public ServiceRig(ISavedStore store, DateTime now, string? data = null, ServiceSet? services = null, Marbleflume.Meta.GameSettings? settings = null)
    {
        Clock = WallClock.StartingAt(now);
        // The default device has fixed values, so results do not depend on the machine; a set
        // passed in is used as it is. The random seed below is fixed for the same reason.
        Services = services ?? new ServiceSet { Device = new LocalDevice { RegionCode = "US", Model = "TestBox", OperatingSystem = "TestOS 1.0", AppVersion = "1.2.3" } };
        var ctx = new GameContext
        {
            Store = store,
            Resources = new TextResources(data ?? TestData.DataDir),
            Random = new GameRandom(1),
            Services = Services,
            Clock = Clock,
            Settings = settings ?? new(),
        };
        Host = new HeadlessHost(ctx);
    }

    public Marbleflume.Level.GameManager Game => Host.App.Game!;

    /// <summary>Steps until the attribution SDK has started.</summary>
    public void Started()
    {
        Assert.True(Host.RunUntil(() => Game.sdkInitDone && Game.appsFlyerManager.IsInit, 1200), "the services did not start");
    }

    public List<(string service, string name, Dictionary<string, string>? values)> Events(string service, string name) =>
        Services.Events.Entries.Where(e => e.service == service && e.name == name).ToList();

    /// <summary>Steps until an event of that name has been written; returns its parameters.</summary>
    public Dictionary<string, string>? WaitFor(string service, string name, int frames = 1200)
    {
        // Counting starts at zero, so an event written before the call satisfies the wait at once.
        // With several of one name, the latest one's parameters are returned.
        int before = 0;
        Assert.True(Host.RunUntil(() => Events(service, name).Count > before, frames), name + " was not written");
        return Events(service, name)[^1].values;
    }
}
