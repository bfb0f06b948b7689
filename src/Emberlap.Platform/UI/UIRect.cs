namespace Emberlap.Platform.UI;

/// <summary>
/// Anything of the interface with an alpha: widgets and panels. Alpha multiplies down the hierarchy, so
/// fading a group fades everything below it.
/// </summary>
public abstract class UIRect : Component
{
    public abstract float Alpha { get; set; }
}
