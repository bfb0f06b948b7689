namespace Emberlap.Game.Screens.Common;

/// <summary>
/// What one of a row of code-built buttons calls when pressed: the row's handler with the button's index
/// (a button names an operation without arguments, so each one carries its own).
/// </summary>
public sealed class IndexedPress : Component
{
    public int Index;
    public Action<int>? Pressed;

    public void Press() => Pressed?.Invoke(Index);
}
