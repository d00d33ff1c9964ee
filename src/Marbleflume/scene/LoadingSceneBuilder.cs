using System.Numerics;
using Marbleflume.Level;
using Marbleflume.Meta;
using Marbleflume.Platform;

namespace Marbleflume.Scenes;

/// <summary>Builds the loading scene: splash card and loading bar.</summary>
public static class LoadingSceneBuilder
{
    public static Scene Build(IGameHost host, Func<IEnumerator<float>> loadGame, int width, int height)
    {
        var scene = new Scene("Loading");
        scene.Screen.Width = width;
        scene.Screen.Height = height;
        var cam = scene.CreateObject("Main Camera");
        cam.Position = new Vector3(0, 0, -10);
        scene.MainCamera = cam.AddComponent<Camera>();
        var canvasObj = scene.CreateObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        var bg = Ui.Stretch(scene, "Background", canvasObj);
        Ui.Image(bg, SpriteIds.GameBackground);
        var title = Ui.Text(scene, "Title", canvasObj, "Marbleflume", 110, Ui.Center, new Vector2(0, -520), new Vector2(1000, 160), Color.FromHex(0xFFD34D), TextAlign.Center, true, Color.FromHex(0x2A1B4A));
        title.display = true;
        var barBack = Ui.Rect(scene, "LoadingBarBack", canvasObj, new Vector2(0.5f, 0f), new Vector2(0, 260), new Vector2(760, 44));
        Ui.Image(barBack, SpriteIds.Bar);
        var fill = Ui.Stretch(scene, "LoadingBar", barBack);
        var bar = Ui.Image(fill, SpriteIds.BarFill, Color.FromHex(0xFFD34D));
        bar.fillAmount = 0;
        // The splash covers everything while it shows; the title and the bar are what stays behind it.
        var splash = Ui.Stretch(scene, "Splash", canvasObj);
        Ui.Image(splash, SpriteIds.GameBackground);
        // The card is painted at the canvas's own 9:16 over the same background, full height, so no edge of it shows.
        var art = Ui.Rect(scene, "SplashArt", splash, Ui.Center, Vector2.Zero, new Vector2(1080, 1920));
        Ui.Image(art, SpriteIds.Splash);
        var lm = scene.CreateObject("LoadingManager").AddComponent<LoadingManager>();
        lm.splash = splash;
        lm.loadingBar = bar;
        lm.host = host;
        lm.loadGame = loadGame;
        return scene;
    }
}
