using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Flow;
using Emberlap.Game.Screens.Ads;
using Emberlap.Platform.UI;

namespace Emberlap.Game.Screens.Panels;

/// <summary>The title screen: offers its tap prompt once the selected car and track are built and the main camera is on.</summary>
public sealed class TitlePannel : Component
{
    public GameObject? mTapToPlay;
    public GameObject? mSubTitle;

    protected override void Awake()
    {
        Time.TargetFrameRate = -1;
        mTapToPlay = Transform.Find("TapToPlay")?.GameObject;
        mTapToPlay?.SetActive(false);
        mSubTitle = Transform.Find("TitleSub")?.GameObject;
    }

    protected override void Start()
    {
        if (GameDataText.Document == null) return;
        if (Transform.Find("TitleMain")?.GameObject.GetComponent<UISprite>() is { } main && GameDataText.Get("TITLE.SPRITE", "content") is { } spriteName)
        {
            // The picture is swapped; the frame keeps its size.
            float width = main.Width, height = main.Height;
            main.SpriteName = spriteName;
            main.Width = width;
            main.Height = height;
            if (mSubTitle != null)
            {
                if (spriteName.Contains("Kor", StringComparison.Ordinal)) mSubTitle.Transform.LocalPosition = new Vector3(90, 150, 0);
                else if (spriteName.Contains("Jap", StringComparison.Ordinal)) mSubTitle.Transform.LocalPosition = new Vector3(130, 150, 0);
            }
        }
        if (mTapToPlay?.GetComponent<UILabel>() is { } tap && GameDataText.Get("TITLE.TOUCHSCREEN", "content") is { } text) tap.Text = text;
        Services.Analytics.LogEvent(AnalyticsNames.EventAppOpen);
        AnalyticsManager.instance?.Screen("TITLE");
    }

    protected override void Update()
    {
        var race = StagePlayManager.Existing;
        if (race is { kIsPlay: true })
        {
            // A run was started without the tap (a driver of its own): the title, whose tap area covers
            // the screen, would take every steering touch, so it makes way for the race display.
            UI2DManager.Instance?.LeaveTitleForRun();
            return;
        }
        if (mTapToPlay == null || mTapToPlay.ActiveSelf) return;
        if (race is { kIsInitialCar: true, kIsInitialTrack: true } && race.kMainCamera is { } camera && camera.GameObject.ActiveInHierarchy)
        {
            mTapToPlay.SetActive(true);
        }
    }
}
