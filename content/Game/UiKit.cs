/*
 * Builds UI scene objects in code. Screen makes a root with its own canvas, and the other builders
 * hang a child under a given parent through Rect, then put one component on it and return that
 * component for the caller to adjust. Button also calls Label for its caption, which LabelOf later
 * finds by searching the button's children.
 */
using System.Numerics;
using Quml.Engine;

namespace Quml.Game;

/// <summary>The pieces the game's screens are built from, anchored to parts of their parent so they fit any window.</summary>
public static class UiKit
{
    public static readonly Color PanelColor = new(0.03f, 0.08f, 0.14f, 0.96f);
    public static readonly Color ButtonColor = new(0.12f, 0.3f, 0.45f, 0.95f);

    /// <summary>A screen of its own over the game, drawn after the HUD (a higher sorting order).</summary>
    public static SceneObject Screen(string name, int order)
    {
        var root = new SceneObject(name, rectTransform: true);
        ((RectTransform)root.Transform).Fill();
        var canvas = root.AddComponent<Canvas>();
        canvas.ScaleWithScreen();
        canvas.SortingOrder = order;
        return root;
    }

    /// <summary>
    /// The anchors are fractions of the parent, not of the screen, so nesting multiplies them: a
    /// button starting at x 0.85 in a panel spanning 0.16 to 0.84 starts at 0.16 + 0.85 × 0.68 =
    /// 0.738 of the panel's own parent.
    /// </summary>
    public static SceneObject Rect(SceneObject parent, string name, Vector2 min, Vector2 max)
    {
        var o = new SceneObject(name, rectTransform: true);
        o.Transform.SetParent(parent.Transform);
        var rect = (RectTransform)o.Transform;
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        return o;
    }

    public static Image Panel(SceneObject parent, string name, Vector2 min, Vector2 max, Color? colour = null)
    {
        var image = Rect(parent, name, min, max).AddComponent<Image>();
        image.Color = colour ?? PanelColor;
        return image;
    }

    public static Text Label(SceneObject parent, string name, Vector2 min, Vector2 max, float size, string value = "", TextAlignment alignment = TextAlignment.Center)
    {
        var text = Rect(parent, name, min, max).AddComponent<Text>();
        text.FontSize = size;
        text.Alignment = alignment;
        text.Value = value;
        text.Outline = GameHud.TextOutline;
        return text;
    }

    public static Button Button(SceneObject parent, string name, Vector2 min, Vector2 max, string label, Action clicked, float size = 26)
    {
        var o = Rect(parent, name, min, max);
        var button = o.AddComponent<Button>();
        button.Color = ButtonColor;
        button.Clicked += clicked;
        // The caption spans the whole button and must stay its direct child: LabelOf looks no
        // deeper, and its First throws when no child has a Text.
        Label(o, name + "Text", Vector2.Zero, Vector2.One, size, label);
        return button;
    }

    /// <summary>The label on a button made by <see cref="Button"/>.</summary>
    public static Text LabelOf(Button button) => button.SceneObject.Transform.Children.Select(c => c.SceneObject.GetComponent<Text>()).First(t => t is not null)!;
}
