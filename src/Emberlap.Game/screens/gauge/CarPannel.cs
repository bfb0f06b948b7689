using Emberlap.Game.Race.Car;
using Emberlap.Game.Race.Startup;
using Emberlap.Game.Race.State;
using Emberlap.Platform.UI;

namespace Emberlap.Game.Screens.Gauge;

/// <summary>
/// The speed gauge riding on the car: after every update it follows the car's "UIPivot" and fills with
/// the car's speed as a share of its top speed (the tuning offset included), labelled in percent.
/// </summary>
public sealed class CarPannel : Component
{
    // The label's 101 texts, made once: the gauge changes every frame of a race and must not allocate.
    private static readonly string[] Percent = Enumerable.Range(0, 101).Select(p => p.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%").ToArray();

    public GameObject? mVelocityGauge;
    public UISprite? mVelocityGaugeSpr;
    public UILabel? mVelocityGaugeLabel;
    public Transform? playerCarUiPivot;
    public Player? mPlayer;

    protected override void Awake()
    {
        mVelocityGauge = Transform.Find("VelocityGauge")?.GameObject;
        mVelocityGaugeSpr = Transform.Find("VelocityGauge/Foreground")?.GameObject.GetComponent<UISprite>();
        mVelocityGaugeLabel = Transform.Find("VelocityGauge/Label")?.GameObject.GetComponent<UILabel>();
        if (mVelocityGauge != null && mVelocityGauge.GetComponent<UIWorldPoint>() == null) mVelocityGauge.AddComponent<UIWorldPoint>();
    }

    protected override void LateUpdate()
    {
        if (mPlayer == null || mPlayer.IsDestroyed)
        {
            mPlayer = HierarchyMember.Existing?.playerCar;
            playerCarUiPivot = null;
            return;
        }
        if (mVelocityGauge == null) return;
        if (mPlayer.kIsFinish)
        {
            mVelocityGauge.SetActive(false);
            return;
        }
        mVelocityGauge.SetActive(true);
        if (playerCarUiPivot == null)
        {
            playerCarUiPivot = mPlayer.Transform.Find("UIPivot");
            return;
        }
        mVelocityGauge.Transform.Position = playerCarUiPivot.Position;
        mVelocityGauge.Transform.Rotation = playerCarUiPivot.Rotation;
        float fill = Fill(mPlayer.kCurrentVelocity, mPlayer.kMaxVelocity + Services.Settings.GetFloat(StrDef.MAX_VELOCITY));
        if (mVelocityGaugeSpr != null) mVelocityGaugeSpr.FillAmount = fill;
        if (mVelocityGaugeLabel != null)
        {
            string text = Label(fill);
            if (mVelocityGaugeLabel.Text != text) mVelocityGaugeLabel.Text = text;
        }
    }

    /// <summary>Speed over top speed, within 0 … 1 (a speed above the top shows full).</summary>
    public static float Fill(float velocity, float maxVelocity)
    {
        if (maxVelocity <= 0 || float.IsNaN(velocity)) return velocity > 0 ? 1f : 0f;
        return Math.Clamp(velocity / maxVelocity, 0f, 1f);
    }

    /// <summary>The label of a fill: its whole percent, e.g. 73%.</summary>
    public static string Label(float fill) => Percent[(int)MathF.Truncate(Math.Clamp(fill, 0f, 1f) * 100f)];
}
