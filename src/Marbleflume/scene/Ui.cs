/*
 * Builds UI objects for the scene builders: plain and stretched rectangles, images, labels and
 * buttons. Rect and Stretch create an object on the UI layer with a RectTransform; Image adds a
 * picture to an object it is given, while Text and Button start from a Rect of their own. The
 * overloads that take a row of the text table reuse the ones that take a literal string. Nothing
 * is kept between calls.
 */
using System.Numerics;
using Marbleflume.Platform;

namespace Marbleflume.Scenes;

/// <summary>Small helpers to build UI objects in code, the way a scene file would lay them out.</summary>
public static class Ui
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>
    /// Both anchors are the same point, so size is the real size and pos is the pivot's offset from
    /// that point of the parent.
    /// </summary>
    public static SceneObject Rect(Scene scene, string name, SceneObject parent, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var o = scene.CreateObject(name, parent);
        o.Layer = Layers.UI;
        var r = o.AddComponent<RectTransform>();
        r.Set(anchor, anchor, pivot ?? Center, pos, size);
        return o;
    }

    /// <summary>A rectangle stretched over its parent.</summary>
    public static SceneObject Stretch(Scene scene, string name, SceneObject parent)
    {
        var o = scene.CreateObject(name, parent);
        o.Layer = Layers.UI;
        var r = o.AddComponent<RectTransform>();
        // Anchors at opposite corners with a zero size difference make the rectangle follow its
        // parent's size.
        r.Set(Vector2.Zero, Vector2.One, Center, Vector2.Zero, Vector2.Zero);
        return o;
    }

    public static FillImage Image(SceneObject o, string sprite, Color? color = null)
    {
        var img = o.AddComponent<FillImage>();
        img.sprite = new Sprite(sprite);
        img.color = color ?? Color.white;
        return img;
    }

    public static TextLabel Text(Scene scene, string name, SceneObject parent, string text, float size, Vector2 anchor, Vector2 pos, Vector2 box,
        Color? color = null, TextAlign align = TextAlign.Center, bool bold = false, Color? outline = null)
    {
        var o = Rect(scene, name, parent, anchor, pos, box);
        var t = o.AddComponent<TextLabel>();
        t.text = text;
        t.fontSize = size;
        t.color = color ?? Color.white;
        t.alignment = align;
        t.bold = bold;
        t.outlineColor = outline ?? Color.clear;
        return t;
    }

    /// <summary>A text that shows row `row` of the text table in the player's language.</summary>
    public static TextLabel Text(Scene scene, string name, SceneObject parent, int row, float size, Vector2 anchor, Vector2 pos, Vector2 box,
        Color? color = null, TextAlign align = TextAlign.Center, bool bold = false, Color? outline = null, string? arg = null)
    {
        var t = Text(scene, name, parent, "", size, anchor, pos, box, color, align, bold, outline);
        t.textRow = row;
        t.textArg = arg;
        return t;
    }

    /// <summary>A button labelled with row `row` of the text table.</summary>
    public static Button Button(Scene scene, string name, SceneObject parent, string sprite, int row, Vector2 anchor, Vector2 pos, Vector2 size,
        Action? onClick, float fontSize = 48f, string? arg = null)
    {
        // The single space makes the other overload create a label, which it skips for an empty
        // string. That label is the button's first child, hence GetChild(0); its text is then
        // cleared and the row set.
        var b = Button(scene, name, parent, sprite, " ", anchor, pos, size, onClick, fontSize);
        var t = b.GameObject.GetChild(0).GetComponent<TextLabel>()!;
        t.text = "";
        t.textRow = row;
        t.textArg = arg;
        return b;
    }

    public static Button Button(Scene scene, string name, SceneObject parent, string sprite, string label, Vector2 anchor, Vector2 pos, Vector2 size,
        Action? onClick, float fontSize = 48f)
    {
        var o = Rect(scene, name, parent, anchor, pos, size);
        Image(o, sprite);
        var b = o.AddComponent<Button>();
        b.onClick = onClick;
        b.clickCue = ClickCue(scene);
        if (label.Length > 0)
        {
            // The label is made at the button's size, then re-anchored to its edges, where a
            // negative width is a margin: a button 380 wide loses 38, 19 a side, and from 400 up
            // the loss stays 40.
            var t = Text(scene, name + "Label", o, label, fontSize, Center, Vector2.Zero, size, Color.white, TextAlign.Center, true, new Color(0, 0, 0, 0.35f));
            // A margin inside the rim, so a long translation shrinks before it touches the edge.
            t.GameObject.GetComponent<RectTransform>()!.Set(Vector2.Zero, Vector2.One, Center, Vector2.Zero, new Vector2(-MathF.Min(40f, size.X * 0.1f), 0));
        }
        return b;
    }

    /// <summary>Every button of the scene clicks through the scene's sound manager.</summary>
    public static Action? ClickCue(Scene scene)
    {
        // Looked up while the button is being built, so the AudioManager object must exist by
        // then; otherwise the button gets a null cue.
        var audio = scene.Find("AudioManager")?.GetComponent<Marbleflume.Presentation.AudioManager>();
        return audio == null ? null : audio.ClickSoundPlay;
    }
}
