using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Flow;
using Emberlap.Game.Race.Outcome;
using Emberlap.Game.Race.Startup;
using Emberlap.Game.Screens;
using Emberlap.Game.Screens.Common;
using Emberlap.Platform.Input;
using Emberlap.Platform.UI;
using Emberlap.Game.Race.Ports;

namespace Emberlap.Game.Autopilot;

/// <summary>
/// Drives the launch's runs by itself, as a player would: selects the asked track and car, taps the title,
/// presses "Play" (or "PLAY ONLINE"), waits for the countdown (and the ghosts), steers by holding the left or right half of the screen (touch
/// events only), reports each run, waits on the result screen, and presses "Play" again for the next run;
/// after the last one it quits the app. A scene without screens gets its runs started directly.
/// </summary>
public sealed class RaceAutopilot : Component, IRaceDriver
{
    /// <summary>Game seconds the idle car gets to settle on the start piece before a run starts.</summary>
    public const float SETTLE_TIME = 1.5f;

    /// <summary>Game seconds spent on the result screen before the next run (or before quitting).</summary>
    public const float RESULT_TIME = 2.5f;

    /// <summary>A run still going after this many seconds of run clock is given up as not finished.</summary>
    public const float RUN_TIME_LIMIT = 300f;

    /// <summary>The finger id of the autopilot's touches, apart from the mouse's and the keys'.</summary>
    public const int AUTOPILOT_FINGER = 200;

    /// <summary>The finger that taps the menus' buttons: one the interface takes, apart from the mouse's.</summary>
    public const int AUTOPILOT_TAP_FINGER = 90;

    private enum Phase { Selecting, Settling, Menu, Racing, Results, Done }

    private readonly TouchPoint[] _touch = new TouchPoint[1];
    private Phase _phase = Phase.Selecting;
    private float _settle;
    private long _frames;
    private AutopilotDriver? _driver;
    private Race.Course.TrackList? _driverCourse;
    private StagePlayManager? _race;
    private MenuKeys? _menu;
    private ButtonFocus? _buttons;
    private bool _tapping;
    private readonly System.Text.StringBuilder _line = new(256);
    private char[] _lineChars = new char[256];

    public GameLaunchOptions Options { get; set; } = GameLaunchOptions.Default;

    /// <summary>False makes the autopilot start runs without ever steering.</summary>
    public bool Steering { get; set; } = true;

    /// <summary>Quit the app after the last run.</summary>
    public bool QuitWhenDone { get; set; } = true;

    public float NextFrameBeforeStart(float startFrameSeconds, float usual) => StartFramePacer.NextFrame(Scene, startFrameSeconds, usual);

    public List<RunReport> Reports { get; } = new();

    public bool IsDone => _phase == Phase.Done;

    /// <summary>The run under way is being driven (between its start and its end).</summary>
    public bool IsRacing => _phase == Phase.Racing;

    protected override void Update()
    {
        var race = _race ??= StagePlayManager.Existing;
        if (race == null || _phase == Phase.Done) return;
        switch (_phase)
        {
            case Phase.Selecting:
                if (!IsReady(race)) return;
                if (!Select(race)) return;
                _phase = Phase.Settling;
                _settle = 0;
                break;
            case Phase.Settling:
                if (!IsReady(race)) return;
                _settle += Time.DeltaTime;
                if (_settle < SETTLE_TIME) return;
                StartRun(race);
                break;
            case Phase.Menu:
                // The title's tap, then "Play"; the countdown starts the run. An ad in the way is closed first.
                if (CloseAd() || CloseMessage()) return;
                if (race.kIsPlay) BeginDriving(race);
                else TapOffered();
                break;
            case Phase.Results:
                CloseAd();
                CloseMessage();
                _settle += Time.DeltaTime;
                if (_settle < RESULT_TIME) return;
                if (Reports.Count >= Math.Max(1, Options.Runs)) Finish();
                else
                {
                    _phase = Phase.Settling;
                    _settle = 0;
                }
                break;
            case Phase.Racing:
                _frames++;
                if (race.kPlayTimeLab > RUN_TIME_LIMIT)
                {
                    Services.Log.Warning($"autopilot gave up track {race.kSelectTrack} after {RUN_TIME_LIMIT} s");
                    race.Clock.NoLap();
                    race.PlayEnd(false);
                    return;
                }
                Steer(race);
                break;
        }
    }

    /// <summary>Presses the close button of a full-screen ad that is up, the way a player would; false when none is.</summary>
    private bool CloseAd()
    {
        if (Scene.Find(EmbeddedAdScreen.ObjectName) is not { } ad) return false;
        return ad.Transform.Find(EmbeddedAdScreen.CloseButtonPath)?.GameObject.GetComponent<Emberlap.Platform.UI.UIButton>()?.Press() == true;
    }

    /// <summary>Presses OK on a message dialog that is up (a network problem), as a player would; false when none is.</summary>
    private static bool CloseMessage()
    {
        var panel = UI2DManager.Instance?.mMessagePanel;
        if (panel == null || !panel.GameObject.ActiveSelf) return false;
        foreach (var dialog in new[] { panel.mNetwork, panel.mUpload, panel.mDownload })
        {
            if (dialog is not { ActiveSelf: true }) continue;
            if (dialog.Transform.Find("OkButton")?.GameObject is { ActiveSelf: true } ok && ok.GetComponent<UIButton>()?.Press() == true) return true;
        }
        return false;
    }

    private static bool IsReady(StagePlayManager race) =>
        race.kIsInitialCar && race.kIsInitialTrack && !race.IsBuilding && race.mPlayer != null && !race.mPlayer.IsDestroyed;

    /// <summary>Selects the asked track and car; false while a rebuild is still to come.</summary>
    private bool Select(StagePlayManager race)
    {
        int track = Options.Track ?? race.kSelectTrack;
        int car = Options.Car ?? race.kSelectCar;
        if (DB.TrackOf(track) == null || car < 0 || car >= DB.kCarInfoList.Count)
        {
            Services.Log.Error($"autopilot: track {track} or car {car} is not in the catalogue ({DB.kTrackInfoList.Count} tracks, {DB.kCarInfoList.Count} cars)");
            Finish();
            return false;
        }
        bool rebuilding = false;
        if (track != race.kSelectTrack) { race.SetSelectTrack(track); rebuilding = true; }
        if (car != race.kSelectCar) { race.SetSelectCar(car); rebuilding = true; }
        return !rebuilding;
    }

    private void StartRun(StagePlayManager race)
    {
        race.RunEnded -= OnRunEnded;
        race.RunEnded += OnRunEnded;
        Reports.EnsureCapacity(Math.Max(1, Options.Runs));
        _menu ??= Scene.FindObjectOfType<MenuKeys>();
        if (_menu != null && UI2DManager.Instance != null)
        {
            _phase = Phase.Menu;
            return;
        }
        // No screens: ready and start the run straight away.
        race.ReadyToStart();
        race.PlayStart();
        BeginDriving(race);
    }

    /// <summary>
    /// Taps the button the menu offers (the title's prompt, then "Play") with a finger, down for one frame
    /// and up the next, as a player would, through the interface's own touch handling. A button no touch
    /// can reach is pressed directly.
    /// </summary>
    private void TapOffered()
    {
        var input = Scene.Input;
        if (_tapping)
        {
            _tapping = false;
            input.SetInjectedTouches(ReadOnlySpan<TouchPoint>.Empty);
            return;
        }
        var button = _menu?.OfferedButton(Options.Online);
        if (button == null) return;
        _buttons ??= new ButtonFocus(Scene);
        if (_buttons.TouchPoint(button) is not { } point)
        {
            _menu!.PressOffered(Options.Online);
            return;
        }
        _touch[0] = new TouchPoint(AUTOPILOT_TAP_FINGER, point);
        input.SetInjectedTouches(_touch);
        _tapping = true;
    }

    private void BeginDriving(StagePlayManager race)
    {
        _tapping = false;
        var course = HierarchyMember.Existing?.trackList;
        // The runs of one course follow one line: it is read when the course is new, not at every start.
        if (course != null && ReferenceEquals(course, _driverCourse) && _driver != null) _driver.Restart();
        else
        {
            var line = course == null ? null : CourseLineSource.From(course);
            _driver = line == null ? null : new AutopilotDriver(line);
            _driverCourse = course;
        }
        if (_driver == null && Steering) Services.Log.Warning("autopilot: the course has no line to follow");
        _frames = 0;
        _phase = Phase.Racing;
    }

    private void Steer(StagePlayManager race)
    {
        var car = race.mPlayer;
        int handle = 0;
        if (Steering && _driver != null && car != null && !car.kIsFinish && !car.kIsFallen)
        {
            handle = _driver.Drive(car, Time.DeltaTime, Services.Settings);
        }
        SetHandle(handle);
    }

    private void SetHandle(int handle)
    {
        var input = Scene.Input;
        if (handle == 0)
        {
            input.SetInjectedTouches(ReadOnlySpan<TouchPoint>.Empty);
            return;
        }
        var screen = Scene.Screen;
        float x = handle < 0 ? screen.Width * 0.25f : screen.Width * 0.75f;
        _touch[0] = new TouchPoint(AUTOPILOT_FINGER, new Vector2(x, screen.Height * 0.5f));
        input.SetInjectedTouches(_touch);
    }

    private void OnRunEnded(RunResult run)
    {
        if (_race == null || _phase != Phase.Racing) return;
        SetHandle(0);
        Report(RunReport.Of(run, _frames));
    }

    private void Report(RunReport report)
    {
        Reports.Add(report);
        // The line is put together in reused buffers: the report goes out at the end of every run.
        _line.Clear();
        if (!Options.Json) _line.Append("AUTOPILOT RUN ");
        report.AppendJson(_line);
        if (_lineChars.Length < _line.Length) _lineChars = new char[Math.Max(_line.Length, _lineChars.Length * 2)];
        _line.CopyTo(0, _lineChars, 0, _line.Length);
        var text = _lineChars.AsSpan(0, _line.Length);
        if (Options.Json) Options.Output.WriteLine(text);
        else Services.Log.Write(LogLevel.Info, text);
        // A player looks at the results before the next run, or before leaving.
        _phase = Phase.Results;
        _settle = 0;
    }

    private void Finish()
    {
        _phase = Phase.Done;
        SetHandle(0);
        if (_race != null) _race.RunEnded -= OnRunEnded;
        Options.Output.Flush();
        if (QuitWhenDone) Services.App.Quit();
    }

    protected override void OnDestroy()
    {
        if (_race != null) _race.RunEnded -= OnRunEnded;
    }
}
