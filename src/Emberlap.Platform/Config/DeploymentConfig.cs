namespace Emberlap.Platform.Config;

/// <summary>
/// Deployment settings: where the online backends are, ad and analytics ids, the data-file cipher key.
/// Values come from the config file in the user config folder, then <c>EMBERLAP_*</c> environment
/// variables, then command-line flags, each overriding the one before. Defaults select the embedded
/// services. Secrets are settings like any other value and are never written to the log.
/// </summary>
public sealed class DeploymentConfig
{
    /// <summary>Known keys and their defaults. Names are used as given in the file, and upper-cased with
    /// EMBERLAP_ in front in the environment (GameServerHost → EMBERLAP_GAMESERVERHOST).</summary>
    public static readonly IReadOnlyDictionary<string, string> DefaultValues = new Dictionary<string, string>
    {
        ["GameServerHost"] = "",
        ["GameServerPort"] = "19001",
        ["CloudDatabaseUrl"] = "",
        ["AdAppId"] = "",
        // The embedded ads service's own units; a deployment with an ads network sets its unit ids here.
        ["InterstitialUnitId"] = EmbeddedAdsService.UnitPrefix + "interstitial",
        ["RewardedUnitId"] = EmbeddedAdsService.UnitPrefix + "rewarded",
        ["StorePageUrl"] = "",
        // A game server's leaderboard site (its HTTP address): the leaderboard's "WEB PAGE" opens a track's board there.
        ["LeaderboardSiteUrl"] = "",
        // The name the player is shown under on a game server's boards.
        ["PlayerName"] = "",
        ["AnalyticsId"] = "",
        ["DataCipherKey"] = "",
    };

    /// <summary>Keys whose values are secrets: shown as "***" by <see cref="Describe"/>.</summary>
    public static readonly IReadOnlySet<string> SecretKeys = new HashSet<string> { "DataCipherKey" };

    private readonly Dictionary<string, string> _values;

    private DeploymentConfig(Dictionary<string, string> values) => _values = values;

    public static DeploymentConfig Defaults() => new(new Dictionary<string, string>(DefaultValues, StringComparer.OrdinalIgnoreCase));

    /// <summary>Registers a key with its authored default (a later layer's own setting).</summary>
    public void SetDefault(string key, string value)
    {
        if (!_values.ContainsKey(key) || _values[key].Length == 0) _values[key] = value;
    }

    public string Get(string key) => _values.TryGetValue(key, out var v) ? v : "";

    public void Set(string key, string value) => _values[key] = value;

    /// <summary>The default config file: $XDG_CONFIG_HOME/emberlap/emberlap.conf, else ~/.config/emberlap/emberlap.conf.</summary>
    public static string DefaultFile()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config")
            : xdg;
        return Path.Combine(root, "emberlap", "emberlap.conf");
    }

    /// <summary>
    /// Reads the layers in order. The file holds "Key = value" lines; blank lines and lines starting with
    /// '#' are skipped, and a line that is not of that form is reported through <paramref name="warn"/>.
    /// </summary>
    public static DeploymentConfig Load(string? file, IDictionary<string, string>? environment, IReadOnlyDictionary<string, string>? flags, Action<string>? warn = null)
    {
        var config = Defaults();
        if (file != null && File.Exists(file))
        {
            int lineNo = 0;
            foreach (var raw in File.ReadLines(file))
            {
                lineNo++;
                var line = raw.Trim();
                if (line.Length == 0 || line.StartsWith('#')) continue;
                int eq = line.IndexOf('=');
                if (eq <= 0)
                {
                    warn?.Invoke($"config {file} line {lineNo}: expected Key = value");
                    continue;
                }
                config._values[line[..eq].Trim()] = line[(eq + 1)..].Trim();
            }
        }
        if (environment != null)
        {
            foreach (var key in config._values.Keys.ToArray())
            {
                if (environment.TryGetValue("EMBERLAP_" + key.ToUpperInvariant(), out var v)) config._values[key] = v;
            }
        }
        if (flags != null)
        {
            foreach (var (k, v) in flags) config._values[k] = v;
        }
        return config;
    }

    /// <summary>The settings as "key=value" lines with secrets masked, for diagnostics.</summary>
    public string Describe() => string.Join("\n", _values.OrderBy(p => p.Key).Select(p =>
        $"{p.Key}={(SecretKeys.Contains(p.Key) && p.Value.Length > 0 ? "***" : p.Value)}"));
}
