using Emberlap.Platform.UI;

namespace Emberlap.Game.Screens;

/// <summary>The garage: buy and select cars.</summary>
public sealed class GaragePannel : SlidePanel
{
    public override void Enter()
    {
        base.Enter();
        AnalyticsManager.instance?.Screen("GARAGE");
    }
}
