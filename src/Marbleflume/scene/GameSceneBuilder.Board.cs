/*
 * Builds the board's helper objects: a floor collider that hangs on the camera, and two blast
 * effects stored on the GameManager. Both effects come from one helper and differ in name, sprite,
 * size and tint.
 */
using System.Numerics;
using Marbleflume.Board;
using Marbleflume.Level;
using Marbleflume.Platform;

namespace Marbleflume.Scenes;

public static partial class GameSceneBuilder
{
    /// <summary>The floor that dropped bubbles bounce off, and the bomb and lightning effects.</summary>
    private static void BuildBoardParts(Scene scene, GameManager gm, SceneObject camObj, SceneObject effectBox)
    {
        // Rides with the camera so that it stays at the bottom of the view as the board scrolls.
        var floor = scene.CreateObject("DropFloor", camObj);
        floor.Layer = Layers.DropFloor;
        floor.LocalPosition = new Vector3(0, -9.8f, 10);
        // The box is one unit tall, so centred on y -9.8 its upper face is at -9.3 in camera
        // space.
        floor.AddComponent<BoxCollider2D>().Size = new Vector2(12f, 1f);

        gm.boomEffect = BuildBlastEffect(scene, effectBox, "BoomEffect", SpriteIds.CellOutline, new Vector2(4.2f, 4.2f), new Color(1f, 0.55f, 0.2f, 0.9f));
        gm.lazerEffect = BuildBlastEffect(scene, effectBox, "LazerEffect", SpriteIds.White, new Vector2(11f, 0.6f), new Color(1f, 0.95f, 0.4f, 0.9f));
    }

    /// <summary>
    /// The size goes to the sprite and the tint to both sprite and particles, so one colour change
    /// recolours the whole effect.
    /// </summary>
    private static SceneObject BuildBlastEffect(Scene scene, SceneObject parent, string name, string sprite, Vector2 size, Color tint)
    {
        var o = scene.CreateObject(name, parent);
        var sr = o.AddComponent<SpriteRenderer>();
        sr.sprite = new Sprite(sprite, size.X, size.Y);
        sr.color = tint;
        sr.sortingOrder = 35;
        for (int i = 0; i < 2; i++)
        {
            var e = scene.CreateObject("Particles" + i, o).AddComponent<ParticleEmitter>();
            e.startColor = tint;
            e.burstCount = 24;
        }
        o.AddComponent<EffectManager>()._leftTime = 0.6f;
        // Returned inactive; the effect stays unseen until something activates it.
        o.SetActive(false);
        return o;
    }
}
