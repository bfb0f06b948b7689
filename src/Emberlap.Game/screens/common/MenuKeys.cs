using Emberlap.Platform.UI;
using Emberlap.Platform.Input;

namespace Emberlap.Game.Screens;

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
        if (!input.GetKeyDown(Key.Enter) && !input.GetKeyDown(Key.Space)) return;
        if (Offered(_tapToPlay)) _tapToPlay!.GetComponent<UIButton>()?.Press();
        else if (Offered(_play)) _play!.GetComponent<UIButton>()?.Press();
    }

    private static bool Offered(GameObject? button) =>
        button != null && button.ActiveInHierarchy && button.GetComponent<UITouchCollider>() is { Enabled: true };
}
