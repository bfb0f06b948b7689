using Emberlap.Platform.Rendering;
using Emberlap.Platform.UI;

namespace Emberlap.Game.Screens.Common;

/// <summary>
/// Widgets made in code for the displays that add to the authored screens (splits, the replay viewer, the
/// access switches): an empty child, a one-line bold label, and a rounded button with its label.
/// </summary>
public static class CodeWidgets
{
    public static GameObject Child(GameObject parent, string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        go.Transform.LocalPosition = position;
        return go;
    }

    /// <summary>A one-line bold white label on <paramref name="go"/>, outlined in black when asked.</summary>
    public static UILabel Label(GameObject go, string text, float width, int fontSize, int depth, bool outline = true)
    {
        var label = go.AddComponent<UILabel>();
        label.Text = text;
        label.Width = width;
        label.Height = fontSize + 10f;
        label.FontSize = fontSize;
        label.Bold = true;
        label.MaxLineCount = 1;
        label.Color = Color.White;
        if (outline)
        {
            label.Effect = LabelEffect.Outline;
            label.EffectColor = new Color(0f, 0f, 0f, 0.6f);
        }
        label.Depth = depth;
        return label;
    }

    /// <summary>
    /// A rounded button of <paramref name="color"/> that calls <paramref name="method"/> on
    /// <paramref name="target"/>, with a white label in a child "Label".
    /// </summary>
    public static (UIButton Button, UISprite Sprite, UILabel Label) Button(
        GameObject parent, string name, Vector3 position, Vector2 size, Color color, Component target, string method, string text, int fontSize, int depth)
    {
        var go = Child(parent, name, position);
        var sprite = go.AddComponent<UISprite>();
        sprite.Width = size.X;
        sprite.Height = size.Y;
        sprite.Shape = SpriteShape.Rounded;
        sprite.CornerRadius = Math.Min(28f, size.Y / 2f);
        sprite.Depth = depth;
        var button = go.AddComponent<UIButton>();
        // The button colours its widget as it is added: its colour is given here, never read back.
        button.DefaultColor = color;
        button.ColliderEnabled = true;
        button.SetOnClick(target, method);
        var label = Label(Child(go, "Label", Vector3.Zero), text, size.X - 14f, fontSize, depth + 1);
        return (button, sprite, label);
    }
}
