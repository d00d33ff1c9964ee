using System.Numerics;
using Marbleflume.Meta;
using Marbleflume.Platform;
using Marbleflume.Scenes;

namespace Marbleflume.Editor;

/// <summary>
/// Runs the editor scene, and the game scene for a test play of the level being edited. The editor scene is kept
/// while the game runs, so coming back finds the editor exactly as it was left.
/// </summary>
public sealed class EditorApp : IGameHost
{
    private readonly EditorContext context;
    private Scene? pending;
    private GameContext? testContext;

    public EditorApp(EditorContext context)
    {
        this.context = context;
        context.Session.startTest = StartTest;
        context.Session.quit = () => QuitRequested = true;
        EditorScene = EditorSceneBuilder.Build(context);
        Current = EditorScene;
    }

    public Scene EditorScene { get; }
    public Scene Current { get; private set; }
    public EditorContext Context => context;
    public EditorManager Editor => EditorScene.FindComponent<EditorManager>("EditorManager")!;
    public bool Testing => Current != EditorScene;
    public bool QuitRequested { get; private set; }

    /// <summary>The game controller of the test play, null in the editor.</summary>
    public Level.GameManager? Game => Testing ? Current.FindComponent<Level.GameManager>("GameManager") : null;

    public void Frame(float realDelta)
    {
        Current.Step(realDelta);
        if (pending != null)
        {
            pending.Screen.Width = Current.Screen.Width;
            pending.Screen.Height = Current.Screen.Height;
            Current = pending;
            pending = null;
        }
    }

    /// <summary>
    /// Builds the game scene on the editor's level: the game reads its tables from the editor's folder first, and
    /// plays on a store of its own, so a test never touches a player's saved progress.
    /// </summary>
    private void StartTest(int level)
    {
        if (pending != null || Testing) return;
        var resources = new TextResources(context.Resources.Root);
        resources.MapFolder("A", context.LevelsFolder);
        resources.MapFolder("B", context.LevelsFolder);
        var store = new MemorySavedStore();
        store.SetBool("FIRST_START", false);
        store.SetBool("AGREEMENT_KO", true);
        store.SetBool("AGREEMENT_EU", true);
        store.SetBool("IsEnableShowConsentView", false);
        testContext = new GameContext
        {
            Store = store,
            Resources = resources,
            Random = context.Random,
            Services = context.Services,
            TestLevel = level,
            ScreenWidth = Current.Screen.Width,
            ScreenHeight = Current.Screen.Height,
            Host = this,
        };
        var game = GameSceneBuilder.Build(testContext);
        AddReturnButton(game);
        pending = game;
    }

    /// <summary>Back from the test play to the editor.</summary>
    public void ReturnToEditor()
    {
        if (Testing) pending = EditorScene;
    }

    private void AddReturnButton(Scene game)
    {
        var canvas = game.Find("Canvas");
        if (canvas == null) return;
        var texts = new EditorTexts(context.Resources, context.Services.Device);
        var b = Ui.Button(game, "EditorReturnButton", canvas, SpriteIds.ButtonYellow, texts.Get(EditorTexts.BackToEditor),
            new Vector2(0f, 0f), new Vector2(170, 60), new Vector2(300, 90), ReturnToEditor, 30);
        b.GameObject.SetAsLastSibling();
    }

    // The game's own quit (the quit window) ends the test, not the editor.
    public void Quit()
    {
        if (Testing) ReturnToEditor();
        else QuitRequested = true;
    }

    public void LoadScene(string name)
    {
        if (name == "Game" && Testing && testContext != null && pending == null) pending = GameSceneBuilder.Build(testContext);
    }

    /// <summary>The window's close button: back from a test play, then asking first about unsaved painting.</summary>
    public void RequestQuit()
    {
        if (Testing) ReturnToEditor();
        Editor.AskQuit();
    }
}
