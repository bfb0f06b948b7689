using Emberlap.Platform.UI;

namespace Emberlap.Game.Screens.Texts;

/// <summary>
/// A screen asset's label that shows a "GameData" row (its "row" in the asset) in the current language, its
/// asset text where the document has none, and takes the new words whenever the player picks a language.
/// </summary>
public sealed class DocsLabel : Component
{
    public string Row = "";

    /// <summary>The asset's own text.</summary>
    public string Fallback = "";

    private UiLanguage? _language;

    protected override void Start()
    {
        Apply();
        _language = UiLanguage.Instance;
        if (_language != null) _language.Changed += Apply;
    }

    protected override void OnDestroy()
    {
        if (_language != null) _language.Changed -= Apply;
    }

    /// <summary>Makes the label on <paramref name="go"/> show <paramref name="row"/> from now on, in every language the player picks.</summary>
    public static void Bind(GameObject go, string row, string fallback)
    {
        var docs = go.GetComponent<DocsLabel>() ?? go.AddComponent<DocsLabel>();
        docs.Row = row;
        docs.Fallback = fallback;
        docs.Apply();
    }

    public void Apply()
    {
        if (GameObject.GetComponent<UILabel>() is { } label) label.Text = ScreenTexts.Get(Row, Fallback);
    }
}
