namespace Emberlap.Platform.Services;

/// <summary>A named event parameter; the value is a text, an integer or a floating number.</summary>
/// <remarks>An integer is carried as it is, not boxed: the game sends its events at the end of every run.</remarks>
public readonly record struct AnalyticsParameter
{
    private readonly object? _value;
    private readonly int _int;

    public AnalyticsParameter(string Name, object Value)
    {
        this.Name = Name;
        _value = Value;
    }

    public AnalyticsParameter(string Name, int Value)
    {
        this.Name = Name;
        _int = Value;
    }

    public string Name { get; }

    /// <summary>The value (an integer boxed on asking).</summary>
    public object Value => _value ?? _int;

    /// <summary>The integer value, when the parameter holds one.</summary>
    public bool TryGetInt(out int value)
    {
        value = _int;
        return _value == null;
    }

    public void Deconstruct(out string Name, out object Value)
    {
        Name = this.Name;
        Value = this.Value;
    }
}

/// <summary>The analytics service: events with parameters, user properties, a collection switch.</summary>
public interface IAnalyticsService
{
    /// <summary>Checks that the service can run; true when it is available.</summary>
    Task<bool> CheckDependenciesAsync();
    void SetAnalyticsCollectionEnabled(bool enabled);
    void SetUserProperty(string name, string value);
    void SetLogLevel(AnalyticsLogLevel level);
    void LogEvent(string name, params ReadOnlySpan<AnalyticsParameter> parameters);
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
