/*
 * Builds two buttons in code, each bound by method name to its handler here. A press stores the
 * opposite of the saved setting and calls Refresh, which reads both settings back and redraws both
 * buttons, so no copy of the state is kept in this component. A language change runs the same
 * Refresh.
 */
using Emberlap.Game.Race.State;
using Emberlap.Game.Screens.Common;
using Emberlap.Game.Screens.Texts;
using Emberlap.Platform.Rendering;
using Emberlap.Platform.UI;

namespace Emberlap.Game.Screens.Access;

/// <summary>
/// Two switches on the settings card under the graphics levels: one-switch steering and the larger
/// in-race text. Each press flips its setting, which the settings store keeps at once.
/// </summary>
public sealed class AccessSettingButtons : Component
{
    /// <summary>
    /// At 280 wide and centred on -150 and 150, the buttons span -290 to -10 and 10 to 290, leaving
    /// a gap of 20.
    /// </summary>
    public static readonly Vector3 OneSwitchPosition = new(-150f, -240f, 0f);
    public static readonly Vector3 LargeTextPosition = new(150f, -240f, 0f);
    public static readonly Color OffColor = new(0.18f, 0.47f, 0.84f, 1f);
    public static readonly Color OnColor = new(0.2f, 0.67f, 0.2f, 1f);

    private UILabel? _oneSwitchLabel, _largeTextLabel;
    private UIButton? _oneSwitchButton, _largeTextButton;

    protected override void Awake()
    {
        (_oneSwitchButton, _oneSwitchLabel) = Switch("OneSwitch", OneSwitchPosition, nameof(OneSwitch));
        (_largeTextButton, _largeTextLabel) = Switch("LargeText", LargeTextPosition, nameof(LargeText));
    }

    protected override void Start()
    {
        // The buttons are made with empty captions and the off colour, so this first call gives
        // them their real look.
        Refresh();
        if (UiLanguage.Instance is { } language) language.Changed += Refresh;
    }

    private (UIButton, UILabel) Switch(string name, Vector3 position, string method)
    {
        var (button, _, label) = CodeWidgets.Button(GameObject, name, position, new Vector2(280f, 80f), OffColor, this, method, "", 32, 3);
        return (button, label);
    }

    public void OneSwitch()
    {
        AccessOptions.SetOneSwitch(Services.Settings, !AccessOptions.OneSwitch(Services.Settings));
        Refresh();
    }

    public void LargeText()
    {
        AccessOptions.SetLargeText(Services.Settings, !AccessOptions.LargeText(Services.Settings));
        Refresh();
        // Resizes the strip at once; if none is found, LargeRaceText applies the stored setting in
        // its own Start.
        Scene.FindObjectOfType<LargeRaceText>()?.Apply();
    }

    public void Refresh()
    {
        bool oneSwitch = AccessOptions.OneSwitch(Services.Settings), large = AccessOptions.LargeText(Services.Settings);
        if (_oneSwitchLabel != null) _oneSwitchLabel.Text = oneSwitch ? ScreenTexts.Get("ACCESS.ONESWITCHON", "1-Switch On") : ScreenTexts.Get("ACCESS.ONESWITCHOFF", "1-Switch Off");
        if (_largeTextLabel != null) _largeTextLabel.Text = large ? ScreenTexts.Get("ACCESS.BIGTEXTON", "Big Text On") : ScreenTexts.Get("ACCESS.BIGTEXTOFF", "Big Text Off");
        if (_oneSwitchButton != null) _oneSwitchButton.DefaultColor = oneSwitch ? OnColor : OffColor;
        if (_largeTextButton != null) _largeTextButton.DefaultColor = large ? OnColor : OffColor;
    }
}
