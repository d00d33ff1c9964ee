/*
 * Builds the celebration effects once, while the scene is assembled, as hidden pools of images
 * under one stretched layer. BuildEffects makes the layer, has Pieces fill each spark burst and
 * the confetti, adds the coins and the cheer text itself, then links the finished EffectsManager
 * with the GameManager. It must run after the map is built, because the coin target is looked up
 * by the name BuildMap gives the coin box.
 */
using System.Numerics;
using Marbleflume.Level;
using Marbleflume.Meta;
using Marbleflume.Platform;
using Marbleflume.Presentation;

namespace Marbleflume.Scenes;

public static partial class GameSceneBuilder
{
    /// <summary>
    /// These fix the pool sizes: 6 × 16 sparks, 48 confetti pieces and 10 coins make 154 images.
    /// </summary>
    private const int SparkBursts = 6, SparksPerBurst = 16, ConfettiPieces = 48, FlyingCoins = 10;

    /// <summary>The effects' layer, last on the canvas so it draws over every window, with all its pieces made now.</summary>
    private static EffectsManager BuildEffects(Scene scene, GameManager gm, UIManager ui)
    {
        var canvas = scene.MainCanvas!.GameObject;
        var layer = Ui.Stretch(scene, "Effects", canvas);
        var fx = new EffectsManager
        {
            gameManager = gm,
            uiManager = ui,
            outcome = gm.outcome,
            hud = gm.hud,
            coinTarget = scene.Find("CoinBox"),
            bursts = new EffectsManager.Burst[SparkBursts],
        };
        for (int b = 0; b < SparkBursts; b++) fx.bursts[b] = Pieces(scene, layer, "Sparks", SpriteIds.Sparkle, SparksPerBurst, new Vector2(54, 54));
        fx.confetti = Pieces(scene, layer, "Confetti", SpriteIds.Confetti, ConfettiPieces, new Vector2(30, 20));
        fx.coins = new FillImage[FlyingCoins];
        for (int i = 0; i < FlyingCoins; i++)
        {
            var coin = Ui.Rect(scene, "FlyingCoin", layer, Ui.Center, Vector2.Zero, new Vector2(84, 84));
            fx.coins[i] = Ui.Image(coin, SpriteIds.Coin);
            // Coins are hidden one by one, having no shared root, so each can be shown separately.
            coin.SetActive(false);
        }
        var cheer = Ui.Text(scene, "PerfectCheer", layer, TextRows.Perfect, 110, Ui.Center, new Vector2(0, 800), new Vector2(900, 160),
            Color.FromHex(0xFFE066), TextAlign.Center, true, Color.FromHex(0x8A3A00));
        cheer.display = true;
        cheer.GameObject.SetActive(false);
        fx.cheer = cheer;
        // Attached only now, when the arrays are filled and hold no null entries.
        layer.AddComponent(fx);
        gm.effects = fx;
        return fx;
    }

    private static EffectsManager.Burst Pieces(Scene scene, SceneObject layer, string name, string sprite, int n, Vector2 size)
    {
        var root = Ui.Stretch(scene, name, layer);
        var burst = new EffectsManager.Burst { root = root, pieces = new FillImage[n] };
        for (int i = 0; i < n; i++)
        {
            var piece = Ui.Rect(scene, "Piece", root, Ui.Center, Vector2.Zero, size);
            burst.pieces[i] = Ui.Image(piece, sprite);
        }
        // Only the root is switched off; the pieces stay active beneath it, so activating the root
        // reveals all n together.
        root.SetActive(false);
        return burst;
    }
}
