using Emberlap.Platform.Input;
using Emberlap.Platform.UI;

namespace Emberlap.Game.Screens.Common;

/// <summary>
/// A menu panel showing one slot per catalogue entry in a horizontal list (the garage, the track select):
/// the slots are built once, at the first showing, and every showing refreshes them and scrolls the list to
/// the current choice; the slot in the centre is the choice.
/// </summary>
public abstract class SlotListPanel : SlidePanel
{
    public UIScrollView? mScrollView;
    public UIGrid? mScrollViewGrid;
    public GameObject? mSelectButton;
    public int mCurrentSelectIndex;

    protected bool mIsBuilt;

    /// <summary>Makes the slots (once; it sets <see cref="mIsBuilt"/>).</summary>
    protected abstract void Build();

    /// <summary>Brings every slot's marks up to date.</summary>
    public abstract void SlotStateRefresh();

    protected override void Start()
    {
        Build();
        Show();
    }

    protected override void OnEnable()
    {
        // The first showing is completed by Start, once the catalogue is read.
        if (mIsBuilt) Show();
    }

    private void Show()
    {
        SlotStateRefresh();
        if (mScrollView != null && mScrollViewGrid != null) SlotIndex.MoveTo(mScrollView, mScrollViewGrid.cellWidth, mCurrentSelectIndex);
    }

    /// <summary>Left/A and Right/D step the list one slot, and so does each notch of the mouse wheel.</summary>
    protected void StepByKeysAndWheel()
    {
        if (mScrollView == null || mScrollView.IsDragging) return;
        var input = Scene.Input;
        int step = 0;
        if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.A)) step--;
        if (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.D)) step++;
        float wheel = input.GetAxis(InputState.WheelAxis);
        // Turning the wheel towards the user moves on to the next slot, as a page scrolls down.
        if (wheel <= -0.5f) step++;
        else if (wheel >= 0.5f) step--;
        if (step != 0) mScrollView.Step(step);
    }

    /// <summary>The index of the slot nearest the centre; pulled past either end gives the first or the last.</summary>
    public int SelectIndexUpdate()
    {
        if (mScrollView == null || mScrollViewGrid == null) return 0;
        return SlotIndex.Centred(mScrollView.Transform.LocalPosition.X, mScrollViewGrid.cellWidth, mScrollViewGrid.Transform.Children.Count);
    }
}
