using Emberlap.Game.Data.Localize;
namespace Emberlap.Game.Data.Docs;

public partial class DocsRoot
{
    public const string GAME_DATA = "GameData";

    /// <summary>Where the document files live, as the authoring tools wrote them: resources "Docs/…".</summary>
    public const string GAME_DATA_PATH = "Assets/Resources/Docs";

    /// <summary>
    /// Builds the main scene's document root with the document "GameData" and its registry, keyed by the
    /// deployment setting "DataCipherKey". <paramref name="wire"/> runs before the root is created, which is
    /// when it loads, so that a caller can subscribe to <see cref="LoadStarted"/>, <see cref="Loading"/> and
    /// <see cref="LoadEnded"/> (or wire the scene callbacks) and show the progress.
    /// </summary>
    public static DocsRoot CreateGameDataRoot(Scene scene, Action<DocsRoot>? wire = null)
    {
        DocsSettingsDefaults.Apply(scene);
        var go = new GameObject("DocsRoot");
        var root = go.AddComponent<DocsRoot>();
        root.savePath = GAME_DATA_PATH;
        root.cryptoKey = scene.Services.Config.Get(DocsSettingsDefaults.CIPHER_KEY);
        go.AddComponent<DocsRootInstance>();

        var docGo = new GameObject(GAME_DATA);
        var doc = docGo.AddComponent<DocsData>();
        doc.documentName = GAME_DATA;
        doc.documentId = GAME_DATA;
        docGo.Transform.SetParent(go.Transform, worldPositionStays: false);

        // The root loads as it is attached: in the language the player chose, when that is not the device's.
        if (LanguageChoices.Forced(LanguageChoices.Stored(scene.Services.Settings)) is { } chosen)
        {
            root.useForceLang = true;
            root.forceLang = chosen;
        }

        wire?.Invoke(root);
        scene.Attach(go, null);
        return root;
    }

    /// <summary>Makes the root's documents speak the chosen language from now on, and loads them again in it.</summary>
    public void UseLanguage(LanguageChoice choice)
    {
        var chosen = LanguageChoices.Forced(choice);
        useForceLang = chosen != null;
        if (chosen != null) forceLang = chosen.Value;
        loadAll(chosen ?? DeviceLanguage.ChineseSimplified);
    }
}
