using Emberlap.Game.Screens.Layout;
using Emberlap.Platform.Input;
using Emberlap.Platform.UI;

namespace Emberlap.Desktop.Ui;

/// <summary>
/// Puts the sample panel of the screen assets over the check scene: a "2D UI" root with the panel, its
/// Play button counting clicks into the coin label, Enter and Space bound to Play.
/// </summary>
public static class UiDemo
{
    public const string PanelAsset = "Screens/SamplePanel";

    public static Scene AddTo(Scene scene, string assetRoot)
    {
        var resources = new ResourceStore(assetRoot);
        var root = new GameObject("2D UI");
        var uiRoot = root.AddComponent<UIRoot>();
        var panel = ScreenAssetLoader.Load(resources, PanelAsset);
        panel.AddComponent<SamplePanelControl>();
        panel.Transform.SetParent(root.Transform, worldPositionStays: false);
        scene.Attach(root, null);
        uiRoot.BindKey(Key.Enter, "SamplePanel/Card/Play");
        uiRoot.BindKey(Key.Space, "SamplePanel/Card/Play");
        return scene;
    }
}

/// <summary>What the sample panel's Play button calls.</summary>
public sealed class SamplePanelControl : Component
{
    private int _coins = 12345;

    protected override void Start()
    {
        // Slide in the way the menu panels do.
        if (GameObject.GetComponent<Platform.UI.Tweens.TweenPosition>() is { } slide)
        {
            slide.ResetToBeginning();
            slide.PlayForward();
        }
        if (Transform.Find("Card/Play/Label")?.GameObject.GetComponent<Platform.UI.Tweens.TweenPosition>() is { } label)
        {
            label.ResetToBeginning();
            label.PlayForward();
        }
    }

    public void Play()
    {
        _coins += 100;
        if (Transform.Find("Card/Coins/Label")?.GameObject.GetComponent<UILabel>() is { } coins) coins.Text = _coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Transform.Find("Card/Progress/Fill")?.GameObject.GetComponent<UISprite>() is { } fill) fill.FillAmount = (fill.FillAmount + 0.1f) % 1.05f;
    }
}
