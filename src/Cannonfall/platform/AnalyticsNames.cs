namespace Cannonfall.Platform;

/// <summary>The analytics client's own names for the events and parameters it knows (the data server's dashboard reads them).</summary>
public static class AnalyticsNames
{
    public const string EventAppOpen = "app_open";
    public const string EventLevelEnd = "level_end";
    public const string EventLogin = "login";
    public const string ParameterLevelName = "level_name";
    public const string ParameterSuccess = "success";
}
