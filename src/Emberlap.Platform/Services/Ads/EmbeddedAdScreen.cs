using System.Globalization;
using System.Numerics;
using Emberlap.Platform.Input;
using Emberlap.Platform.Rendering;
using Emberlap.Platform.UI;

namespace Emberlap.Platform.Services.Ads;

/// <summary>
/// The embedded ads service's full-screen ad, an interface root of its own over everything else: a card
/// with the house ad's headline over a short clip (a car running along a road), and a close button. A
/// rewarded ad counts down under the clip; when it reaches zero the reward is earned, and closing before
/// that earns nothing. The countdown runs in unscaled time. The back key closes it as the button does and
/// never reaches the game under it. Closing switches the screen off (the next ad refills it) and reports the close.
/// </summary>
public sealed class EmbeddedAdScreen : Component
{
    public const string ObjectName = "EmbeddedAd";
    public const string CloseButtonPath = "Close";

    private float _rewardSeconds;
    private Action? _onEarned;
    private Action? _onClosed;
    private float _elapsed;
    private bool _closed;
    private int _shownCount = -1;
    private UILabel? _countdown;
    private Transform? _car;
    private Transform? _dashes;
    private readonly string[] _countdownTexts = new string[10];

    /// <summary>Whether the reward has been earned (rewarded ads only).</summary>
    public bool Earned { get; private set; }

    public bool IsRewarded => _rewardSeconds > 0;

    /// <summary>Seconds the ad has been up.</summary>
    public float Elapsed => _elapsed;

    /// <summary>Shows an ad in <paramref name="scene"/>; <paramref name="rewardSeconds"/> 0 makes an interstitial.</summary>
    /// <remarks>
    /// A closed ad stays in the scene, switched off, and the next one refills it: an interstitial comes up at
    /// the end of a run now and then, and building the screen again would allocate its whole tree each time.
    /// </remarks>
    public static EmbeddedAdScreen Open(Scene scene, AdCreative creative, float rewardSeconds, Action? onOpened, Action? onEarned, Action? onClosed)
    {
        EmbeddedAdScreen screen;
        if (scene.Find(ObjectName, includeInactive: true)?.GetComponent<EmbeddedAdScreen>() is { IsDestroyed: false, _closed: true } kept)
        {
            screen = kept;
            screen.Show(creative, rewardSeconds, onEarned, onClosed);
            screen.GameObject.SetActive(true);
        }
        else
        {
            var root = new GameObject(ObjectName);
            root.AddComponent<UIRoot>();
            root.AddComponent<UIPanel>().Depth = 1000;
            screen = root.AddComponent<EmbeddedAdScreen>();
            screen.Build(root);
            screen.Show(creative, rewardSeconds, onEarned, onClosed);
            scene.Attach(root, null);
        }
        scene.Input.HoldBackKey(screen);
        onOpened?.Invoke();
        return screen;
    }

    /// <summary>
    /// Builds the screen in <paramref name="scene"/>, switched off, unless it is there already: an ad then
    /// comes up without building anything at the end of a run.
    /// </summary>
    public static void Prepare(Scene scene)
    {
        if (scene.IsQuitting || scene.Find(ObjectName, includeInactive: true) != null) return;
        var root = new GameObject(ObjectName);
        root.AddComponent<UIRoot>();
        root.AddComponent<UIPanel>().Depth = 1000;
        var screen = root.AddComponent<EmbeddedAdScreen>();
        screen.Build(root);
        screen._closed = true;
        // Woken once and switched off again, so showing it later wakes nothing for the first time.
        scene.Attach(root, null);
        root.SetActive(false);
    }

    private UISprite? _cardSprite;
    private UILabel? _headline, _body, _tag, _hintLabel;
    private AdScreenTexts _texts = AdScreenTexts.English;
    private GameObject? _hint, _countdownObject;

    /// <summary>Readies the built screen for one ad: its texts and colour, the kind, a fresh clock.</summary>
    private void Show(AdCreative creative, float rewardSeconds, Action? onEarned, Action? onClosed)
    {
        _rewardSeconds = rewardSeconds;
        _onEarned = onEarned;
        _onClosed = onClosed;
        _elapsed = 0f;
        _closed = false;
        _shownCount = -1;
        Earned = false;
        if (_cardSprite != null) _cardSprite.Color = creative.Accent;
        if (_headline != null) _headline.Text = creative.Headline;
        if (_body != null) _body.Text = creative.Body;
        var texts = creative.Texts ?? AdScreenTexts.English;
        if (!ReferenceEquals(texts, _texts))
        {
            _texts = texts;
            Array.Clear(_countdownTexts);
        }
        if (_tag != null) _tag.Text = _texts.Tag;
        if (_hintLabel != null) _hintLabel.Text = _texts.Hint;
        _hint?.SetActive(!IsRewarded);
        _countdownObject?.SetActive(IsRewarded);
        _countdown = IsRewarded ? _countdownObject?.GetComponent<UILabel>() : null;
        PlaceClip();
        UpdateCountdown();
    }

    private void Build(GameObject root)
    {
        // The dim layer takes every touch that misses the card's button, so nothing under the ad is pressed.
        Sprite(root, "Dim", 0, 0, 720, 1280, new Color(0.02f, 0.02f, 0.05f, 0.9f)).AddComponent<UITouchCollider>();
        var card = Sprite(root, "Card", 0, 0, 620, 920, Color.White, SpriteShape.Rounded, depth: 1);
        _cardSprite = card.GetComponent<UISprite>();
        _tag = Label(card, "Tag", -250, 420, "AD", 24, Color.White, 2).GetComponent<UILabel>();
        _headline = Label(card, "Headline", 0, 300, "", 50, Color.White, 2, bold: true).GetComponent<UILabel>();
        _body = Label(card, "Body", 0, 190, "", 32, new Color(1f, 1f, 1f, 0.9f), 2).GetComponent<UILabel>();
        // The clip: a car running along a road (the interstitial shows the same picture, the rewarded ad counts down under it).
        var clip = Sprite(card, "Clip", 0, -40, 560, 320, new Color(0.1f, 0.12f, 0.18f), SpriteShape.Rounded, depth: 2);
        Sprite(clip, "Road", 0, -50, 540, 90, new Color(0.3f, 0.32f, 0.38f), depth: 3);
        _dashes = Child(clip, "Dashes", 0, -50).Transform;
        // Three dashes sliding back by one spacing and jumping forward again stay inside the road.
        for (int i = 0; i < 3; i++) Sprite(_dashes.GameObject, "Dash" + i, -170 + i * 140, 0, 60, 8, Color.White, depth: 4);
        _car = Sprite(clip, "Car", -200, -20, 96, 44, Color.White, SpriteShape.Rounded, depth: 5).Transform;
        Sprite(_car.GameObject, "Cabin", -6, 26, 52, 24, new Color(0.8f, 0.9f, 1f), SpriteShape.Rounded, depth: 5);
        Sprite(_car.GameObject, "WheelBack", -28, -22, 22, 22, new Color(0.1f, 0.1f, 0.1f), SpriteShape.Circle, depth: 6);
        Sprite(_car.GameObject, "WheelFront", 28, -22, 22, 22, new Color(0.1f, 0.1f, 0.1f), SpriteShape.Circle, depth: 6);
        // A rewarded ad counts down where an interstitial shows its hint; one of the two is on.
        _countdownObject = Label(card, "Countdown", 0, -300, "", 40, Color.White, 2, bold: true);
        _hint = Label(card, "Hint", 0, -300, AdScreenTexts.English.Hint, 30, new Color(1f, 1f, 1f, 0.85f), 2);
        _hintLabel = _hint.GetComponent<UILabel>();
        var close = Sprite(root, CloseButtonPath, 270, 520, 88, 88, Color.White, SpriteShape.Circle, depth: 6);
        Label(close, "X", 0, 0, "X", 40, new Color(0.1f, 0.1f, 0.1f), 7, bold: true);
        var button = close.AddComponent<UIButton>();
        button.ColliderEnabled = true;
        button.Clicked += _ => Close();
    }

    /// <summary>The car and the dashes where the clip starts.</summary>
    private void PlaceClip()
    {
        if (_car != null) _car.LocalPosition = new Vector3(-200, -20, 0);
        if (_dashes != null) _dashes.LocalPosition = new Vector3(0, -50, 0);
    }

    protected override void Update()
    {
        if (_closed) return;
        if (Scene.Input.GetKeyUp(Key.Escape))
        {
            Close();
            return;
        }
        _elapsed += Time.UnscaledDeltaTime;
        if (_car != null)
        {
            float x = -220 + (_elapsed * 190f) % 440f;
            _car.LocalPosition = new Vector3(x, -20 + MathF.Sin(_elapsed * 18f) * 2f, 0);
        }
        if (_dashes != null) _dashes.LocalPosition = new Vector3(70 - (_elapsed * 420f) % 140f, -50, 0);
        if (!IsRewarded) return;
        if (!Earned && _elapsed >= _rewardSeconds)
        {
            Earned = true;
            _onEarned?.Invoke();
        }
        UpdateCountdown();
    }

    private void UpdateCountdown()
    {
        if (_countdown == null) return;
        int left = Earned ? 0 : Math.Max(1, (int)MathF.Ceiling(_rewardSeconds - _elapsed));
        if (left == _shownCount) return;
        _shownCount = left;
        if (left == 0) _countdown.Text = _texts.Earned;
        else if (left < _countdownTexts.Length) _countdown.Text = _countdownTexts[left] ??= RewardIn(left);
        else _countdown.Text = RewardIn(left);
    }

    private string RewardIn(int seconds)
    {
        var count = seconds.ToString(CultureInfo.InvariantCulture);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, _texts.RewardIn, count);
        }
        catch (FormatException)
        {
            return string.Format(CultureInfo.InvariantCulture, AdScreenTexts.English.RewardIn, count);
        }
    }

    /// <summary>Closes the ad (what the close button does).</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        if (IsInScene) Scene.Input.LetGoBackKey(this);
        // Switched off, not destroyed: the next ad refills this screen.
        GameObject.SetActive(false);
        var closed = _onClosed;
        _onEarned = null;
        _onClosed = null;
        closed?.Invoke();
    }

    private static GameObject Sprite(GameObject parent, string name, float x, float y, float w, float h, Color color, SpriteShape shape = SpriteShape.Rectangle, int depth = 0)
    {
        var go = Child(parent, name, x, y);
        var sprite = go.AddComponent<UISprite>();
        sprite.Width = w;
        sprite.Height = h;
        sprite.Color = color;
        sprite.Shape = shape;
        sprite.Depth = depth;
        if (shape == SpriteShape.Rounded) sprite.CornerRadius = Math.Min(w, h) * 0.2f;
        return go;
    }

    private static GameObject Label(GameObject parent, string name, float x, float y, string text, int size, Color color, int depth, bool bold = false)
    {
        var go = Child(parent, name, x, y);
        var label = go.AddComponent<UILabel>();
        label.Text = text;
        label.FontSize = size;
        label.Bold = bold;
        label.Color = color;
        label.Width = 560;
        label.Height = size * 1.4f;
        label.MaxLineCount = 1;
        label.Depth = depth;
        label.Effect = LabelEffect.Shadow;
        label.EffectColor = new Color(0, 0, 0, 0.4f);
        return go;
    }

    private static GameObject Child(GameObject parent, string name, float x, float y)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        go.Transform.LocalPosition = new Vector3(x, y, 0);
        return go;
    }
}
