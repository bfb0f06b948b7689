using Emberlap.Platform.Settings;
using Raylib_cs;

namespace Emberlap.Desktop.Window;

/// <summary>
/// F11 and Alt+Enter switch the window between a window and borderless full screen; the choice is kept
/// in the settings store under <see cref="SettingKey"/> and applied again at the next start.
/// </summary>
internal sealed class FullScreenSwitch(ISettingsStore settings, ILog log)
{
    public const string SettingKey = "FULLSCREEN";

    /// <summary>Whether a key pressed this frame asks for the switch (F11, or Enter with Alt held).</summary>
    public static bool Asked(IReadOnlyList<KeyboardKey> pressed, bool altHeld)
    {
        // A loop rather than a query: this runs every frame and should allocate nothing.
        for (int i = 0; i < pressed.Count; i++)
        {
            var k = pressed[i];
            if (k == KeyboardKey.F11 || (altHeld && k is KeyboardKey.Enter or KeyboardKey.KpEnter)) return true;
        }
        return false;
    }

    public static bool AltHeld => Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);

    public bool IsFullScreen { get; private set; }

    /// <summary>Goes full screen at start when the last session left it so.</summary>
    public void ApplyStored()
    {
        if (settings.GetBool(SettingKey)) Toggle();
    }

    public void Toggle()
    {
        Raylib.ToggleBorderlessWindowed();
        IsFullScreen = !IsFullScreen;
        settings.SetBool(SettingKey, IsFullScreen);
        int monitor = Raylib.GetCurrentMonitor();
        log.Info(IsFullScreen
            ? $"window: full screen on the {Raylib.GetMonitorWidth(monitor)} x {Raylib.GetMonitorHeight(monitor)} monitor"
            : "window: back in a window");
    }
}
