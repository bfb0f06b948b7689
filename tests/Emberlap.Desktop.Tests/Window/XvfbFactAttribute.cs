namespace Emberlap.Desktop.Tests.Window;

/// <summary>A test that needs a real window: skipped, saying why, where Xvfb is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (VirtualDisplay.ServerPath == null) Skip = "Xvfb is not installed (apt-get install xvfb libgl1-mesa-dri); the window test needs it";
    }
}
