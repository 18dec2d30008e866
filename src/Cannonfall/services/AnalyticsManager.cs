using System.Globalization;
using Cannonfall.Engine.Core;
using Cannonfall.Platform;
using Cannonfall.PlayerState;

namespace Cannonfall.Services;

/// <summary>
/// Starts the game's record keeping, once per run. On creation of the first manager: the install's domain number,
/// the launch counted as a session, the first-launch time, and the player-status report; the manager then survives
/// scene loads, and a later copy removes its own object before counting anything. Before its first frame: the
/// analytics client's dependency check; on the main loop after it, data collection, the app-open event, the remote
/// defaults and a fetch; on the main loop after that, the remote values (the advert order the advert manager reads).
/// Every continuation runs on the main loop, at the start of a frame (<see cref="MainLoopContinuation"/>).
/// </summary>
public sealed class AnalyticsManager : Component
{
    /// <summary>Preferences key: the domain number, 1 to 4, drawn once per installation.</summary>
    public const string DomainIdKey = "DomainId";

    /// <summary>Preferences key: launches so far, this one included.</summary>
    public const string SessionCountKey = "numberOfSessionPlayed";

    /// <summary>Preferences key: Unix seconds of the first launch, as decimal text.</summary>
    public const string FirstPlayedKey = "fristTimePlayedDateStr";

    public const string AdPatternKey = "adPattern";
    public const string AdShowOrderKey = "adShowOrder";
    public const string LevelDataKey = "LevelData";

    /// <summary>The analytics service's own session time-out.</summary>
    public static readonly TimeSpan SessionTimeout = TimeSpan.FromMinutes(30);

    /// <summary>The registered analytics manager; a removed one counts as absent (test with <see cref="EngineObject.Exists(Component?)"/>).</summary>
    public static AnalyticsManager? Instance { get; set; }

    /// <summary>Set in the scene; no operation uses it.</summary>
    public int LevelFinishedThisSession;

    /// <summary>The advert profile from the remote "adPattern" when that is 0 to 3; nothing reads it.</summary>
    public AdProfile adProfile;

    /// <summary>The interstitial order from the remote "adShowOrder"; read by the advert manager.</summary>
    public int adShowOrder;

    private DependencyStatus dependencyStatus = DependencyStatus.OtherUnavailable;
    private bool analyticsInitialized;
    private int adPattern;

    /// <summary>Set in the scene; no operation uses it.</summary>
    public string[] LevelNameList = [];

    private IAnalyticsClient? analytics;
    private IRemoteConfig? remoteConfig;

    private IAnalyticsClient? Analytics => analytics ??= Runtime.Services.Get<IAnalyticsClient>();

    internal DependencyStatus DependencyStatus => dependencyStatus;
    internal bool AnalyticsInitialized => analyticsInitialized;
    internal int AdPattern => adPattern;

    protected override void OnCreated()
    {
        if (!Instance.Exists())
        {
            Instance = this;
            initializeGameStatus();
            Runtime.KeepOnLoad(SceneObject);
        }
        else if (Instance != this)
        {
            Destroy(SceneObject);
        }
    }

    /// <summary>The domain number, the session count, then the first player-status report.</summary>
    public void initializeGameStatus()
    {
        setDomainId();
        setPlayerSession();
        ZentorNetworking reports = ZentorNetworking.getInstance();
        reports.UseGame(Runtime);
        reports.sendUnPaidUserCurrentStatus();
    }

    /// <summary>Draws the domain number, 1 to 4, when none is saved; a saved one never changes.</summary>
    public void setDomainId()
    {
        SavedState saved = SavedState.Of(Runtime);
        if (saved.GetInt(DomainIdKey) == 0) saved.SetInt(DomainIdKey, Random.Range(1, 5));
    }

    /// <summary>Counts this launch; on the first one, saves the time first.</summary>
    public void setPlayerSession()
    {
        SavedState saved = SavedState.Of(Runtime);
        int n = saved.GetInt(SessionCountKey);
        if (n == 0) saved.SetString(FirstPlayedKey, DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture));
        saved.SetInt(SessionCountKey, n + 1);
    }

    protected override void BeforeFirstFrame()
    {
        if (Analytics is null)
        {
            Log.WarningOnce("AnalyticsManager: no analytics client is registered; analytics and the remote configuration are off");
            return;
        }
        analytics!.CheckAndFixDependenciesAsync().ContinueOnMainLoop(Runtime.MainLoop, OnDependenciesChecked);
    }

    private void OnDependenciesChecked(Task<DependencyStatus> task)
    {
        if (!this.Exists()) return;
        dependencyStatus = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.OtherUnavailable;
        if (dependencyStatus == DependencyStatus.Available) InitializeAnalytics();
        else Log.Error($"Could not resolve all analytics dependencies: {dependencyStatus}");
    }

    private void InitializeAnalytics()
    {
        Log.Info("Enabling data collection.");
        analytics!.SetAnalyticsCollectionEnabled(true);
        analytics.SetSessionTimeoutDuration(SessionTimeout);
        analyticsInitialized = true;
        analytics.LogEvent(AnalyticsNames.EventAppOpen);
        InitializeRemoteConfigData();
    }

    private void InitializeRemoteConfigData()
    {
        remoteConfig = Runtime.Services.Get<IRemoteConfig>();
        if (remoteConfig is null)
        {
            Log.WarningOnce("AnalyticsManager: no remote-configuration client is registered; the remote values are not fetched");
            return;
        }
        remoteConfig.SetDefaults(new Dictionary<string, string> { [AdPatternKey] = "2", [AdShowOrderKey] = "0" });
        FetchDataAsync();
    }

    /// <summary>Fetches the remote values (a cache expiry of zero: always ask); the task ends once the result has been handled.</summary>
    public Task FetchDataAsync()
    {
        if (remoteConfig is null) return Task.CompletedTask;
        Log.Info("Fetching data...");
        return remoteConfig.FetchAsync(TimeSpan.Zero).ContinueOnMainLoop(Runtime.MainLoop, FetchComplete);
    }

    private void FetchComplete(Task fetchTask)
    {
        if (!this.Exists()) return;
        if (fetchTask.IsCanceled) Log.Info("Fetch canceled.");
        else if (fetchTask.IsFaulted) Log.Info("Fetch encountered an error.");
        else if (fetchTask.IsCompleted) SetFetchedData();
    }

    /// <summary>
    /// Activates the fetched values and reads them: "adPattern" into <see cref="adPattern"/>, "adShowOrder" into
    /// <see cref="adShowOrder"/>, and <see cref="adProfile"/> from the pattern when it is 0 to 3. A value that is not
    /// a decimal integer ends the reading there, with one log line: what was read before keeps its new value, the rest
    /// its old one.
    /// </summary>
    private void SetFetchedData()
    {
        remoteConfig!.Activate();
        if (!TryReadInt(AdPatternKey, out int pattern)) return;
        adPattern = pattern;
        if (!TryReadInt(AdShowOrderKey, out int order)) return;
        adShowOrder = order;
        if (adPattern is >= 0 and <= 3) adProfile = (AdProfile)adPattern;
    }

    private bool TryReadInt(string key, out int value)
    {
        string text = remoteConfig!.GetValue(key);
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)) return true;
        Log.Warning($"AnalyticsManager: the remote value \"{key}\" is \"{ServiceText.ForLog(text, 64)}\", not a whole number; it and the values after it keep their earlier values");
        return false;
    }

    /// <summary>The remote "LevelData" text ("" when the service has none).</summary>
    public string GetLevelData() => remoteConfig?.GetValue(LevelDataKey) ?? "";

    public void Analytics_LevelFinished(string levelCounter) => LevelEnd(levelCounter, "Success", "level_finished_");

    public void Analytics_LevelFailed(string levelCounter) => LevelEnd(levelCounter, "Fail", "level_failed_");

    private void LevelEnd(string levelCounter, string success, string prefix)
    {
        if (Analytics is not { } client) return;
        client.LogEvent(AnalyticsNames.EventLevelEnd,
            new AnalyticsParameter(AnalyticsNames.ParameterLevelName, levelCounter),
            new AnalyticsParameter(AnalyticsNames.ParameterSuccess, success));
        client.LogEvent(prefix + levelCounter);
    }

    public void Analytics_Login()
    {
        Log.Info("Logging a login event.");
        Analytics?.LogEvent(AnalyticsNames.EventLogin);
    }
}
