using Emberlap.Game.Race.State;

namespace Emberlap.Game.Screens.Access;

/// <summary>
/// The larger in-race text: with the setting on, the play information strip (timer, coins, progress and
/// the split delta under them) stands <see cref="AccessOptions.LARGE_TEXT_SCALE"/> times its authored size,
/// grown from the strip's own centre line so it stays on the screen.
/// </summary>
public sealed class LargeRaceText : Component
{
    private Transform? _strip;
    private Vector3 _authoredScale = Vector3.One;

    protected override void Awake()
    {
        _strip = Transform.Find("PlayInfomation");
        if (_strip != null) _authoredScale = _strip.LocalScale;
    }

    protected override void Start() => Apply();

    /// <summary>Sizes the strip after the setting as it stands now.</summary>
    public void Apply()
    {
        if (_strip == null) return;
        float k = AccessOptions.LargeText(Services.Settings) ? AccessOptions.LARGE_TEXT_SCALE : 1f;
        _strip.LocalScale = new Vector3(_authoredScale.X * k, _authoredScale.Y * k, _authoredScale.Z);
    }

    public float Scale => _strip == null ? 1f : _strip.LocalScale.X / _authoredScale.X;
}
