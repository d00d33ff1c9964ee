using Marbleflume.Level;
using Marbleflume.Meta;
using Marbleflume.Platform;
using Marbleflume.Scenes;

namespace Marbleflume;

/// <summary>
/// Runs the game's scenes: the loading scene, then "Game". The desktop window and the headless
/// runner both drive it one frame at a time.
/// </summary>
public sealed class GameApp : IGameHost
{
    private readonly GameContext context;
    private Scene? pending;

    public GameApp(GameContext context, bool startWithLoading)
    {
        this.context = context;
        context.Host = this;
        Current = startWithLoading
            ? LoadingSceneBuilder.Build(this, LoadGame, context.ScreenWidth, context.ScreenHeight)
            : GameSceneBuilder.Build(context);
    }

    public Scene Current { get; private set; }
    public GameContext Context => context;
    public bool QuitRequested { get; private set; }

    public GameManager? Game => Current.FindComponent<GameManager>("GameManager");
    public UIManager? Ui => Current.FindComponent<UIManager>("UIManager");

    /// <summary>Runs one frame with the given real seconds elapsed.</summary>
    public void Frame(float realDelta)
    {
        context.Clock.Tick(realDelta);
        Current.Step(realDelta);
        if (Current.FaultStopped) QuitRequested = true;
        if (pending != null)
        {
            // The new scene takes over the window's size.
            pending.Screen.Width = Current.Screen.Width;
            pending.Screen.Height = Current.Screen.Height;
            Current = pending;
            pending = null;
        }
    }

    private IEnumerator<float> LoadGame()
    {
        yield return 0.3f;
        var scene = GameSceneBuilder.Build(context);
        yield return 0.9f;
        pending = scene;
    }

    public void LoadScene(string name)
    {
        if (name == "Game" && pending == null) pending = GameSceneBuilder.Build(context);
    }

    public void Quit() => QuitRequested = true;
}
