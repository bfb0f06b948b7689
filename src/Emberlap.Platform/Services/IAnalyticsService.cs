namespace Emberlap.Platform.Services;

/// <summary>A named event parameter; the value is a text, an integer or a floating number.</summary>
public readonly record struct AnalyticsParameter(string Name, object Value);

/// <summary>The analytics service: events with parameters, user properties, a collection switch.</summary>
public interface IAnalyticsService
{
    /// <summary>Checks that the service can run; true when it is available.</summary>
    Task<bool> CheckDependenciesAsync();
    void SetAnalyticsCollectionEnabled(bool enabled);
    void SetUserProperty(string name, string value);
    void SetLogLevel(AnalyticsLogLevel level);
    void LogEvent(string name, params AnalyticsParameter[] parameters);
}

public enum AnalyticsLogLevel { Verbose, Debug, Info, Warning, Error, Assert }

/// <summary>The service's predefined event and parameter names.</summary>
public static class AnalyticsNames
{
    public const string EventLogin = "login";
    public const string EventAppOpen = "app_open";
    public const string EventJoinGroup = "join_group";
    public const string EventEarnVirtualCurrency = "earn_virtual_currency";
    public const string EventSpendVirtualCurrency = "spend_virtual_currency";
    public const string EventPostScore = "post_score";
    public const string ParameterGroupId = "group_id";
    public const string ParameterVirtualCurrencyName = "virtual_currency_name";
    public const string ParameterValue = "value";
    public const string ParameterLocation = "location";
    public const string ParameterSuccess = "success";
    public const string UserPropertyAllowAdPersonalization = "allow_personalized_ads";
}
