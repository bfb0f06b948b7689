namespace Emberlap.Platform.Input;

/// <summary>The input a host hands to one frame: the keys held, the touches down, and whether the window has focus.</summary>
public sealed class InputFrame
{
    public List<Key> Keys { get; } = new();
    public List<TouchPoint> Touches { get; } = new();
    public bool Focused { get; set; }
}
