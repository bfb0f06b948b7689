using Emberlap.Platform.UI;
using Emberlap.Platform.Input;

namespace Emberlap.Game.Screens.Common;

/// <summary>
/// Enter or Space taps the title, or presses "Play" while the menu offers it (its touch area on: not while
/// it slides out for a run). The back key is the race manager's, so it is not read here.
/// </summary>
public sealed class MenuKeys : Component
{
    private GameObject? _tapToPlay;
    private GameObject? _play;

    protected override void Start()
    {
        _tapToPlay = Transform.Find("TitlePannel/TapToPlay")?.GameObject;
        _play = Transform.Find("InGamePannel/Play")?.GameObject;
    }

    protected override void Update()
    {
        var input = Scene.Input;
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)) PressOffered();
    }

    /// <summary>Taps the title when its prompt shows, else presses "Play" when the menu offers it; false when neither is on offer.</summary>
    public bool PressOffered()
    {
        if (Offered(_tapToPlay)) return _tapToPlay!.GetComponent<UIButton>()?.Press() == true;
        if (Offered(_play)) return _play!.GetComponent<UIButton>()?.Press() == true;
        return false;
    }

    /// <summary>True while the title's prompt or the menu's "Play" can be pressed.</summary>
    public bool IsOffering => Offered(_tapToPlay) || Offered(_play);

    private static bool Offered(GameObject? button) =>
        button != null && button.ActiveInHierarchy && button.GetComponent<UITouchCollider>() is { Enabled: true };
}
