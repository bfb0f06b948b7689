using System.Diagnostics;
using Emberlap.Desktop.Input;
using Emberlap.Desktop.Rendering;
using Emberlap.Desktop.Rendering.Capture;
using Emberlap.Platform.Hosting;
using Emberlap.Platform.Input;
using Emberlap.Platform.Settings;
using Raylib_cs;

namespace Emberlap.Desktop.Window;

/// <summary>
/// The game's window: opens it portrait and fitted to the monitor, and runs a scene in it, one frame
/// per loop: input in, the scene ticked with the real frame time, the frame drawn. The picture keeps the
/// portrait shape at any window size (bars fill the rest), and F11 or Alt+Enter switch to borderless full
/// screen and back. Closing the window, the game's Quit or cancellation end the loop, and the scene is
/// shut down so OnApplicationQuit runs.
/// </summary>
public sealed class WindowHost : IDisposable
{
    /// <summary>Frames skipped before the frame rate is measured (start-up and shader compilation).</summary>
    private const int WarmUpFrames = 10;

    private readonly ILog _log;
    private readonly FrameRateControl _frameRate = new();
    private readonly RaylibInput _input;
    private readonly FullScreenSwitch _fullScreen;
    private readonly LetterboxTarget _target = new();
    private readonly InputFrame _captured = new();
    private readonly TimelineFrame _recorded = new();

    /// <summary>Called after each tick, before the frame is drawn (a place for the audio player to follow the scene).</summary>
    public Action<Scene>? AfterTick { get; set; }

    /// <summary>Called with each file dropped on the window, before the frame is ticked.</summary>
    public Action<Scene, string>? FileDropped { get; set; }

    /// <summary>Whether the window's focus reaches the scene (a driven run is not paused by a window losing focus).</summary>
    public bool ReportFocus { get; set; } = true;

    /// <summary>
    /// Whether the scene is racing now: the frame rate is also reported over the racing frames. Unset, it is
    /// reported over the frames the scene asked for a frame cap.
    /// </summary>
    public Func<Scene, bool>? Racing { get; set; }

    /// <summary>Where each frame's time, screen size and input are written, to be played back later.</summary>
    public InputTimeline.Writer? Recorder { get; set; }

    private bool _open;

    /// <summary>Labels come from the glyph atlas (off: every copy of a glyph is drawn by itself, to compare).</summary>
    public bool GlyphAtlas { get; set; } = true;

    /// <summary>Meshes go through raylib's DrawMesh, one program bind and unbind each (to compare with the renderer's own drawer).</summary>
    public bool RaylibMeshes { get; set; }

    /// <summary>Keeps the draw lists of chosen racing frames for the bench's bare peer (null: none).</summary>
    internal FrameCapture? Capture { get; set; }

    /// <summary>Draws as fast as it can, whatever frame cap or vertical sync the scene asks for (to measure).</summary>
    public bool Uncapped
    {
        get => _frameRate.Uncapped;
        set => _frameRate.Uncapped = value;
    }

    public WindowHost(WindowSettings settings, ILog log, ISettingsStore store)
    {
        _log = log;
        if (WindowUnavailableException.DisplayProblem() is { } problem) throw new WindowUnavailableException(problem);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(settings.Width, settings.Height, settings.Title);
        if (!Raylib.IsWindowReady()) throw new WindowUnavailableException("the window cannot be opened; use --headless to run without one");
        _open = true;
        WindowIcon.Apply(log);
        // Escape is the game's back key, not a way out of the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(WindowSizing.MinWidth, WindowSizing.MinHeight);
        Resize(settings.Width, settings.Height);
        _input = new RaylibInput(log);
        _fullScreen = new FullScreenSwitch(store, log);
        _fullScreen.ApplyStored();
    }

    /// <param name="frames">Frames to run; null runs until the window closes or the game quits.</param>
    /// <param name="screenshot">A PNG file the last frame is written to; it needs a frame limit.</param>
    public WindowOutcome Run(Scene scene, int? frames, string? screenshot, CancellationToken cancel = default)
    {
        var host = new SceneHost(scene);
        using var renderer = new SceneRenderer { RaylibMeshes = RaylibMeshes, Capture = Capture };
        using var ui = UiRenderer.ForScene(scene, _log);
        ui.GlyphAtlas = GlyphAtlas;
        using var fixedTarget = new FixedSizeTarget();
        // Made once: a method group handed over every frame would be a new delegate every frame.
        Action resumeFixed = fixedTarget.Resume, resumeLetterbox = _target.Resume;
        var clock = Stopwatch.StartNew();
        var startup = new StartupTimes(_log);
        var racing = new StretchFrameRate();
        long frame = 0;
        double measuredSeconds = 0;
        string? screenshotError = screenshot == null ? null : "no frame was drawn";
        try
        {
            while (!Raylib.WindowShouldClose() && !cancel.IsCancellationRequested && !HostQuit.IsRequested(scene))
            {
                if (frame == WarmUpFrames) clock.Restart();
                _frameRate.Apply(scene.Time);
                ApplyRequestedResolution(scene.Screen);
                var box = Letterbox.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                // At a fixed size (the low quality level) the scene works in that picture's pixels, not the window's.
                var fixedSize = FixedSizeTarget.SizeFor(scene);
                scene.Screen.Width = fixedSize?.Width ?? box.Width;
                scene.Screen.Height = fixedSize?.Height ?? box.Height;
                var raw = _input.Read(box.X, box.Y);
                if (FullScreenSwitch.Asked(_input.PressedKeys, FullScreenSwitch.AltHeld))
                {
                    _fullScreen.Toggle();
                    // Alt+Enter is the switch, not a press of the focused button.
                    raw.KeysPressed[(int)Key.Enter] = false;
                    raw.KeysDown[(int)Key.Enter] = false;
                }
                if (!ReportFocus) raw.Focused = false;
                if (fixedSize != null && box.Width > 0 && box.Height > 0)
                {
                    raw.MousePosition *= new System.Numerics.Vector2(scene.Screen.Width / (float)box.Width, scene.Screen.Height / (float)box.Height);
                }
                InputMapper.Apply(raw, scene.Screen.Width, scene.Screen.Height, scene.Input);
                foreach (var dropped in DroppedFiles.Take()) FileDropped?.Invoke(scene, dropped);

                // A screenshot is a picture of a fixed moment, so it does not depend on how fast frames came.
                float dt = screenshot != null || frame == 0 ? HeadlessHost.FrameSeconds : Raylib.GetFrameTime();
                Record(scene, dt);
                host.Tick(dt);
                AfterTick?.Invoke(scene);

                // A game that quits before the frame limit (the autopilot's last run) still leaves its picture.
                bool last = (frames != null && frame + 1 >= frames.Value) || HostQuit.IsRequested(scene);
                // The fixed-size picture letterboxes itself into the window, so it bypasses the window's own letterbox.
                // The picture is drawn at its fixed size, or at the window's when the window shows it smaller.
                ui.Prepare();
                var (drawWidth, drawHeight) = fixedSize is { } wanted ? FixedSizeTarget.DrawSize(wanted, box) : (box.Width, box.Height);
                bool direct = fixedSize == null ? box.Whole : box.Whole && drawWidth == box.Width && drawHeight == box.Height;
                // A capture keeps pictures drawn straight into the window or into the fixed-size picture.
                Capture?.BeginFrame((Racing?.Invoke(scene) ?? false) && (direct || fixedSize != null));
                if (fixedSize != null)
                {
                    Raylib.BeginDrawing();
                    fixedTarget.Begin(drawWidth, drawHeight, direct);
                }
                else
                {
                    _target.Begin(box);
                }
                renderer.Draw(scene, drawWidth, drawHeight, fixedSize != null ? resumeFixed : resumeLetterbox);
                renderer.LastFrame.FixedTarget = !direct;
                ui.Draw(scene, drawWidth, drawHeight);
                if (fixedSize != null) fixedTarget.Present(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                OverlayPass.Draw(scene.Render.Overlay);
                if (fixedSize == null) _target.End();
                Capture?.EndFrame(renderer.LastFrame, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), ui.WidgetsDrawn);
                if (last && screenshot != null) screenshotError = Screenshot.Save(screenshot);
                Raylib.EndDrawing();
                startup.FrameShown(scene, renderer.MeshesDrawn);
                if (frame >= WarmUpFrames) racing.FrameShown(Racing?.Invoke(scene) ?? scene.Time.TargetFrameRate > 0, renderer.TrianglesDrawn, renderer.MeshesDrawn, ui.WidgetsDrawn);
                _frameRate.EndFrame();
                scene.Render.Overlay.Clear();
                if (frame == 0) LogFirstFrame();

                frame++;
                if (last) break;
            }
            if (frame > WarmUpFrames) measuredSeconds = clock.Elapsed.TotalSeconds;
        }
        finally
        {
            scene.Shutdown();
        }

        double fps = measuredSeconds > 0 ? (frame - WarmUpFrames) / measuredSeconds : 0;
        if (frames != null && fps > 0)
        {
            string cap = Uncapped ? "uncapped" : _frameRate.Cap > 0 ? $"capped at {_frameRate.Cap}" : "paced by vertical sync";
            _log.Info($"window: {frame} frames at {Raylib.GetRenderWidth()} x {Raylib.GetRenderHeight()}, {fps:0} frames per second after the first {WarmUpFrames}, quality level {scene.Render.QualityLevel}, {cap}, {renderer.TrianglesDrawn} triangles and {ui.WidgetsDrawn} widgets in the last frame, {renderer.MeshesDrawn} mesh draws{(renderer.OutlineDrawn ? ", the outline effect drawn" : "")}");
            string stretch = Racing != null ? "racing frames" : $"frames the game asked for a cap of {scene.Time.TargetFrameRate}";
            var drawn = racing.AverageDrawn;
            if (racing.Frames > 0) _log.Info($"window: {racing.FramesPerSecond:0} frames per second over the {racing.Frames} {stretch} ({cap}), on average {drawn.Triangles} triangles, {drawn.Meshes} mesh draws and {drawn.Widgets} widgets a frame");
            if (ui.FramesDrawn > 0) _log.Info($"window: interface of {ui.WidgetsDrawn} widgets drawn in {ui.DrawTime.TotalMilliseconds * 1000 / ui.FramesDrawn:0} µs per frame, {ui.GlyphEntriesMade} glyph entries and {ui.RunEntriesMade} run entries made in {ui.AtlasDraws} drawings of the atlas");
        }
        return new WindowOutcome(frame, fps, screenshotError);
    }

    /// <summary>How long the player waited for a picture: the start-up figure the release build is tuned for.</summary>
    private void LogFirstFrame()
    {
        using var process = Process.GetCurrentProcess();
        _log.Info($"window: first frame drawn {(DateTime.Now - process.StartTime).TotalMilliseconds:0} ms after the process started");
    }

    private void Record(Scene scene, float dt)
    {
        if (Recorder == null) return;
        scene.Input.CaptureHostFrame(_captured);
        _recorded.Seconds = dt;
        _recorded.Width = scene.Screen.Width;
        _recorded.Height = scene.Screen.Height;
        _recorded.Input.Keys.Clear();
        _recorded.Input.Keys.AddRange(_captured.Keys);
        _recorded.Input.Touches.Clear();
        _recorded.Input.Touches.AddRange(_captured.Touches);
        _recorded.Input.Focused = _captured.Focused;
        Recorder.Write(_recorded);
    }

    private void ApplyRequestedResolution(Platform.Input.ScreenInfo screen)
    {
        if (screen.RequestedResolution is not { } request) return;
        screen.ClearRequestedResolution();
        // A full-screen request (the low quality level) goes borderless full screen; the picture is letterboxed.
        if (request.FullScreen && !_fullScreen.IsFullScreen) _fullScreen.Toggle();
        if (_fullScreen.IsFullScreen) return;
        // On a desktop the portrait picture stays in a window: a full-screen mode change would turn the
        // monitor to a shape it does not have. The window takes the asked shape, fitted to the monitor.
        Resize(request.Width, request.Height);
        _log.Info($"window: resolution {request.Width} x {request.Height} asked, window is {Raylib.GetScreenWidth()} x {Raylib.GetScreenHeight()}");
    }

    private static void Resize(int width, int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int monitorWidth = Raylib.GetMonitorWidth(monitor), monitorHeight = Raylib.GetMonitorHeight(monitor);
        var (w, h) = WindowSizing.Fit(width, height, monitorWidth, monitorHeight);
        Raylib.SetWindowSize(w, h);
        if (monitorWidth > 0 && monitorHeight > 0)
        {
            var origin = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)origin.X + (monitorWidth - w) / 2, (int)origin.Y + Math.Max(0, (monitorHeight - h) / 2));
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        _target.Dispose();
        _input.Dispose();
        Raylib.CloseWindow();
    }
}
