using Emberlap.Game.Data.Core;

namespace Emberlap.Game.Data.Http;

/// <summary>
/// The analytics reporter of the data library. Nothing in the game reports through it; its operations
/// accept the events and send nothing.
/// </summary>
public class esGAHelper : esSingleton<esGAHelper>
{
    public void settings(string? accountid, string? domain) { }

    public void logPage(string? page) { }

    public void logEvent(string? page, string? category, string? action, string? opt_label, int opt_value) { }

    /// <summary>Whole seconds from 1 January 1970 00:00 to the device's current local time.</summary>
    public long getEpochTime() => EpochSeconds(DateTime.Now);

    internal static long EpochSeconds(DateTime local)
    {
        var span = local - new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);
        return (long)span.Days * 86400 + span.Hours * 3600 + span.Minutes * 60 + span.Seconds;
    }
}

/// <summary>The document library's front of the reporter, carrying the tracking id and domain (settings).</summary>
public class DocsGAHelper : esSingleton<DocsGAHelper>
{
    public const string ACCOUNT_SETTING = "AnalyticsId";
    public const string DOMAIN_SETTING = "AnalyticsDomain";

    public string _accountId = "";
    public string _domainId = "";

    /// <summary>Takes the tracking id and domain from the deployment settings of the current scene.</summary>
    public void configure(DeploymentConfig config)
    {
        _accountId = config.Get(ACCOUNT_SETTING);
        _domainId = config.Get(DOMAIN_SETTING);
    }

    public void logEvent(string? page, string? category, string? action, string? opt_label, int opt_value)
    {
        esGAHelper.instance.settings(_accountId, _domainId);
        esGAHelper.instance.logEvent(page, category, action, opt_label, opt_value);
    }

    public static void logLogInEvent(string? email)
    {
        if (string.IsNullOrEmpty(email)) return;
        instance.logEvent("E-mail", "logIn", email, null, 1);
    }

    public static void logFailEvent(string? action, string? label) => instance.logEvent("Tabwell", "fail", action, label, 1);
}
