namespace Emberlap.Game.Data.Binders;

// What the binders write into. The UI toolkit's label, sprite and on/off widgets implement these on
// their components; the binders find them on their own scene object.

/// <summary>A widget that shows a text (a label, the engine's UI text, a text mesh).</summary>
public interface IDocsTextTarget
{
    string Text { get; set; }
}

/// <summary>A widget that shows a sprite by name.</summary>
public interface IDocsSpriteTarget
{
    string SpriteName { get; set; }
}

/// <summary>A widget with an on/off state.</summary>
public interface IDocsToggleTarget
{
    bool IsOn { get; set; }
}
