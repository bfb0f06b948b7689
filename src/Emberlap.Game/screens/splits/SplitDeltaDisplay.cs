using Emberlap.Game.Race.Flow;
using Emberlap.Game.Race.Splits;
using Emberlap.Platform.Rendering;
using Emberlap.Platform.UI;

namespace Emberlap.Game.Screens.Splits;

/// <summary>
/// The delta to the best run at the last piece boundary passed, under the run timer. Ahead reads "-0.12"
/// on a round blue badge, behind "+0.30" on a square orange one: the sign and the badge's shape carry it
/// as well as the colour. Hidden outside a run and where the best run has no such boundary.
/// </summary>
public sealed class SplitDeltaDisplay : Component
{
    /// <summary>Blue and orange: a pair that stays apart for every kind of colour blindness.</summary>
    public static readonly Color AheadColor = new(0.16f, 0.52f, 1f, 1f);
    public static readonly Color BehindColor = new(1f, 0.55f, 0.1f, 1f);
    public static readonly Color EvenColor = new(0.55f, 0.58f, 0.66f, 1f);

    /// <summary>The colour of a delta: blue ahead, grey even, orange behind.</summary>
    public static Color ColorOf(float delta) => DeltaText.IsAhead(delta) ? AheadColor : DeltaText.IsEven(delta) ? EvenColor : BehindColor;

    public const float BADGE_WIDTH = 200f;
    public const float BADGE_HEIGHT = 64f;
    public const int FONT_SIZE = 44;

    public UISprite? mBadge;
    public UILabel? mLabel;
    private GameObject? _root;
    private int _shownCount = -1;

    /// <summary>Where the badge stands in the play information strip: under the timer and the progress bar.</summary>
    public static readonly Vector3 Position = new(-170f, 176f, 0f);

    protected override void Awake()
    {
        // The delta texts are made here, with the scene, rather than at the first boundary of a run.
        DeltaText.Of(0f);
        _root = new GameObject("SplitDelta");
        _root.Transform.SetParent(Transform, worldPositionStays: false);
        _root.Transform.LocalPosition = Position;
        mBadge = _root.AddComponent<UISprite>();
        mBadge.Width = BADGE_WIDTH;
        mBadge.Height = BADGE_HEIGHT;
        mBadge.Depth = 3;
        var text = new GameObject("Label");
        text.Transform.SetParent(_root.Transform, worldPositionStays: false);
        mLabel = text.AddComponent<UILabel>();
        mLabel.Width = BADGE_WIDTH - 16f;
        mLabel.Height = BADGE_HEIGHT;
        mLabel.FontSize = FONT_SIZE;
        mLabel.Bold = true;
        mLabel.MaxLineCount = 1;
        mLabel.Depth = 4;
        mLabel.Color = Color.White;
        mLabel.Effect = LabelEffect.Outline;
        mLabel.EffectColor = Color.Black;
        mLabel.EffectDistance = 2f;
        _root.SetActive(false);
    }

    protected override void Update()
    {
        var race = StagePlayManager.Existing;
        if (_root == null || race == null) return;
        bool running = race.kIsPlay || race.kIsRecord;
        float delta = race.kSplitDelta;
        if (!running || !float.IsFinite(delta))
        {
            if (_root.ActiveSelf) _root.SetActive(false);
            _shownCount = -1;
            return;
        }
        if (race.SplitCount == _shownCount && _root.ActiveSelf) return;
        _shownCount = race.SplitCount;
        Show(delta);
    }

    /// <summary>Shows <paramref name="delta"/> as the race would.</summary>
    public void Show(float delta)
    {
        if (_root == null || mBadge == null || mLabel == null) return;
        bool behind = !DeltaText.IsAhead(delta) && !DeltaText.IsEven(delta);
        mLabel.Text = DeltaText.Of(delta);
        mBadge.Color = ColorOf(delta);
        mBadge.Shape = behind ? SpriteShape.Rectangle : SpriteShape.Rounded;
        mBadge.CornerRadius = BADGE_HEIGHT / 2f;
        if (!_root.ActiveSelf) _root.SetActive(true);
    }

    public bool IsShown => _root?.ActiveSelf == true;

    public string ShownText => mLabel?.Text ?? "";

    public bool ShowsAhead => mBadge?.Color == AheadColor;

    public bool ShowsEven => mBadge?.Color == EvenColor;
}
