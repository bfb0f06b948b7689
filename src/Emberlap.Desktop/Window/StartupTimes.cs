using System.Diagnostics;
using Emberlap.Game.Screens.Common;

namespace Emberlap.Desktop.Window;

/// <summary>
/// Logs how long after the process started the title offered its tap prompt (the window bench reads the
/// line beside the first frame's). Looks for the prompt only until it has shown.
/// </summary>
internal sealed class StartupTimes(ILog log)
{
    private static readonly DateTime ProcessStart = ReadProcessStart();
    private bool _promptLogged;
    private MenuKeys? _keys;

    public static TimeSpan SinceProcessStart => DateTime.Now - ProcessStart;

    /// <summary>Called once a frame after the picture is shown.</summary>
    public void FrameShown(Scene scene)
    {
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
