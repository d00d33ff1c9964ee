using System.Numerics;
using Marbleflume.Level;
using Marbleflume.Meta;
using Marbleflume.Platform;

namespace Marbleflume.Scenes;

public static partial class GameSceneBuilder
{
    private static readonly Vector2 BoosterTutorialSize = new(900, 1160);
    private static readonly string[] BoosterTutorialWindowNames = { "BombTutorialWindow", "RainbowTutorialWindow", "LightningTutorialWindow", "LaserTutorialWindow" };
    private static readonly string[] BoosterTutorialBackButtons = { "bombTutorialWindowBackButton", "rainbowTutorialWindowBackButton", "lightningTutorialWindowBackButton", "laserTutorialWindowBackButton" };

    /// <summary>
    /// The four booster tutorials ("tutorial_bomb" .. "tutorial_laser"): the booster's picture over a small board
    /// that shows its reach, what it does, and that it is free in this level.
    /// </summary>
    private static void BuildBoosterTutorialWindows(Scene scene, SceneObject game, GameManager gm, UIManager ui)
    {
        for (int k = 0; k < 4; k++)
        {
            int kind = k;
            var (window, panel) = Window(scene, game, BoosterTutorialWindowNames[k], TutorialTexts.BoosterName + k, BoosterTutorialSize, SpriteIds.ButtonYellow);
            switch (k)
            {
                case 0: gm.bombTutorial = window; break;
                case 1: gm.rainbowTutorial = window; break;
                case 2: gm.lightningTutorial = window; break;
                default: gm.laserTutorial = window; break;
            }
            gm.itemTutorialPanel[k] = panel;

            var glow = Ui.Rect(scene, "Glow", panel, Ui.Center, new Vector2(0, 320), new Vector2(300, 300));
            Ui.Image(glow, SpriteIds.PopParticle, new Color(1f, 0.85f, 0.35f, 0.7f));
            var picture = Ui.Rect(scene, "Booster", panel, Ui.Center, new Vector2(0, 320), new Vector2(170, 170));
            Ui.Image(picture, SpriteIds.SpecialBall(k));
            ReachBoard(scene, panel, k);
            var about = Ui.Text(scene, "About", panel, TutorialTexts.BoosterAbout + k, 46, Ui.Center, new Vector2(0, -140), new Vector2(780, 160), Ink);
            about.wrapWidth = 760;
            Ui.Text(scene, "Free", panel, TutorialTexts.FreeThisLevel, 48, Ui.Center, new Vector2(0, -268), new Vector2(800, 80), Color.FromHex(0x2E9E3A), TextAlign.Center, true);

            Action close = () =>
            {
                window.SetActive(false);
                gm.ItemTutorialSplash();
                // A special page opened with this tutorial is still waiting in front.
                ui.OpenWindow(gm.tutorialWindow?.ActiveSelf == true ? "tutorial" : "in_game");
            };
            Ui.Button(scene, "ItemTutorialSplashButton", panel, SpriteIds.ButtonGreen, TutorialTexts.TryIt, Ui.Center, new Vector2(0, -430), new Vector2(460, 150), close, 56);
            ui.backButtons[GameManager.ItemTutorialWindows[k]] = Close(scene, panel, BoosterTutorialBackButtons[k], close);
        }
    }

    /// <summary>
    /// A little board of 3 rows: the booster sits where it lands, and the bubbles it takes are ringed
    /// (the laser instead sends its beam from below through a slanted line of bubbles).
    /// </summary>
    private static void ReachBoard(Scene scene, SceneObject panel, int booster)
    {
        var board = Ui.Rect(scene, "ReachBoard", panel, Ui.Center, new Vector2(0, 90), new Vector2(700, 290));
        Ui.Image(board, SpriteIds.PanelDark, new Color(1, 1, 1, 0.9f));
        const float cell = 78f;
        var gold = new Color(1f, 0.82f, 0.25f, 1f);
        var centre = new Vector2(0, 0);
        // The laser's beam: from the lower left corner, slanting up to the right through everything on its line.
        var beamFrom = new Vector2(-3.2f * cell, -112);
        var beamDir = new Vector2(0.6f, 0.8f);
        for (int r = 0; r < 3; r++)
        {
            for (int c = 0; c < 7; c++)
            {
                if (r != 1 && c == 6) continue;
                var at = new Vector2((c - 3) * cell + (r != 1 ? cell / 2 : 0), (1 - r) * cell * 0.87f);
                bool middle = r == 1 && c == 3;
                float d = Vector2.Distance(at, centre);
                var rel = at - beamFrom;
                float offBeam = MathF.Abs(rel.X * beamDir.Y - rel.Y * beamDir.X);
                bool ringed = booster switch
                {
                    0 => d < 2.1f * cell,            // two rings around the landing spot
                    1 => d < 1.1f * cell,            // every neighbour, whatever its colour
                    2 => r == 1,                     // the whole row
                    _ => offBeam < 0.5f * cell,      // everything on the beam's line
                } && !(middle && booster != 3);
                bool landed = middle && booster != 3;
                var o = Ui.Rect(scene, "Cell" + r + "_" + c, board, Ui.Center, at, new Vector2(cell - 4, cell - 4));
                // The rainbow sits among all six colours; the others among three.
                int colour = booster == 1 ? (r * 7 + c) % 6 : (r + c) % 3 + (booster == 2 ? 3 : 0);
                Ui.Image(o, landed ? SpriteIds.SpecialBall(booster) : SpriteIds.Ball(colour), ringed || landed ? Color.white : new Color(1, 1, 1, 0.45f));
                if (!ringed) continue;
                var ring = Ui.Rect(scene, "Reach", o, Ui.Center, Vector2.Zero, new Vector2(cell + 8, cell + 8));
                Ui.Image(ring, SpriteIds.CellOutline, gold);
            }
        }
        if (booster != 3) return;
        var beam = Ui.Rect(scene, "Beam", board, Ui.Center, beamFrom + beamDir * 148, new Vector2(22, 296));
        Ui.Image(beam, SpriteIds.White, new Color(1f, 0.3f, 0.5f, 0.7f));
        beam.LocalRotation = -36.87f;
        var laser = Ui.Rect(scene, "LaserBall", board, Ui.Center, beamFrom, new Vector2(66, 66));
        Ui.Image(laser, SpriteIds.SpecialBall(3));
    }
}
