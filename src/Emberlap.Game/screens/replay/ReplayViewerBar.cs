using Emberlap.Game.Race.Flow;
using Emberlap.Game.Screens.Common;
using Emberlap.Game.Screens.Texts;
using Emberlap.Platform.Hosting;
using Emberlap.Platform.Input;
using Emberlap.Platform.Rendering;
using Emberlap.Platform.UI;

namespace Emberlap.Game.Screens.Replay;

/// <summary>
/// The replay viewer's controls over the replay of the last run: a scrub bar showing where the replay
/// stands (touch or drag it to go there), and a row of buttons — pause, one step back and forward, the four
/// speeds, the chase or top camera. Keys and the gamepad work them too: Space (pad left face) pauses,
/// Left/Right (d-pad) step while paused, Up/Down (d-pad) change the speed, Tab (pad top face) switches the
/// camera. Escape still stops the replay. Shown only while a replay plays.
/// </summary>
public sealed class ReplayViewerBar : Component
{
    public const float BAR_WIDTH = 600f;
    public const float BAR_HEIGHT = 22f;
    public const float BUTTON_HEIGHT = 76f;

    /// <summary>Where the scrub bar and the button row stand on the 720 × 1280 screen.</summary>
    public static readonly Vector3 BarPosition = new(0f, -350f, 0f);
    public static readonly Vector3 RowPosition = new(0f, -565f, 0f);

    public static readonly Color ButtonColor = new(0.055f, 0.08f, 0.19f, 0.85f);
    public static readonly Color ChosenColor = new(0.16f, 0.52f, 1f, 1f);

    private GameObject? _root;
    private GameObject? _bar;
    private UISprite? _fill;
    private UISprite? _knob;
    private UILabel? _pauseLabel, _cameraLabel, _timeLabel;
    /// <summary>
    /// Index i here, in the speeds, methods and widths used in Awake, and in
    /// StagePlayManager.REPLAY_SPEEDS must mean the same speed, or Refresh lights the wrong button.
    /// </summary>
    private readonly UISprite?[] _speedButtons = new UISprite?[4];
    private StagePlayManager? _race;

    public bool IsShown => _root?.ActiveSelf == true;

    protected override void Awake()
    {
        _root = new GameObject("ReplayViewer");
        _root.Transform.SetParent(Transform, worldPositionStays: false);

        _bar = Child(_root, "Scrub", BarPosition);
        var track = _bar.AddComponent<UISprite>();
        track.Width = BAR_WIDTH;
        track.Height = BAR_HEIGHT;
        track.Color = new Color(1f, 1f, 1f, 0.35f);
        track.Shape = SpriteShape.Rounded;
        track.CornerRadius = BAR_HEIGHT / 2f;
        track.Depth = 5;
        var collider = _bar.AddComponent<UITouchCollider>();
        collider.Size = new Vector2(BAR_WIDTH + 40f, BAR_HEIGHT + 50f);
        _fill = Child(_bar, "Fill", Vector3.Zero).AddComponent<UISprite>();
        _fill.Width = BAR_WIDTH;
        _fill.Height = BAR_HEIGHT;
        _fill.Color = ChosenColor;
        _fill.Type = SpriteType.Filled;
        _fill.FillDirection = FillDirection.Horizontal;
        _fill.Depth = 6;
        _knob = Child(_bar, "Knob", Vector3.Zero).AddComponent<UISprite>();
        _knob.Width = _knob.Height = 40f;
        _knob.Shape = SpriteShape.Circle;
        _knob.Color = Color.White;
        _knob.Depth = 7;
        _timeLabel = Label(Child(_bar, "Time", new Vector3(0f, 38f, 0f)), "0.00", BAR_WIDTH, 30);

        var row = Child(_root, "Buttons", RowPosition);
        // Eight buttons, 558 wide with their gaps 600: centred on the screen.
        float x = -300f;
        _pauseLabel = Button(row, "Pause", ref x, 80f, "||", nameof(PressPause)).label;
        Button(row, "StepBack", ref x, 62f, "<", nameof(PressStepBack));
        Button(row, "StepForward", ref x, 62f, ">", nameof(PressStepForward));
        string[] speeds = ["0.25x", "0.5x", "1x", "2x"];
        string[] methods = [nameof(PressSpeedQuarter), nameof(PressSpeedHalf), nameof(PressSpeedOne), nameof(PressSpeedTwo)];
        for (int i = 0; i < speeds.Length; i++) _speedButtons[i] = Button(row, "Speed" + i, ref x, i == 0 ? 84f : i == 1 ? 62f : 56f, speeds[i], methods[i]).sprite;
        _cameraLabel = Button(row, "Camera", ref x, 96f, "", nameof(PressCamera)).label;
        _root.SetActive(false);
        TakeTexts();
    }

    protected override void Start()
    {
        if (UiLanguage.Instance is { } language) language.Changed += TakeTexts;
    }

    // The words on the bar in the current language, read when the language is chosen rather than every frame.
    private string _playText = "PLAY", _topText = "TOP", _chaseText = "CHASE", _timeFormat = "{0} / {1} s";

    private void TakeTexts()
    {
        _playText = ScreenTexts.Get("REPLAY.PLAY", "PLAY");
        _topText = ScreenTexts.Get("REPLAY.TOP", "TOP");
        _chaseText = ScreenTexts.Get("REPLAY.CHASE", "CHASE");
        _timeFormat = ScreenTexts.Get("REPLAY.TIME", "{0} / {1} s");
        _timeTexts.Clear();
    }

    private static GameObject Child(GameObject parent, string name, Vector3 position) => CodeWidgets.Child(parent, name, position);

    private static UILabel Label(GameObject go, string text, float width, int size) => CodeWidgets.Label(go, text, width, size, 8);

    /// <summary>
    /// Takes x as the button's left edge, places the button by its centre, and moves x on past the
    /// width and a gap of 6. Pause, 80 wide from -300, is centred at -260 and leaves x at -214 for
    /// the next button, so calls must run from left to right.
    /// </summary>
    private (UISprite sprite, UILabel label) Button(GameObject row, string name, ref float x, float width, string text, string method)
    {
        var (_, sprite, label) = CodeWidgets.Button(row, name, new Vector3(x + width / 2f, 0f, 0f), new Vector2(width, BUTTON_HEIGHT), ButtonColor, this, method, text, 28, 5);
        x += width + 6f;
        return (sprite, label);
    }

    /// <summary>
    /// Paired with OnDisable, so a disabled component gets no touches and enabling it again does
    /// not leave two handlers.
    /// </summary>
    protected override void OnEnable() => Scene.Touch.TouchDown += OnTouchDown;

    protected override void OnDisable() => Scene.Touch.TouchDown -= OnTouchDown;

    /// <summary>
    /// Keeps the race found last and looks it up again once that one is destroyed. A null result is
    /// not held on to: the next read asks again, so a race that appears later is picked up.
    /// </summary>
    private StagePlayManager? Race => _race is { IsDestroyed: false } ? _race : _race = StagePlayManager.Existing;

    /// <summary>A finger on the scrub bar puts the replay where it touches, every frame it stays down.</summary>
    private void OnTouchDown(Gesture gesture)
    {
        if (_bar == null || gesture.PickedUIElement != _bar || Race is not { } race) return;
        // The touch arrives in screen pixels but the bar is laid out in canvas units, so it is
        // converted first. With the bar centred at x 0 its left end is -300, and a touch at canvas
        // x 150 gives 450 / 600 = 0.75.
        var canvas = new UiCanvas(Scene.Screen.Width, Scene.Screen.Height).ScreenToCanvas(gesture.Position);
        float left = _bar.Transform.Position.X - BAR_WIDTH / 2f;
        race.ReplayScrub((canvas.X - left) / BAR_WIDTH);
    }

    protected override void Update()
    {
        var race = Race;
        if (_root == null || race == null) return;
        bool show = race.kIsRecord;
        if (show != _root.ActiveSelf) _root.SetActive(show);
        // Leaving here also keeps Space, Tab and the arrows from reaching the race while no replay
        // plays. Keys runs before Refresh so that the display is read after this frame's keys were
        // passed on.
        if (!show) return;
        Keys(race);
        Refresh(race);
    }

    private void Keys(StagePlayManager race)
    {
        var input = Scene.Input;
        if (input.GetKeyDown(Key.Space)) race.ReplayTogglePause();
        if (input.GetKeyDown(Key.Tab)) race.ReplayToggleCamera();
        if (input.GetKeyDown(Key.Up)) race.ReplayChangeSpeed(+1);
        if (input.GetKeyDown(Key.Down)) race.ReplayChangeSpeed(-1);
        // Only the keys are held to a paused replay here; the step buttons call ReplayStep whether
        // it is paused or not.
        if (race.kReplayPaused)
        {
            if (input.GetKeyDown(Key.Left)) race.ReplayStep(-1);
            if (input.GetKeyDown(Key.Right)) race.ReplayStep(+1);
        }
    }

    private void Refresh(StagePlayManager race)
    {
        float f = race.ReplayFraction;
        if (_fill != null) _fill.FillAmount = f;
        if (_knob != null) _knob.Transform.LocalPosition = new Vector3(-BAR_WIDTH / 2f + BAR_WIDTH * f, 0f, 0f);
        if (_timeLabel != null) _timeLabel.Text = TimeText(race.mCurrentRecordTime, race.ReplayLength);
        if (_pauseLabel != null) _pauseLabel.Text = race.kReplayPaused ? _playText : "||";
        if (_cameraLabel != null) _cameraLabel.Text = race.kReplayTopCamera ? _topText : _chaseText;
        for (int i = 0; i < _speedButtons.Length; i++)
        {
            var b = _speedButtons[i];
            if (b == null) continue;
            bool chosen = StagePlayManager.REPLAY_SPEEDS[i] == race.kReplaySpeed;
            var button = b.GetComponent<UIButton>();
            if (button != null) button.DefaultColor = chosen ? ChosenColor : ButtonColor;
        }
    }

    // The time line changes every frame of a replay; its texts are cached per hundredth shown.
    private readonly Dictionary<int, string> _timeTexts = new();

    private string TimeText(float at, float length)
    {
        int key = (int)(at * 100f) * 100_000 + (int)(length * 100f);
        if (_timeTexts.TryGetValue(key, out var text)) return text;
        if (_timeTexts.Count > 50_000) _timeTexts.Clear();
        static string Seconds(float s) => s.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        return _timeTexts[key] = ScreenTexts.Fill(_timeFormat, "{0} / {1} s", Seconds(at), Seconds(length));
    }

    /// <summary>
    /// Awake hands these methods to the buttons by name, with this component as the target. A press
    /// while no race exists does nothing.
    /// </summary>
    public void PressPause() => Race?.ReplayTogglePause();
    public void PressStepBack() => Race?.ReplayStep(-1);
    public void PressStepForward() => Race?.ReplayStep(+1);
    public void PressSpeedQuarter() => Race?.ReplaySetSpeed(0.25f);
    public void PressSpeedHalf() => Race?.ReplaySetSpeed(0.5f);
    public void PressSpeedOne() => Race?.ReplaySetSpeed(1f);
    public void PressSpeedTwo() => Race?.ReplaySetSpeed(2f);
    public void PressCamera() => Race?.ReplayToggleCamera();
}
