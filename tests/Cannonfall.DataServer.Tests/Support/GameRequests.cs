namespace Cannonfall.DataServer.Tests.Support;

/// <summary>
/// The two report URLs exactly as the game builds them: base, folder, "/", endpoint, "?udid=", device id, "&", the
/// data string with its spaces removed, values put in as they are.
/// </summary>
public static class GameRequests
{
    public const string Folder = "quellbarrow";

    /// <summary>A player-status report's parameters in the game's order, with values a phone would send.</summary>
    public static (string Name, string Value)[] StatusParameters(string sessions = "3", string domain = "2") =>
    [
        ("Play_Start_Date", "1766400000"), ("Last_Played", "1766486400"), ("Total_Sessions", sessions),
        ("Last_Purchase_Time", "0"), ("Last_Purchase_Item", "0"), ("Last_Purchase_Price", "0"), ("User_Level", "1"),
        ("User_Coins", "250"), ("User_Foods", "0"), ("User_Bucks", "0"), ("User_Energy", "0"), ("Country", "0"),
        ("Language", "English"), ("Currency", "0"), ("c1", "0"), ("c2", "0"), ("c3", "0"), ("c4", "0"),
        ("c5", "Pixel 7 Pro"), ("c6", "Android OS 14 / API-34 (UP1A.231005.007/10754064)"), ("c7", "1.0.3"), ("c8", "0"),
        ("c9", "0,0"), ("domain_id", domain),
    ];

    /// <summary>A battle report's parameters in the game's order; c3 to c9 are empty.</summary>
    public static (string Name, string Value)[] BattleParameters(string win = "1", string loose = "1") =>
    [
        ("Battle_Id", "1"), ("Attempt", "2"), ("Loose", loose), ("Win", win), ("Total_Sessions", "3"), ("User_Bucks", "0"),
        ("User_Coins", "250"), ("User_Energy", "0"), ("User_Foods", "0"), ("User_Level", "1"), ("c1", "1.0.3"),
        ("c2", "Tower03"), ("c3", ""), ("c4", ""), ("c5", ""), ("c6", ""), ("c7", ""), ("c8", ""), ("c9", ""),
        ("Domain_Id", "2"),
    ];

    /// <summary>The request target (path and query) of a report, spaces removed from the data string.</summary>
    public static string Target(string endpoint, string udid, IEnumerable<(string Name, string Value)> parameters, string folder = Folder) =>
        $"/{folder}/{endpoint}?udid={udid}&" + string.Join("&", parameters.Select(p => $"{p.Name}={p.Value}")).Replace(" ", "", StringComparison.Ordinal);

    public static string Status(string udid, string sessions = "3") =>
        Target("send_unpaid_user_current_status", udid, StatusParameters(sessions));

    public static string Battle(string udid, string win = "1", string loose = "1") =>
        Target("send_unpaid_user_battle_status", udid, BattleParameters(win, loose));
}
