namespace Cannonfall.DataServer.Reports;

/// <summary>
/// One kind of report the game sends as a GET request: its endpoint name, its table, and its known query parameters in
/// the order the game writes them, each with the column that stores it. Parameters outside this list are kept in the
/// row's "extra" column as a JSON object. Names are matched exactly (case included): the two kinds spell the domain
/// parameter differently ("domain_id" and "Domain_Id"), and each maps its own spelling to the column domain_id.
/// </summary>
public sealed class ReportKind
{
    private readonly Dictionary<string, int> _indexByParameter;

    private ReportKind(string endpoint, string table, (string Parameter, string Column)[] parameters)
    {
        Endpoint = endpoint;
        Table = table;
        Parameters = [.. parameters.Select(p => p.Parameter)];
        Columns = [.. parameters.Select(p => p.Column)];
        _indexByParameter = Parameters.Select((name, i) => (name, i)).ToDictionary(p => p.name, p => p.i, StringComparer.Ordinal);
    }

    public string Endpoint { get; }

    public string Table { get; }

    public IReadOnlyList<string> Parameters { get; }

    public IReadOnlyList<string> Columns { get; }

    /// <summary>Index of a known parameter in <see cref="Parameters"/> and <see cref="Columns"/>, or -1.</summary>
    public int IndexOf(string parameter) => _indexByParameter.TryGetValue(parameter, out var i) ? i : -1;

    /// <summary>The player-status report, sent once per launch.</summary>
    public static readonly ReportKind Status = new("send_unpaid_user_current_status", "status_reports",
    [
        ("Play_Start_Date", "play_start_date"), ("Last_Played", "last_played"), ("Total_Sessions", "total_sessions"),
        ("Last_Purchase_Time", "last_purchase_time"), ("Last_Purchase_Item", "last_purchase_item"),
        ("Last_Purchase_Price", "last_purchase_price"), ("User_Level", "user_level"), ("User_Coins", "user_coins"),
        ("User_Foods", "user_foods"), ("User_Bucks", "user_bucks"), ("User_Energy", "user_energy"),
        ("Country", "country"), ("Language", "language"), ("Currency", "currency"),
        ("c1", "c1"), ("c2", "c2"), ("c3", "c3"), ("c4", "c4"), ("c5", "c5"), ("c6", "c6"), ("c7", "c7"),
        ("c8", "c8"), ("c9", "c9"), ("domain_id", "domain_id"),
    ]);

    /// <summary>The battle report: attempts, wins and losses of one battle.</summary>
    public static readonly ReportKind Battle = new("send_unpaid_user_battle_status", "battle_reports",
    [
        ("Battle_Id", "battle_id"), ("Attempt", "attempt"), ("Loose", "loose"), ("Win", "win"),
        ("Total_Sessions", "total_sessions"), ("User_Bucks", "user_bucks"), ("User_Coins", "user_coins"),
        ("User_Energy", "user_energy"), ("User_Foods", "user_foods"), ("User_Level", "user_level"),
        ("c1", "c1"), ("c2", "c2"), ("c3", "c3"), ("c4", "c4"), ("c5", "c5"), ("c6", "c6"), ("c7", "c7"),
        ("c8", "c8"), ("c9", "c9"), ("Domain_Id", "domain_id"),
    ]);

    public static IReadOnlyList<ReportKind> All { get; } = [Status, Battle];

    public static ReportKind? ForEndpoint(string endpoint) =>
        All.FirstOrDefault(k => string.Equals(k.Endpoint, endpoint, StringComparison.Ordinal));
}
