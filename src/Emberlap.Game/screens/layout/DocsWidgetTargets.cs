using Emberlap.Game.Data.Binders;
using Emberlap.Platform.UI;

namespace Emberlap.Game.Screens.Layout;

// The document binders write texts and sprite names through these; the loader puts them beside the widgets.

/// <summary>Lets a document binder set the label on its object.</summary>
public sealed class LabelTextTarget : Component, IDocsTextTarget
{
    public string Text
    {
        get => GameObject.GetComponent<UILabel>()?.Text ?? "";
        set { if (GameObject.GetComponent<UILabel>() is { } label) label.Text = value ?? ""; }
    }
}

/// <summary>Lets a document binder set the picture of the sprite on its object.</summary>
public sealed class SpriteNameTarget : Component, IDocsSpriteTarget
{
    public string SpriteName
    {
        get => GameObject.GetComponent<UISprite>()?.SpriteName ?? "";
        set { if (GameObject.GetComponent<UISprite>() is { } sprite) sprite.SpriteName = value ?? ""; }
    }
}
