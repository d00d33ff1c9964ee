using System.Numerics;
using Marbleflume.Meta;
using Marbleflume.Platform;

namespace Marbleflume.Scenes;

public static partial class GameSceneBuilder
{
    /// <summary>The small notice laid over a price button when the coins do not reach; taps pass through it.</summary>
    private static void BuildNotices(Scene scene, SceneObject canvas, UIManager ui)
    {
        var notice = Ui.Rect(scene, "CoinNotice", canvas, Ui.Center, Vector2.Zero, new Vector2(460, 160));
        Ui.Image(notice, SpriteIds.ButtonRed, new Color(1, 1, 1, 0.97f));
        var label = Ui.Text(scene, "CoinNoticeText", notice, TextRows.NotEnoughCoins, 44, Ui.Center, Vector2.Zero, new Vector2(420, 120), Color.white, TextAlign.Center, true);
        label.GameObject.GetComponent<RectTransform>()!.Set(Vector2.Zero, Vector2.One, Ui.Center, Vector2.Zero, new Vector2(-30, -20));
        notice.SetActive(false);
        ui.coinNotice = notice;
        ui.coinNoticeLabel = label;
    }
}
