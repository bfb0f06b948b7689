/*
 * Holds one finger on an in-memory scene and records the order in which the touch handlers fire.
 * The handler list changes during the first frame and again between later ones, and each tick
 * shows which handlers the event called.
 */
using Emberlap.Platform.Scenes;
using System.Numerics;
using Emberlap.Platform;
using Emberlap.Platform.Input;
using Emberlap.Platform.Services;

namespace Emberlap.Platform.Tests.Input;

/// <summary>The touch events call their handlers as a delegate would: in order, those there when raised.</summary>
public class TouchEventTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void Handlers_are_called_in_order_those_added_while_raising_wait_for_the_next_touch_and_those_removed_while_raising_are_still_called_once()
    {
        using var scene = new Scene(PlatformServices.InMemory());
        var host = new SceneHost(scene);
        var calls = new List<string>();
        var touch = scene.Touch;
        Action<Gesture> a = _ => calls.Add("a"), c = _ => calls.Add("c");
        Action<Gesture>? b = null;
        b = _ =>
        {
            calls.Add("b");
            // After this frame the list is a, b, a: c is gone and a second a waits, yet the frame
            // itself still calls a, b, c.
            touch.TouchDown -= c;
            touch.TouchDown += a;
        };
        touch.TouchDown += a;
        touch.TouchDown += b;
        touch.TouchDown += c;
        touch.TouchUp += _ => calls.Add("up");

        scene.Input.SetTouches([new TouchPoint(0, new Vector2(10, 10))]);
        host.Tick(Frame);
        Assert.Equal(["a", "b", "c"], calls);

        // A removal takes the last addition of the handler, as a delegate's does.
        calls.Clear();
        touch.TouchDown -= b;
        touch.TouchDown -= a;
        // The finger is still down, so TouchDown is raised again; the removals have left a single
        // a.
        host.Tick(Frame);
        Assert.Equal(["a"], calls);

        calls.Clear();
        touch.TouchDown -= a;
        // The list is already empty, and removing a handler that is not there does nothing.
        touch.TouchDown -= a;
        scene.Input.SetTouches([]);
        host.Tick(Frame);
        host.Tick(Frame);
        Assert.Equal(["up"], calls);
    }
}
