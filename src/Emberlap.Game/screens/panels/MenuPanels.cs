using Emberlap.Platform.UI;
namespace Emberlap.Game.Screens.Panels;

// The menu panels whose contents come with the garage, track-select, settings and tuning-editor screens;
// here they slide in and out as the panel manager asks and report their screen to analytics.

/// <summary>Settings: music, sound and graphics quality.</summary>
public sealed class SettingPannel : SlidePanel
{
    public override void Enter()
    {
        base.Enter();
        AnalyticsManager.instance?.Screen("SETTING");
    }
}

/// <summary>The tuning editor of development mode.</summary>
public sealed class EditorPannel : SlidePanel
{
}
