using Emberlap.Game.Race.Courses;
using Emberlap.Game.Screens.Panels;

namespace Emberlap.Game.Screens;

// The cards of the courses of the players' own: "MY COURSES" (from the track select) and the course editor,
// and the choice of a course to race from either.
public sealed partial class UI2DManager
{
    /// <summary>The course a card asked for, built once the loading overlay is up.</summary>
    private int mCourseToSelect;

    /// <summary>The course editor takes typed text: the menu keys leave Enter, Space and the arrows to it.</summary>
    public bool kIsTyping;

    public void OpenCoursesPannel()
    {
        if (!ChangePanel(PanelState.Courses)) return;
        LeaveIfActive(mQuitPanel);
        LeaveIfActive(mEditorPanel);
        LeaveIfActive(mSettingPanel);
        LeaveIfActive(mGaragePanel);
        LeaveIfActive(mTrackPanel);
        LeaveIfActive(mResultPanel);
        LeaveEditor();
        mInGamePanel?.NotResultShape();
        mCoursesPanel?.Enter();
        BackgroundEnter();
    }

    /// <summary>Opens the editor on <paramref name="draft"/> (the draft kept from last time when null).</summary>
    public void OpenCourseEditor(CourseDraft? draft = null)
    {
        if (!ChangePanel(PanelState.CourseEditor)) return;
        LeaveIfActive(mQuitPanel);
        LeaveIfActive(mTrackPanel);
        LeaveIfActive(mResultPanel);
        LeaveIfActive(mCoursesPanel);
        mInGamePanel?.NotResultShape();
        mCourseEditorPanel?.Open(draft);
        BackgroundEnter();
        // The editor takes the whole screen; the in-race display comes back with whatever follows it.
        mInGamePanel?.GameObject.SetActive(false);
    }

    private void LeaveCourseCards()
    {
        LeaveIfActive(mCoursesPanel);
        LeaveEditor();
    }

    // The editor goes, and the in-race display it took the place of comes back.
    private void LeaveEditor()
    {
        kIsTyping = false;
        if (mCourseEditorPanel == null || !mCourseEditorPanel.GameObject.ActiveSelf) return;
        mCourseEditorPanel.Leave();
        mInGamePanel?.GameObject.SetActive(true);
    }

    /// <summary>
    /// Races a course of the cards (a described course this scene knows): the cards go, the menu with its play
    /// buttons comes back, and the course is built under the loading overlay.
    /// </summary>
    public void SelectCourse(int track)
    {
        var race = Race;
        if (race == null) return;
        mCourseToSelect = track;
        race.IsGhostRefresh = true;
        if (mPanelState is PanelState.Courses or PanelState.CourseEditor) CloseMenuPannel();
        float delay = ShowLoading(true);
        Invoke(nameof(LoadSelectedCourse), delay);
    }

    public void LoadSelectedCourse() => Race?.SetSelectTrack(mCourseToSelect);
}
