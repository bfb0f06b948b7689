using Raylib_cs;

namespace Emberlap.Desktop.Window;

/// <summary>
/// Applies the scene's frame-rate wish to the window whenever it changes: −1 leaves the pace to vertical
/// sync (or runs free when the scene turned vsync off); a positive target turns vsync off and caps the
/// loop at that many frames per second with our own <see cref="FrameLimiter"/> (the window library's
/// limiter sleeps past its deadlines and falls short of its cap). <see cref="Uncapped"/> (the bench) runs
/// free whatever the scene asks.
/// </summary>
internal sealed class FrameRateControl
{
    private (int Target, bool VSync)? _applied;
    private readonly FrameLimiter _limiter = new();

    /// <summary>Ignores the scene's cap and vertical sync, to measure how fast the window can draw.</summary>
    public bool Uncapped { get; set; }

    /// <summary>The cap in force: frames per second, or 0 for none.</summary>
    public int Cap => Uncapped || _applied is not { Target: > 0 } applied ? 0 : applied.Target;

    /// <summary>Waits out the rest of this frame under the cap (call once a frame, after the picture is shown).</summary>
    public void EndFrame() => _limiter.Wait(Cap);

    public void Apply(GameClock clock)
    {
        (int TargetFrameRate, bool VSync) wanted = Uncapped ? (0, false) : (clock.TargetFrameRate, clock.VSync);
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
            Raylib.SetTargetFPS(0);
        }
    }
}
