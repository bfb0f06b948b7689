using Raylib_cs;

namespace Emberlap.Desktop.Window;

/// <summary>
/// Applies the scene's frame-rate wish to the window whenever it changes: −1 leaves the pace to vertical
/// sync (or runs free when the scene turned vsync off); a positive target turns vsync off and caps the
/// loop at that many frames per second.
/// </summary>
internal sealed class FrameRateControl
{
    private (int Target, bool VSync)? _applied;

    public void Apply(GameClock clock)
    {
        var wanted = (clock.TargetFrameRate, clock.VSync);
        if (_applied == wanted) return;
        _applied = wanted;
        if (wanted.TargetFrameRate <= 0)
        {
            Raylib.SetTargetFPS(0);
            if (wanted.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            Raylib.SetTargetFPS(wanted.TargetFrameRate);
        }
    }
}
