using System.Text.Json;
using Cannonfall.Engine.Hosting;
using Cannonfall.Engine.Logging;
using Cannonfall.Platform;
using Cannonfall.TestSupport;

namespace Cannonfall.Desktop.Tests.Services;

/// <summary>
/// The game as a player starts it (the built executable, headless, --server) against the real data server (its own
/// process, a loopback port, a SQLite file): what the server stored afterwards is what the game sent.
/// </summary>
public sealed class ServicesEndToEndTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cannonfall-e2e-" + Guid.NewGuid().ToString("N"));

    public ServicesEndToEndTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>The default attribution key the game ships with (its appsettings.json beside the program).</summary>
    private string ShippedKey => GameSettings.Load(Path.Combine(dir, "no-settings-here"), null, new GameLog()).DefaultAttributionKey;

    [Fact]
    public void Two_launches_leave_their_status_reports_the_app_open_events_and_the_attribution_connections_in_the_database()
    {
        string key = ShippedKey;
        Assert.Matches("^[A-Z0-9]{32}$", key);
        using DataServerProcess server = DataServerProcess.Start(Path.Combine(dir, "server"), key);
        string data = Path.Combine(dir, "game");
        string[] launch = ["--headless", "--scene", "Menu", "--frames", "120", "--server", server.BaseUrl.ToString(), "--data-dir", data];

        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var first = GameProcess.Run(launch);
        long after = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        Assert.True(first.Code == 0, first.Err);

        string udid = File.ReadAllText(Path.Combine(data, DesktopDeviceFacts.IdFileName)).Trim();
        using (JsonDocument prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json"))))
        {
            JsonElement ints = prefs.RootElement.GetProperty("ints");
            string firstLaunch = prefs.RootElement.GetProperty("strings").GetProperty("fristTimePlayedDateStr").GetString()!;
            int domain = ints.GetProperty("DomainId").GetInt32();
            Assert.InRange(domain, 1, 4);
            Assert.InRange(long.Parse(firstLaunch), before, after);

            var report = Assert.Single(StoredData.Rows(server.DatabasePath, "SELECT * FROM status_reports"));
            Assert.Equal(udid, report["udid"]);
            Assert.Equal("quellbarrow", report["folder"]);
            Assert.Equal("1", report["total_sessions"]);
            Assert.Equal("1", report["user_level"]);
            Assert.Equal("0", report["user_coins"]);
            Assert.Equal(firstLaunch, report["play_start_date"]);
            Assert.Equal(domain.ToString(), report["domain_id"]);
            Assert.InRange(long.Parse(report["last_played"]!), before, after);
            Assert.Equal("0,0", report["c9"]);
            Assert.Null(report["extra"]);
        }
        var events = StoredData.Rows(server.DatabasePath, "SELECT name, device_id FROM events");
        Assert.Contains(events, e => e["name"] == AnalyticsNames.EventAppOpen && e["device_id"] == udid);
        var connection = Assert.Single(StoredData.Rows(server.DatabasePath, "SELECT key_last4, device_id FROM attribution_connections"));
        Assert.Equal(key[^4..], connection["key_last4"]);
        Assert.Equal(udid, connection["device_id"]);
        string log = File.ReadAllText(Path.Combine(data, GameLauncher.LogFileName));
        Assert.Contains("Link hit is successfull", log);
        Assert.DoesNotContain(key, log);

        var second = GameProcess.Run(launch);
        Assert.True(second.Code == 0, second.Err);

        var reports = StoredData.Rows(server.DatabasePath, "SELECT udid, total_sessions, play_start_date, domain_id FROM status_reports ORDER BY id");
        Assert.Equal(2, reports.Count);
        Assert.Equal("2", reports[1]["total_sessions"]);
        Assert.Equal(udid, reports[1]["udid"]);
        Assert.Equal(reports[0]["play_start_date"], reports[1]["play_start_date"]);
        Assert.Equal(reports[0]["domain_id"], reports[1]["domain_id"]);
        Assert.Equal(2, StoredData.Rows(server.DatabasePath, "SELECT id FROM attribution_connections").Count);
        Assert.Equal(2, StoredData.Rows(server.DatabasePath, $"SELECT id FROM events WHERE name = '{AnalyticsNames.EventAppOpen}'").Count);
    }

    private sealed record OddDevice(string DeviceModel, string OperatingSystem) : IDeviceFacts
    {
        public string DeviceUniqueIdentifier => "5d41402abc4b2a76b9719d911017c592";
        public SystemLanguage SystemLanguage => SystemLanguage.Portuguese;
        public string AppVersion => "1.0.3+local";
    }

    [Fact]
    public void A_device_text_with_any_printable_character_reaches_the_stored_report_as_it_is_without_its_spaces()
    {
        string printable = new([.. Enumerable.Range(0x21, 0x7e - 0x20).Select(c => (char)c)]);
        string model = "Model " + printable + " çé 漢字";
        const string system = "Linux 6.1.0-18-amd64 #1 SMP PREEMPT_DYNAMIC Debian 6.1.76-1 (2024-02-01)";
        using DataServerProcess server = DataServerProcess.Start(Path.Combine(dir, "server"), ShippedKey);
        ProcessState.Reset();
        using (var host = new HeadlessHost(new HeadlessOptions
        {
            DataDirectory = Path.Combine(dir, "game"),
            SceneDirectory = GameAssembly.SceneDirectory,
            ComponentAssemblies = [GameAssembly.Assembly],
        }))
        {
            var settings = new ServiceSettings { ServerBase = server.BaseUrl };
            using ServiceConnections connections = LocalServices.Register(host.Runtime, settings, new OddDevice(model, system), window: null);
            host.Runtime.LoadSceneNow("Menu");
            connections.Close();
            Assert.Contains("Link hit is successfull", host.Capture.Lines);
        }
        ProcessState.Reset();

        var report = Assert.Single(StoredData.Rows(server.DatabasePath, "SELECT c5, c6, c7, language, domain_id, extra FROM status_reports"));
        Assert.Equal(model.Replace(" ", ""), report["c5"]);
        Assert.Equal(system.Replace(" ", ""), report["c6"]);
        Assert.Equal(("1.0.3+local", "Portuguese", null), (report["c7"], report["language"], report["extra"]));
        Assert.InRange(int.Parse(report["domain_id"]!), 1, 4);
    }
}
