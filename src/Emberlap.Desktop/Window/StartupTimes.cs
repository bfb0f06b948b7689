using System.Diagnostics;
using Emberlap.Game.Screens.Common;

namespace Emberlap.Desktop.Window;

/// <summary>
/// Logs how long after the process started the course was first drawn (the first frame after the logo that
/// draws the built course) and the title offered its tap prompt (the benches read these lines beside the first
/// frame's). Looks for each only until it has shown.
/// </summary>
internal sealed class StartupTimes(ILog log)
{
    private static readonly DateTime ProcessStart = ReadProcessStart();
    private bool _promptLogged, _courseLogged;
    private MenuKeys? _keys;

    public static TimeSpan SinceProcessStart => DateTime.Now - ProcessStart;

    /// <summary>Called once a frame after the picture is shown, with the meshes it drew.</summary>
    public void FrameShown(Scene scene, int meshesDrawn)
    {
        if (!_courseLogged && meshesDrawn > 0 && Game.Race.Flow.StagePlayManager.Existing is { kIsInitialTrack: true })
        {
            _courseLogged = true;
            log.Info($"window: the course's first frame drawn {SinceProcessStart.TotalMilliseconds:0} ms after the process started");
        }
        if (_promptLogged) return;
        _keys ??= scene.FindObjectOfType<MenuKeys>();
        if (_keys is not { IsOffering: true }) return;
        _promptLogged = true;
        log.Info($"window: tap prompt offered {SinceProcessStart.TotalMilliseconds:0} ms after the process started");
    }

    private static DateTime ReadProcessStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return self.StartTime;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return DateTime.Now;
        }
    }
}
