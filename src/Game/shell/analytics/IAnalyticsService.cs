/// <summary>The answer of the analytics service's dependency check.</summary>
public enum AnalyticsDependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableMissing = 2,
    UnavailableOther = 3,
}

/// <summary>One event parameter: a name with either a text or an integer value.</summary>
public readonly struct AnalyticsParameter
{
    public readonly string name;
    public readonly string? text;
    public readonly long integer;

    public AnalyticsParameter(string name, string text)
    {
        this.name = name;
        this.text = text;
        integer = 0;
    }

    public AnalyticsParameter(string name, long integer)
    {
        this.name = name;
        text = null;
        this.integer = integer;
    }

    public bool isText => text != null;
}

/// <summary>The outside analytics service. Fire-and-forget; main thread only.</summary>
public interface IAnalyticsService
{
    /// <summary>Checks whether the service can be used; the answer arrives later on the main thread.</summary>
    void checkDependencies(Action<AnalyticsDependencyStatus> onResult);

    void logEvent(string name);
    void logEvent(string name, ReadOnlySpan<AnalyticsParameter> parameters);
    void setUserProperty(string name, string value);
}
