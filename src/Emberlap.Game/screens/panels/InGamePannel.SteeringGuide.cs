using Emberlap.Game.Screens.Texts;
using Emberlap.Platform.UI;

namespace Emberlap.Game.Screens.Panels;

// The first runs' touch guide says how the steering the player chose works: the two halves of the screen,
// or with one-switch steering one press anywhere, each turning the other way from the last.
public sealed partial class InGamePannel
{
    public const string ONE_SWITCH_GUIDE = "Hold anywhere to steer:\neach press turns the other way";
    public const float ONE_SWITCH_GUIDE_WIDTH = 640f;
    public const string ONE_SWITCH_ROW = "GUIDE.ONESWITCH";
    private const string TWO_SIDED_ROW = "GUIDE.LEFT";

    private string? _twoSidedGuide, _twoSidedRow;
    private float _twoSidedWidth;
    private Vector3 _twoSidedPosition;

    /// <summary>The guide objects to show for the steering scheme, the left label set to match.</summary>
    private GameObject?[] SteeringGuide(bool oneSwitch)
    {
        var left = mLeftTouch?.GetComponent<UILabel>();
        if (left != null && _twoSidedGuide == null)
        {
            _twoSidedGuide = left.GetComponent<DocsLabel>()?.Fallback ?? left.Text;
            _twoSidedRow = left.GetComponent<DocsLabel>()?.Row ?? TWO_SIDED_ROW;
            _twoSidedWidth = left.Width;
            _twoSidedPosition = mLeftTouch!.Transform.LocalPosition;
        }
        if (left != null)
        {
            // The label keeps the guide's row, so a language chosen later words this guide, not the other.
            DocsLabel.Bind(left.GameObject, oneSwitch ? ONE_SWITCH_ROW : _twoSidedRow!, oneSwitch ? ONE_SWITCH_GUIDE : _twoSidedGuide!);
            left.Width = oneSwitch ? ONE_SWITCH_GUIDE_WIDTH : _twoSidedWidth;
            mLeftTouch!.Transform.LocalPosition = oneSwitch ? _twoSidedPosition with { X = 0f } : _twoSidedPosition;
        }
        return oneSwitch ? [mLeftTouch] : [mLeftTouch, mRightTouch, mCenter];
    }
}
