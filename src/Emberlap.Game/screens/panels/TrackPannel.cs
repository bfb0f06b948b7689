using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Flow;
using Emberlap.Game.Screens.Ads;
using Emberlap.Game.Screens.Common;
using Emberlap.Platform.UI;

namespace Emberlap.Game.Screens.Panels;

/// <summary>
/// Track select: one slot per catalogue track in a horizontal list; the centred slot is the choice, and
/// "SELECT Button" shows while that track is open and not already selected.
/// </summary>
public sealed partial class TrackPannel : SlotListPanel
{
    public override void Enter()
    {
        base.Enter();
        AnalyticsManager.instance?.Screen("TRACKCHOICE");
    }

    protected override void Update()
    {
        if (UI2DManager.Instance is { kIsLoading: true }) return;
        StepByKeysAndWheel();
        mCurrentSelectIndex = SelectIndexUpdate();
        bool show = IsOpenTrack(mCurrentSelectIndex) && mCurrentSelectIndex != StagePlayManager.Existing?.kSelectTrack;
        mSelectButton?.SetActive(show);
    }

    public bool IsOpenTrack(int index)
    {
        if (index < 0 || index >= DB.kTrackInfoList.Count) return false;
        return Progress.IsOpen(DB.kTrackInfoList[index]);
    }

    public void Select()
    {
        float delay = UI2DManager.Instance?.ShowLoading(true) ?? 0f;
        Invoke(nameof(Loading), delay);
        mSelectButton?.SetActive(false);
        if (StagePlayManager.Existing is { } race) race.IsGhostRefresh = true;
    }

    public void Loading()
    {
        StagePlayManager.Existing?.SetSelectTrack(mCurrentSelectIndex);
        SlotStateRefresh();
    }
}
