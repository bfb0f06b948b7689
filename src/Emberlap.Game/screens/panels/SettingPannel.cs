/*
 * Runs the settings screen: button handlers change sound, graphics quality or language through the
 * services that own those settings, then repaint the labels and buttons to match. Sound state is
 * read back from the sound manager, while the quality and language highlights are painted from the
 * level or choice passed in. Every path that touches the widgets first goes through one lookup
 * that runs once, so a handler may be called before the panel has started. Widgets missing from
 * the scene stay null and are skipped when painting.
 */
using Emberlap.Game.Race.Audio;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.State;
using Emberlap.Game.Screens.Ads;
using Emberlap.Game.Data.Localize;
using Emberlap.Game.Screens.Common;
using Emberlap.Game.Screens.Texts;
using Emberlap.Platform.Rendering;
using Emberlap.Platform.UI;

namespace Emberlap.Game.Screens.Panels;

/// <summary>Settings: the music and sound switches, the three graphics quality levels and the language of the texts.</summary>
public sealed class SettingPannel : SlidePanel
{
    public const int QUALITY_LOW = 1;
    public const int QUALITY_MEDIUM = 2;
    public const int QUALITY_HIGH = 3;
    public const int LOW_WIDTH = 720;
    public const int LOW_HEIGHT = 1280;
    public static readonly Color Highlight = new(1f, 235f / 255f, 4f / 255f, 1f);

    public UILabel? mMusicLabel, mSoundLabel;
    public UILabel? mGraphicLevel1Label, mGraphicLevel2Label, mGraphicLevel3Label;
    public UISprite? mGraphicLevel1BG, mGraphicLevel2BG, mGraphicLevel3BG;

    /// <summary>The language buttons' labels and backgrounds, in the order of <see cref="LanguageChoice"/>.</summary>
    private readonly (UILabel? Label, UISprite? Background)[] _languageButtons = new (UILabel?, UISprite?)[3];

    /// <summary>
    /// Set once the widgets have been looked up, so the many callers of Find cost one search of the
    /// scene between them.
    /// </summary>
    private bool _found;

    /// <summary>
    /// Brings the widgets in line with the stored state: fixed captions first, then the switches,
    /// then the highlighted quality and language buttons. The stored quality level is only shown
    /// here, not applied to the renderer; SetQuality does that.
    /// </summary>
    protected override void Start()
    {
        Find();
        if (GameDataText.Document != null)
        {
            SetText(mGraphicLevel1Label, "SETTING.GRAPHICLOW");
            SetText(mGraphicLevel2Label, "SETTING.GRAPHICMEDIUM");
            SetText(mGraphicLevel3Label, "SETTING.GRAPHICHIGH");
            SetText(Transform.Find("Graphic/Label")?.GameObject.GetComponent<UILabel>(), "SETTING.GRAPHIC");
        }
        MusicSoundLabelUpdate();
        SelectGraphicLevelButton(Services.Settings.GetInt(StrDef.SETTING_QUALITYLEVEL, StrDef.DEFAULT_QUALITY_LEVEL));
        if (UiLanguage.Instance is { } language)
        {
            SelectLanguageButton(language.Choice);
            // A language change rewrites the music and sound texts, which depend on both the
            // language and the switch state.
            language.Changed += MusicSoundLabelUpdate;
        }
    }

    private void Find()
    {
        if (_found) return;
        // Set before the lookups, so a widget that is not found stays null and is not searched for
        // again.
        _found = true;
        mMusicLabel = Label("Music/Label");
        mSoundLabel = Label("Sound/Label");
        mGraphicLevel1Label = Label("Graphic/Grid/Low/Label");
        mGraphicLevel2Label = Label("Graphic/Grid/Medium/Label");
        mGraphicLevel3Label = Label("Graphic/Grid/High/Label");
        mGraphicLevel1BG = Transform.Find("Graphic/Grid/Low/Background")?.GameObject.GetComponent<UISprite>();
        mGraphicLevel2BG = Transform.Find("Graphic/Grid/Medium/Background")?.GameObject.GetComponent<UISprite>();
        mGraphicLevel3BG = Transform.Find("Graphic/Grid/High/Background")?.GameObject.GetComponent<UISprite>();
        // The order must match the numeric values of LanguageChoice, because SelectLanguageButton
        // compares the array index with the choice cast to int.
        string[] languages = ["Device", "English", "Korean"];
        for (int i = 0; i < languages.Length; i++)
            _languageButtons[i] = (Label("Language/Grid/" + languages[i] + "/Label"), Transform.Find("Language/Grid/" + languages[i] + "/Background")?.GameObject.GetComponent<UISprite>());
    }

    private UILabel? Label(string path) => Transform.Find(path)?.GameObject.GetComponent<UILabel>();

    private static void SetText(UILabel? label, string row)
    {
        // A row without text leaves the label with the text it already has.
        if (label != null && GameDataText.Get(row, "content") is { } text) label.Text = text;
    }

    public override void Enter()
    {
        base.Enter();
        AnalyticsManager.instance?.Screen("SETTING");
    }

    public void Music()
    {
        // Flips the manager's current state; the label update then reads the new state back
        // instead of tracking a copy here.
        if (SoundManager.instance is { } sound) sound.SetMusic(!sound.kIsMusic);
        MusicSoundLabelUpdate();
    }

    public void Sound()
    {
        if (SoundManager.instance is { } sound) sound.SetSound(!sound.kIsSound);
        MusicSoundLabelUpdate();
    }

    public void MusicSoundLabelUpdate()
    {
        Find();
        var sound = SoundManager.instance;
        // Without a sound manager both switches read as on.
        bool music = sound?.kIsMusic ?? true, effects = sound?.kIsSound ?? true;
        if (mMusicLabel != null) mMusicLabel.Text = Text(music ? "SETTING.MUSICON" : "SETTING.MUSICOFF", music ? "Music On" : "Music Off");
        if (mSoundLabel != null) mSoundLabel.Text = Text(effects ? "SETTING.SOUNDON" : "SETTING.SOUNDOFF", effects ? "Sound On" : "Sound Off");
    }

    private static string Text(string row, string fallback) => ScreenTexts.Get(row, fallback);

    /// <summary>Low: the 720 × 1280 render in a full-screen window, no outline and no smoothing of edges.</summary>
    public void GraphicLevel1()
    {
        SetQuality(QUALITY_LOW);
        Scene.Screen.SetResolution(LOW_WIDTH, LOW_HEIGHT, true);
        SelectGraphicLevelButton(QUALITY_LOW);
    }

    /// <summary>Medium: the resolution stays as it is.</summary>
    public void GraphicLevel2()
    {
        SetQuality(QUALITY_MEDIUM);
        SelectGraphicLevelButton(QUALITY_MEDIUM);
    }

    /// <summary>High: everything on, the outline effect too.</summary>
    public void GraphicLevel3()
    {
        SetQuality(QUALITY_HIGH);
        SelectGraphicLevelButton(QUALITY_HIGH);
    }

    /// <summary>
    /// Stores the level for later sessions and applies it to the renderer at once; the callers move
    /// the highlight themselves.
    /// </summary>
    private void SetQuality(int level)
    {
        Services.Settings.SetInt(StrDef.SETTING_QUALITYLEVEL, level);
        Scene.Render.QualityLevel = level;
    }

    /// <summary>The texts follow the device's language.</summary>
    public void LanguageDevice() => ChooseLanguage(LanguageChoice.Device);

    public void LanguageEnglish() => ChooseLanguage(LanguageChoice.English);

    public void LanguageKorean() => ChooseLanguage(LanguageChoice.Korean);

    private void ChooseLanguage(LanguageChoice choice)
    {
        UiLanguage.Instance?.Choose(choice);
        SelectLanguageButton(choice);
    }

    /// <summary>Lights the chosen language's button as the chosen quality level's is lit.</summary>
    public void SelectLanguageButton(LanguageChoice choice)
    {
        Find();
        // Repaints every button, so the previous choice loses its highlight: a choice of value 1
        // lights index 1, English, and turns indexes 0 and 2 white.
        for (int i = 0; i < _languageButtons.Length; i++)
            Paint(_languageButtons[i].Label, _languageButtons[i].Background, i == (int)choice ? Highlight : Color.White);
    }

    public void SelectGraphicLevelButton(int level)
    {
        Find();
        // All three go white first, so the switch below only has to light one; a level outside 1
        // to 3 leaves none lit.
        foreach (var (label, background) in new[] { (mGraphicLevel1Label, mGraphicLevel1BG), (mGraphicLevel2Label, mGraphicLevel2BG), (mGraphicLevel3Label, mGraphicLevel3BG) })
        {
            Paint(label, background, Color.White);
        }
        switch (level)
        {
            case QUALITY_LOW: Paint(mGraphicLevel1Label, mGraphicLevel1BG, Highlight); break;
            case QUALITY_MEDIUM: Paint(mGraphicLevel2Label, mGraphicLevel2BG, Highlight); break;
            case QUALITY_HIGH: Paint(mGraphicLevel3Label, mGraphicLevel3BG, Highlight); break;
        }
    }

    /// <summary>
    /// Takes only the colour from its argument and keeps each widget's own alpha: a background at
    /// alpha 0.5 painted with Highlight becomes about (1, 0.92, 0.016, 0.5), so translucent artwork
    /// stays translucent.
    /// </summary>
    private static void Paint(UILabel? label, UISprite? background, Color color)
    {
        if (label != null) label.Color = color.WithAlpha(label.Color.A);
        if (background != null) background.Color = color.WithAlpha(background.Color.A);
    }
}
