/*
 * Lays out UI in code, with each control built on a simpler one: a node is a scene object with a
 * placed RectLayout, and text and images add their component to a node. A button is an image with
 * a Button component and, if wanted, a text child. Text and images are made deaf to presses, so
 * the button has to switch its own picture back on.
 */
using System.Numerics;
using Engine;

namespace DisasterGame.Scenes;

/// <summary>Shorthands for laying out UI objects in code.</summary>
public static class UiBuild
{
    public static SceneObject Node(Transform parent, string name, AnchorPreset preset, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<RectLayout>().Place(preset, position, size);
        return obj;
    }

    public static UIText Text(Transform parent, string name, string text, float fontSize, AnchorPreset preset, Vector2 position, Vector2 size, Color? color = null)
    {
        var obj = Node(parent, name, preset, position, size);
        var t = obj.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Color = color ?? Color.White;
        t.OutlineColor = new Color(0f, 0f, 0f, 0.55f);
        // The outline grows with the letters: size 40 gets 2.4.
        t.OutlineWidth = fontSize * 0.06f;
        t.RaycastTarget = false;
        return t;
    }

    public static T Image<T>(Transform parent, string name, AnchorPreset preset, Vector2 position, Vector2 size, Color color, Sprite? sprite = null)
        where T : Image, new()
    {
        var obj = Node(parent, name, preset, position, size);
        var img = obj.AddComponent<T>();
        img.Color = color;
        img.Sprite = sprite;
        // Pictures let presses through to the surface below (a press on the ready screen starts the level);
        // only controls take them.
        img.RaycastTarget = false;
        return img;
    }

    public static Button Button(Transform parent, string name, string label, AnchorPreset preset, Vector2 position, Vector2 size, Color color, Sprite? sprite = null)
    {
        // Without a sprite a button falls back to the rounded rectangle, while Image passes null
        // on.
        var img = Image<Image>(parent, name, preset, position, size, color, sprite ?? Sprite.RoundedRect);
        var button = img.SceneObject.AddComponent<Button>();
        button.TargetGraphic = img;
        // Must follow the Image call, which has just turned this off.
        img.RaycastTarget = true;
        // An empty label leaves the button without a text child.
        if (label.Length > 0)
        {
            var t = Text(img.Transform, "Label", label, size.Y * 0.45f, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
            t.SceneObject.GetComponent<RectLayout>()!.Stretch();
        }
        return button;
    }
}
