using System.Numerics;
using Marbleflume.Level;
using Marbleflume.Meta;
using Marbleflume.Platform;

namespace Marbleflume.Scenes;

public static partial class GameSceneBuilder
{
    /// <summary>The notice that progress is not saved or that a save was kept aside: a line of text and the folder or file it names.</summary>
    private static void BuildSaveProblemPanel(Scene scene, SceneObject canvasObj, GameManager gm, UIManager ui)
    {
        var watcher = scene.CreateObject("SaveProblemNotice", canvasObj);
        var notice = watcher.AddComponent<SaveProblemNotice>();
        notice.store = gm.store;
        notice.ui = ui;
        var panel = Ui.Rect(scene, "SaveProblemPopup", canvasObj, new Vector2(0.5f, 1f), new Vector2(0, -330), new Vector2(960, 300));
        Ui.Image(panel, SpriteIds.PanelDark, new Color(1, 1, 1, 0.96f));
        notice.titleLabel = Ui.Text(scene, "SaveProblemText", panel, "", 40, Ui.Center, new Vector2(0, 50), new Vector2(880, 150), Color.white, bold: true);
        notice.titleLabel.wrapWidth = 880;
        notice.pathLabel = Ui.Text(scene, "SaveProblemPath", panel, "", 30, Ui.Center, new Vector2(0, -85), new Vector2(880, 80), new Color(1f, 0.85f, 0.4f, 1f));
        notice.pathLabel.wrapWidth = 880;
        panel.SetActive(false);
        notice.panel = panel;
    }
}
