using Emberlap.Game.Data.Docs;
using Emberlap.Game.Data.Localize;
using Emberlap.Game.Race.Startup;

namespace Emberlap.Game.Screens.Texts;

/// <summary>
/// The language of the screens: the player's choice (kept in the settings store), which loads the
/// documents again in that language and then tells every screen text to take its new words.
/// </summary>
public sealed class UiLanguage : SceneSingleton<UiLanguage>
{
    /// <summary>Raised after the documents speak a newly chosen language.</summary>
    public event Action? Changed;

    public LanguageChoice Choice => LanguageChoices.Stored(Services.Settings);

    public void Choose(LanguageChoice choice)
    {
        if (choice == Choice) return;
        LanguageChoices.Store(Services.Settings, choice);
        foreach (var root in Scene.FindObjectsOfType<DocsRoot>()) root.UseLanguage(choice);
        Services.Log.Info("language: " + LanguageChoices.Name(choice));
        Changed?.Invoke();
    }
}
