/*
 * Builds a synthetic menu scene in memory and measures the CPU time and managed memory that one
 * frame of it takes. Run first creates the widgets under one UIRoot, then calls its local function
 * Frame for a warm-up and again for the measured stretch. Frame feeds touch input and changed
 * widget values in, ticks the host, and then asks the root for the draw list and the labels for
 * their layouts. Setup has to be finished before the counters are read, as its allocations would
 * otherwise count as frame cost.
 */
using Emberlap.Platform.Resources;
using Emberlap.Platform.Scenes;
using System.Diagnostics;
using System.Numerics;
using Emberlap.Platform;
using Emberlap.Platform.Input;
using Emberlap.Platform.Services;
using Emberlap.Platform.UI;
using Emberlap.Platform.UI.Tweens;

namespace Emberlap.Bench;

/// <summary>
/// The interface's per-frame work on about 100 widgets (labels, sprites, buttons, a clipped scroll list,
/// running tweens, a finger dragging the list): the scene tick plus the draw list and label layouts the
/// window renderer asks for each frame, without the GPU. Figures: time and managed bytes per frame
/// (target: 0 bytes after warm-up).
/// </summary>
public sealed class UiBench : IBenchmark
{
    public string Name => "ui";

    /// <summary>
    /// A click target for the buttons: its empty method means that a click costs the dispatch and
    /// nothing more.
    /// </summary>
    private sealed class Noop : Component
    {
        public void Click() { }
    }

    public void Run(TextWriter output)
    {
        using var scene = new Scene(PlatformServices.InMemory(), new ResourceStore(Path.Combine(AppContext.BaseDirectory, "assets")));
        var host = new SceneHost(scene);
        var rootObject = scene.CreateGameObject("2D UI");
        var root = rootObject.AddComponent<UIRoot>();
        var noop = rootObject.AddComponent<Noop>();

        // The position is set before the parent, and worldPositionStays: false keeps it as the
        // offset from that parent; keeping the world position instead would shift children of
        // objects that are not at the origin.
        GameObject Add(string name, Vector2 at, Transform parent)
        {
            var go = new GameObject(name);
            go.Transform.LocalPosition = new Vector3(at, 0);
            go.Transform.SetParent(parent, worldPositionStays: false);
            return go;
        }

        // A menu of 20 buttons (sprite + label each) ...
        for (int i = 0; i < 20; i++)
        {
            // Four columns 160 apart and five rows 110 apart, filled row by row: i = 7 is column
            // 3, row 1, at (230, 390).
            var b = Add("Button" + i, new Vector2(-250 + (i % 4) * 160, 500 - (i / 4) * 110), rootObject.Transform);
            var s = b.AddComponent<UISprite>();
            s.Width = 150; s.Height = 100; s.Shape = SpriteShape.Rounded;
            var button = b.AddComponent<UIButton>();
            button.ColliderEnabled = true;
            button.SetOnClick(noop, nameof(Noop.Click));
            var l = Add("Label", Vector2.Zero, b.Transform).AddComponent<UILabel>();
            l.Text = "Entry " + i; l.Width = 140; l.Height = 60; l.Effect = LabelEffect.Outline; l.Depth = 1;
            var pulse = b.AddComponent<TweenScale>();
            pulse.From = Vector3.One; pulse.To = new Vector3(1.05f); pulse.Style = TweenStyle.PingPong; pulse.Duration = 0.7f;
        }
        // ... a clipped, dragged list of 30 slots (sprite + label) ...
        var list = Add("Scroll View", new Vector2(0, -250), rootObject.Transform);
        var panel = list.AddComponent<UIPanel>();
        panel.Clipping = true; panel.ClipSize = new Vector2(600, 240);
        list.AddComponent<UIScrollView>();
        var grid = Add("UIGrid", Vector2.Zero, list.Transform).AddComponent<UIGrid>();
        grid.cellWidth = 220;
        for (int i = 0; i < 30; i++)
        {
            var slot = Add("Item " + (i + 1), Vector2.Zero, grid.Transform);
            var s = slot.AddComponent<UISprite>();
            s.Width = 200; s.Height = 200;
            slot.AddComponent<UITouchCollider>();
            var l = Add("Label", Vector2.Zero, slot.Transform).AddComponent<UILabel>();
            l.Text = "Track " + (i + 1); l.Depth = 1;
        }
        // ... and a fading, filled strip.
        var strip = Add("Strip", new Vector2(0, -550), rootObject.Transform);
        var fill = strip.AddComponent<UISprite>();
        fill.Type = SpriteType.Filled; fill.Width = 600; fill.Height = 30;
        var fade = strip.AddComponent<TweenAlpha>();
        fade.From = 1; fade.To = 0.3f; fade.Style = TweenStyle.PingPong;

        // Built up front so that changing the timer's text in each frame allocates no string. The
        // last field makes all 100 texts distinct; i = 75 gives "0:15:75".
        string[] times = Enumerable.Range(0, 100).Select(i => $"0:{i % 60:00}:{i:00}").ToArray();
        var timer = Add("Time", new Vector2(0, 600), rootObject.Transform).AddComponent<UILabel>();

        const float frame = 1f / 60f;
        int widgets = 0;
        void Frame(int i)
        {
            // A finger sweeping the list back and forth, lifting every two seconds.
            var canvas = root.Canvas;
            if (i % 120 < 100)
            {
                // Sweeps 200 units to either side of the list's centre. One sweep takes about 126
                // frames against the 120 of the touch cycle, so successive touches begin at
                // different places.
                var at = canvas.CanvasToScreen(new Vector2(200 * MathF.Sin(i * 0.05f), -250));
                Span<TouchPoint> one = [new TouchPoint(0, at)];
                scene.Input.SetTouches(one);
            }
            else scene.Input.SetTouches([]);
            timer.Text = times[i % times.Length];
            fill.FillAmount = (i % 100) / 100f;
            // Input and widget values are set before the tick so that this frame handles them; the
            // draw list comes after it, to reflect what the tick changed.
            host.Tick(frame);
            var items = root.BuildDrawList();
            widgets = items.Count;
            for (int k = 0; k < items.Count; k++)
            {
                if (items[k].Widget is UILabel label) label.GetLayout(root.Metrics);
            }
        }

        // 600 frames are six rounds of the 100 timer texts and five touch cycles. The last warm-up
        // frame has the finger lifted, so restarting at 0 below begins a new touch instead of
        // making a held one jump.
        for (int i = 0; i < 600; i++) Frame(i); // warm-up: JIT, list growth, the timer's texts laid out once
        const int frames = 20000;
        // The stopwatch is created after this reading, so the total may include that one small
        // object, while the per-frame figure still rounds to 0.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Frame(i);
        watch.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The expected 102 are a sprite and a label for each of 20 buttons and 30 slots, plus the
        // strip and the timer. The drawn count is that of the last frame; keep the sum in step
        // with the setup above.
        output.WriteLine($"widgets drawn per frame: {widgets} (of {20 * 2 + 30 * 2 + 2}), frames: {frames}");
        output.WriteLine($"allocated bytes per frame: {(double)allocated / frames:0.##} ({allocated} bytes in all)");
        output.WriteLine($"tick + draw list + layouts per frame: {watch.Elapsed.TotalMilliseconds * 1000 / frames:0.0} µs");
    }
}
