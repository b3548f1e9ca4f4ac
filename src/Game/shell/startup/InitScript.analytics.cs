using Numbloom.Engine;

/// <summary>The run's start-up object: here, the analytics switch it sets.</summary>
public sealed partial class InitScript : Component
{
    private static bool _analyticsAvailable;

    /// <summary>
    /// Set once the analytics service has said it can be used; until then every report is dropped. The
    /// device locale read during start-up, before that answer, is reported the moment it turns on.
    /// </summary>
    public static bool analyticsAvailable
    {
        get => _analyticsAvailable;
        set
        {
            bool turnedOn = value && !_analyticsAvailable;
            _analyticsAvailable = value;
            if (turnedOn) LocationHelper.reportDetectedLocale();
        }
    }
}
