using Emberlap.Game.Race.Flow;
using Emberlap.Platform.Input;
using Emberlap.Platform.UI;

namespace Emberlap.Game.Screens.Common;

/// <summary>
/// Enter or Space taps the title, or presses "Play" while the menu offers it (its touch area on: not while
/// it slides out for a run). The arrow keys (a gamepad's d-pad) move a focus between the buttons on screen,
/// starting at the one Enter would press; Enter then presses the focused button. The back key is the
/// race manager's, so it is not read here; while a replay plays every key is the replay viewer's.
/// </summary>
public sealed class MenuKeys : Component
{
    private GameObject? _tapToPlay;
    private GameObject? _play;
    private GameObject? _playOnline;
    private ButtonFocus? _focus;

    /// <summary>The button the arrow keys have focused, if any.</summary>
    public UIButton? Focused => _focus?.Current;

    protected override void Start()
    {
        _tapToPlay = Transform.Find("TitlePannel/TapToPlay")?.GameObject;
        _play = Transform.Find("InGamePannel/Play")?.GameObject;
        _playOnline = Transform.Find("InGamePannel/PlayMulti")?.GameObject;
        _focus = new ButtonFocus(Scene);
    }

    protected override void Update()
    {
        // A name being typed takes every key.
        if (UI2DManager.Instance is { kIsTyping: true }) return;
        var input = Scene.Input;
        var race = StagePlayManager.Existing;
        // A replay's keys are the replay viewer's (Space pauses, the arrows step and change the speed): no
        // focus moves or presses under it, and the focus it found is let go.
        if (race is { kIsRecord: true })
        {
            _focus?.Clear();
            return;
        }
        // While driving, Left and Right steer; the focus waits for the menus.
        if (race is not { kIsPlay: true }) MoveFocus(input);
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space))
        {
            if (_focus?.PressCurrent() != true) PressOffered();
        }
    }

    private void MoveFocus(InputState input)
    {
        if (_focus == null) return;
        ButtonFocus.Direction? direction =
            input.GetKeyDown(Key.Up) ? ButtonFocus.Direction.Up :
            input.GetKeyDown(Key.Down) ? ButtonFocus.Direction.Down :
            ListOpen ? null :
            input.GetKeyDown(Key.Left) ? ButtonFocus.Direction.Left :
            input.GetKeyDown(Key.Right) ? ButtonFocus.Direction.Right : null;
        if (direction is { } d) _focus.Move(d, OfferedButton());
    }

    // While the garage or the track list is open, Left and Right step the list instead.
    private static bool ListOpen => UI2DManager.Instance?.mPanelState is UI2DManager.PanelState.Garage or UI2DManager.PanelState.Track;

    /// <summary>The button Enter presses now: the title's prompt, else the menu's "Play" ("PLAY ONLINE" when
    /// <paramref name="online"/>); null when neither is offered.</summary>
    public UIButton? OfferedButton(bool online = false)
    {
        var play = online ? _playOnline : _play;
        return Offered(_tapToPlay) ? _tapToPlay!.GetComponent<UIButton>() : Offered(play) ? play!.GetComponent<UIButton>() : null;
    }

    /// <summary>Taps the title when its prompt shows, else presses "Play" ("PLAY ONLINE" when <paramref name="online"/>)
    /// when the menu offers it; false when neither is on offer.</summary>
    public bool PressOffered(bool online = false)
    {
        if (Offered(_tapToPlay)) return _tapToPlay!.GetComponent<UIButton>()?.Press() == true;
        var play = online ? _playOnline : _play;
        if (Offered(play)) return play!.GetComponent<UIButton>()?.Press() == true;
        return false;
    }

    /// <summary>True while the title's prompt or the menu's "Play" can be pressed.</summary>
    public bool IsOffering => Offered(_tapToPlay) || Offered(_play);

    private static bool Offered(GameObject? button) =>
        button != null && button.ActiveInHierarchy && button.GetComponent<UITouchCollider>() is { Enabled: true } && !UIPanel.IsHiddenByPanel(button);
}
