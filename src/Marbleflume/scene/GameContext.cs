using Marbleflume.Meta;
using Marbleflume.Platform;

namespace Marbleflume.Scenes;

/// <summary>What a scene is built with: stores, data, services, the seeded random source and the host.</summary>
public sealed class GameContext
{
    public required ISavedStore Store { get; init; }
    public required TextResources Resources { get; init; }
    public ServiceSet Services { get; init; } = new();
    public GameRandom Random { get; init; } = new(1);
    public GameSettings Settings { get; init; } = new();
    public IGameHost? Host { get; set; }
    public IPrefsStore Prefs { get; init; } = new MemoryPrefsStore();
    /// <summary>Local wall time for every timed reward, day change and reminder.</summary>
    public WallClock Clock { get; init; } = WallClock.System();
    /// <summary>Level the editor's test button asked for; 0 otherwise.</summary>
    public int TestLevel { get; set; }
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
}
