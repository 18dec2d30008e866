using System.Globalization;
using System.Text;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Logging;
using Cannonfall.Platform;
using Cannonfall.PlayerState;
using Cannonfall.Shop;

namespace Cannonfall.Services;

/// <summary>
/// The reports to the game-data server: plain GET requests whose query string carries the data, sent and never
/// waited for. The URL is the server's base address, the folder "quellbarrow", "/", the endpoint, "?udid=", the
/// device identifier, "&amp;" and the report's data string with its spaces removed. A device identifier of "0" sends
/// nothing. The reply is only written to the log, by the reply handler, on a thread of the HTTP client.
///
/// Values go into the data string as they are, except the three characters that would break the query apart: '%',
/// '&amp;' and '#' are written as %25, %26 and %23 (the server decodes them), so a device model or system text that
/// holds one still arrives whole.
///
/// A plain class with a shared instance; <see cref="UseGame"/> names the game whose saved state, device and HTTP
/// client the reports use (the analytics manager does it before its first report).
/// </summary>
public sealed class ZentorNetworking
{
    /// <summary>The preferences key of the level counter, which nothing writes (so reports carry level 1).</summary>
    public const string LevelCounterKey = "LevelCounter";

    public const string StatusEndpoint = "send_unpaid_user_current_status";
    public const string BattleEndpoint = "send_unpaid_user_battle_status";

    private static readonly string serverFolderName = "quellbarrow";
    private static string? serverLink;
    private static ZentorNetworking? sharedInstance;

    private GameRuntime? game;

    private ZentorNetworking()
    {
    }

    /// <summary>The common start of every report URL: base address, folder, "/"; null when no server may be sent to.</summary>
    public static string? ServerLink => serverLink;

    public static ZentorNetworking getInstance() => sharedInstance ??= create();

    private static ZentorNetworking create() => new();

    /// <summary>Forgets the shared instance and the server link, as a new process starts (in-process reruns of the game).</summary>
    internal static void ForgetSharedInstance()
    {
        sharedInstance = null;
        serverLink = null;
    }

    /// <summary>
    /// Makes the reports describe <paramref name="runtime"/>'s saved state and device and go out through its HTTP
    /// client, to the server base address of its <see cref="ServiceSettings"/> (none registered: the default address;
    /// a refused one: nowhere).
    /// </summary>
    public void UseGame(GameRuntime runtime)
    {
        game = runtime;
        ServiceSettings settings = runtime.Services.Get<ServiceSettings>() ?? new ServiceSettings();
        serverLink = settings.ServerBase is { } b ? b.AbsoluteUri + serverFolderName + "/" : null;
    }

    public bool init() => true;

    /// <summary>Builds the player-status report from the saved values and the device, and sends it.</summary>
    public void sendUnPaidUserCurrentStatus()
    {
        if (Device() is not { } device) return;
        string data = StatusData(SavedState.Of(game!), device, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        sendDataToServer(StatusEndpoint, device.DeviceUniqueIdentifier, data);
    }

    /// <summary>Builds the battle report and sends it, then writes "data send" to the log.</summary>
    public void send_unpaid_user_battle_status(int p_attempt, int p_win, int p_loose, string ObstacleId)
    {
        if (Device() is not { } device) return;
        string data = BattleData(SavedState.Of(game!), device, p_attempt, p_win, p_loose, ObstacleId);
        sendDataToServer(BattleEndpoint, device.DeviceUniqueIdentifier, data);
        game!.Log.Info("data send");
    }

    /// <summary>Sends one report: <paramref name="tableName"/> is the endpoint, <paramref name="allDataString"/> the data string.</summary>
    public void sendDataToServer(string tableName, string udid, string allDataString)
    {
        string data = allDataString.Replace(" ", "", StringComparison.Ordinal);
        if (udid == "0") return;
        if (game is null || serverLink is not { } link) return;
        if (game.Services.Get<IHttpRequests>() is not { } http)
        {
            game.Log.WarningOnce("ZentorNetworking: no HTTP client is registered; reports are not sent");
            return;
        }
        string url = link + tableName + "?udid=" + udid + "&" + data;
        GameLog log = game.Log;
        http.BeginGet(url, reply => GetLoginResponseCallback(reply, new ReplyState(log, tableName)));
    }

    /// <summary>
    /// The reply handler, on a thread of the HTTP client; it only writes to the log: the body after
    /// "response type --> ", then "Link hit is successfull" for 200, "NotFound" for 404 and "404" for any other status.
    /// No reply at all: one line saying the report was lost and why.
    /// </summary>
    private static void GetLoginResponseCallback(HttpReply asynchronousResult, ReplyState state)
    {
        if (asynchronousResult.Failure is { } why)
        {
            state.Log.Info($"Report {state.Endpoint} lost: {why}");
            return;
        }
        state.Log.Info("response type --> " + ServiceText.ForLog(asynchronousResult.Body));
        state.Log.Info(asynchronousResult.StatusCode switch
        {
            200 => "Link hit is successfull",
            404 => "NotFound",
            _ => "404",
        });
    }

    /// <summary>The player-status data string: 24 parameters, "Play_Start_Date=" first, "&amp;domain_id=N" last.</summary>
    internal static string StatusData(SavedState saved, IDeviceFacts device, long nowUnixSeconds)
    {
        var s = new StringBuilder(512);
        Put(s, "Play_Start_Date", saved.GetString(AnalyticsManager.FirstPlayedKey, "0"));
        Put(s, "Last_Played", nowUnixSeconds);
        Put(s, "Total_Sessions", saved.GetInt(AnalyticsManager.SessionCountKey));
        Put(s, "Last_Purchase_Time", "0");
        Put(s, "Last_Purchase_Item", "0");
        Put(s, "Last_Purchase_Price", "0");
        Put(s, "User_Level", saved.GetInt(LevelCounterKey) + 1L);
        Put(s, "User_Coins", saved.GetInt(CoinManager.TotalCoinsCountKey));
        Put(s, "User_Foods", 0);
        Put(s, "User_Bucks", 0);
        Put(s, "User_Energy", 0);
        Put(s, "Country", "0");
        Put(s, "Language", device.SystemLanguage.ToString());
        Put(s, "Currency", "0");
        Put(s, "c1", "0");
        Put(s, "c2", "0");
        Put(s, "c3", 0);
        Put(s, "c4", 0);
        Put(s, "c5", device.DeviceModel);
        Put(s, "c6", device.OperatingSystem);
        Put(s, "c7", device.AppVersion);
        Put(s, "c8", 0);
        Put(s, "c9", "0,0");
        Put(s, "domain_id", saved.GetInt(AnalyticsManager.DomainIdKey));
        return s.ToString();
    }

    /// <summary>The battle data string: 20 parameters, c3 to c9 empty, "&amp;Domain_Id=N" last.</summary>
    internal static string BattleData(SavedState saved, IDeviceFacts device, int attempt, int win, int loose, string obstacleId)
    {
        var s = new StringBuilder(256);
        long level = saved.GetInt(LevelCounterKey) + 1L;
        Put(s, "Battle_Id", level);
        Put(s, "Attempt", attempt);
        Put(s, "Loose", loose);
        Put(s, "Win", win);
        Put(s, "Total_Sessions", saved.GetInt(AnalyticsManager.SessionCountKey));
        Put(s, "User_Bucks", 0);
        Put(s, "User_Coins", saved.GetInt(CoinManager.TotalCoinsCountKey));
        Put(s, "User_Energy", 0);
        Put(s, "User_Foods", 0);
        Put(s, "User_Level", level);
        Put(s, "c1", device.AppVersion);
        Put(s, "c2", obstacleId);
        for (int i = 3; i <= 9; i++) Put(s, "c" + i.ToString(CultureInfo.InvariantCulture), "");
        Put(s, "Domain_Id", saved.GetInt(AnalyticsManager.DomainIdKey));
        return s.ToString();
    }

    private IDeviceFacts? Device()
    {
        if (game is null) return null;
        IDeviceFacts? device = game.Services.Get<IDeviceFacts>();
        if (device is null) game.Log.WarningOnce("ZentorNetworking: no device facts are registered; reports are not sent");
        return device;
    }

    private static void Put(StringBuilder s, string name, long value) => Put(s, name, value.ToString(CultureInfo.InvariantCulture));

    private static void Put(StringBuilder s, string name, string? value)
    {
        if (s.Length > 0) s.Append('&');
        s.Append(name).Append('=');
        foreach (char c in value ?? "")
        {
            switch (c)
            {
                case '%': s.Append("%25"); break;
                case '&': s.Append("%26"); break;
                case '#': s.Append("%23"); break;
                default: s.Append(c); break;
            }
        }
    }

    private sealed record ReplyState(GameLog Log, string Endpoint);
}
