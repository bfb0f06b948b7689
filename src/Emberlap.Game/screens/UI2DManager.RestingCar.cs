using Emberlap.Game.Race.Startup;

namespace Emberlap.Game.Screens;

// Where the car shows between runs: in the part of the picture the panel of the moment leaves free.
public sealed partial class UI2DManager
{
    /// <summary>The resting car's place with the title, the menu or the results up: the middle of the picture, between the
    /// coin bar above and the play buttons below.</summary>
    public const float REST_CAR_IN_MIDDLE = 0.55f;

    /// <summary>Its place under the garage's, the track select's and the courses' cards: between the card and the menu's
    /// buttons at the bottom.</summary>
    public const float REST_CAR_UNDER_CARD = 0.86f;

    /// <summary>Tells the chase camera where the resting car should show under the panel <paramref name="state"/>. The quit
    /// dialog keeps the place the panel under it gave; the settings card leaves no room, so the car stays in the middle.</summary>
    private void FrameRestingCar(PanelState state)
    {
        var camera = mPlayerCamera ??= HierarchyMember.Existing?.playerCamera;
        if (camera == null || state == PanelState.Quit) return;
        camera.kRestCarHeight = state is PanelState.Garage or PanelState.Track or PanelState.Courses ? REST_CAR_UNDER_CARD : REST_CAR_IN_MIDDLE;
    }
}
