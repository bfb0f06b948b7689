using Emberlap.Platform.UI;

namespace Emberlap.Game.Screens.Panels;

// The play buttons under an open card: neither drawn nor touchable while a menu card or a dialog is up.
public sealed partial class InGamePannel
{
    private UIPanel? mPlayCover;
    private UIPanel? mPlayMultiCover;

    /// <summary>Whether a card covers the menu's middle: the garage, track, courses, settings, editor or quit card, or a dialog.</summary>
    public static bool IsCardUp(UI2DManager? ui)
    {
        if (ui == null) return false;
        if (ui.mMessagePanel is { } message && message.GameObject.ActiveSelf) return true;
        return ui.mPanelState is UI2DManager.PanelState.Setting or UI2DManager.PanelState.Garage or UI2DManager.PanelState.Track
            or UI2DManager.PanelState.Editor or UI2DManager.PanelState.Quit or UI2DManager.PanelState.Courses or UI2DManager.PanelState.CourseEditor;
    }

    private void CoverUpdate()
    {
        bool shown = !IsCardUp(UI2DManager.Instance);
        SetShown(ref mPlayCover, mPlay, shown);
        SetShown(ref mPlayMultiCover, mPlayMulti, shown);
    }

    // A panel of the same depth on the button only gates its drawing and touching; the slide-in and
    // slide-out of the play buttons keep their own active state and touch areas.
    private void SetShown(ref UIPanel? cover, GameObject? button, bool shown)
    {
        if (button == null) return;
        if (cover == null)
        {
            cover = button.GetComponent<UIPanel>() ?? button.AddComponent<UIPanel>();
            cover.Depth = GameObject.GetComponent<UIPanel>()?.Depth ?? 0;
        }
        cover.Visible = shown;
    }
}
