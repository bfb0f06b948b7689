using Emberlap.Game.Race.State;
using Emberlap.Game.Screens.Panels;
using Emberlap.Platform.UI;

namespace Emberlap.Game.Screens.Access;

/// <summary>
/// The larger in-race text: with the setting on, the play information strip (timer, coins, progress and
/// the split delta under them) stands <see cref="AccessOptions.LARGE_TEXT_SCALE"/> times its authored size,
/// grown from the middle of its background, which keeps its authored width, so the strip stays where it
/// was and inside the screen.
/// </summary>
public sealed class LargeRaceText : Component
{
    public const string STRIP_PATH = "PlayInfomation";
    public const string BACKGROUND_PATH = "Background";

    private Transform? _strip;
    private UISprite? _background;
    private Vector3 _authoredScale = Vector3.One, _authoredPosition;
    private Vector3 _backgroundCentre;
    private float _backgroundWidth;

    protected override void Awake()
    {
        _strip = Transform.Find(STRIP_PATH);
        if (_strip == null) return;
        _authoredScale = _strip.LocalScale;
        _authoredPosition = _strip.LocalPosition;
        var background = _strip.Find(BACKGROUND_PATH);
        _background = background?.GameObject.GetComponent<UISprite>();
        _backgroundCentre = background?.LocalPosition ?? Vector3.Zero;
        _backgroundWidth = _background?.Width ?? 0f;
    }

    protected override void Start() => Apply();

    /// <summary>Sizes the strip after the setting as it stands now.</summary>
    public void Apply()
    {
        if (_strip == null) return;
        float k = AccessOptions.LargeText(Services.Settings) ? AccessOptions.LARGE_TEXT_SCALE : 1f;
        _strip.LocalScale = new Vector3(_authoredScale.X * k, _authoredScale.Y * k, _authoredScale.Z);
        // The background's middle stays put: the strip grows around it, up and down alike.
        var centre = new Vector3(_backgroundCentre.X * _authoredScale.X, _backgroundCentre.Y * _authoredScale.Y, 0f);
        var rest = _authoredPosition + centre * (1f - k);
        _strip.LocalPosition = rest;
        // The menus' shapes slide the strip back to where it rests.
        if (GetComponent<InGamePannel>() is { } panel) panel.mStripRest = rest;
        if (_background != null) _background.Width = _backgroundWidth / k;
    }

    public float Scale => _strip == null ? 1f : _strip.LocalScale.X / _authoredScale.X;
}
