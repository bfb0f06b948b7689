/*
 * Names the values of mPanelState, which ChangePanel compares and sets and the in-race display's
 * SelectMenu receives.
 */
namespace Emberlap.Game.Screens;

public sealed partial class UI2DManager
{
    /// <summary>Which panel the manager is showing.</summary>
    public enum PanelState
    {
        Title = 0,
        Ingame = 1,
        Result = 2,
        Setting = 3,
        Garage = 4,
        Track = 5,
        Editor = 6,
        Quit = 7,
        Courses = 8,
        CourseEditor = 9,
    }
}
