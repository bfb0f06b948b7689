namespace Emberlap.Game.Data.Docs;

/// <summary>
/// The data library's authored deployment defaults (the document cipher key), read from the asset
/// "Docs/DocsDefaults.conf" ("Key = value" lines). They only fill settings that the config file, the
/// environment or the command line left empty.
/// </summary>
public static class DocsSettingsDefaults
{
    public const string ASSET = "Docs/DocsDefaults.conf";
    public const string CIPHER_KEY = "DataCipherKey";

    public static void Apply(Scene scene)
    {
        var text = scene.Resources.LoadText(ASSET);
        if (text == null) return;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            int eq = line.IndexOf('=');
            if (eq <= 0) continue;
            scene.Services.Config.SetDefault(line[..eq].Trim(), line[(eq + 1)..].Trim());
        }
    }
}
