using Emberlap.Game.Data.Json;

namespace Emberlap.Game.Data.Binders;

/// <summary>Shows the value on the text widget of its object (the engine's UI text); the empty text for nothing.</summary>
public class EngineText : DocsUIBase
{
    public override void setValue(DataValue value)
    {
        var target = Target<IDocsTextTarget>();
        if (target != null) target.Text = value.ToText() ?? DEFAULT_STRING;
    }
}

/// <summary>Shows the value on the UI toolkit's label of its object.</summary>
public class ToolkitText : DocsUIBase
{
    public override void setValue(DataValue value)
    {
        var target = Target<IDocsTextTarget>();
        if (target != null) target.Text = value.ToText() ?? DEFAULT_STRING;
    }
}

/// <summary>Shows the sprite named by the value on the UI toolkit's sprite of its object.</summary>
public class ToolkitSprite : DocsUIBase
{
    public override void setValue(DataValue value)
    {
        var target = Target<IDocsSpriteTarget>();
        var name = value.ToText();
        if (target != null && !string.IsNullOrEmpty(name)) target.SpriteName = name;
    }
}

/// <summary>Sets the UI toolkit's on/off widget of its object from a boolean or number cell.</summary>
public class ToolkitBool : DocsUIBase
{
    public override void setValue(DataValue value)
    {
        var target = Target<IDocsToggleTarget>();
        if (target == null) return;
        if (value.Kind == DataKind.Bool) target.IsOn = value.AsBool;
        else if (value.IsNumber) target.IsOn = value.ToDouble() != 0;
        else if (NumberText.IsBoolWord(value.ToText(), out var on)) target.IsOn = on;
    }
}

/// <summary>Shows the value on the 3D text mesh of its object.</summary>
public class MeshText : DocsUIBase
{
    public override void setValue(DataValue value)
    {
        var target = Target<IDocsTextTarget>();
        if (target != null) target.Text = value.ToText() ?? DEFAULT_STRING;
    }
}
