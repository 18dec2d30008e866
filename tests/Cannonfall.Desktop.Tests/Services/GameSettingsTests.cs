using Cannonfall.Engine.Logging;
using Cannonfall.Platform;

namespace Cannonfall.Desktop.Tests.Services;

/// <summary>The settings' four layers (program folder, data folder, environment, --server), bad files and bad values.</summary>
public sealed class GameSettingsTests : IDisposable
{
    private const string Key = "Q7RMZ2K9WD4XHC6TPB8NLF3VJ5GSA1EY";
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cannonfall-settings-" + Guid.NewGuid().ToString("N"));
    private readonly CaptureLogSink capture = new();
    private readonly List<string> variables = [];

    public GameSettingsTests()
    {
        Directory.CreateDirectory(Program);
        Directory.CreateDirectory(Data);
    }

    private string Program => Path.Combine(dir, "program");
    private string Data => Path.Combine(dir, "data");

    public void Dispose()
    {
        foreach (string v in variables) Environment.SetEnvironmentVariable(v, null);
        Directory.Delete(dir, recursive: true);
    }

    private void ProgramFile(string json) => File.WriteAllText(Path.Combine(Program, GameSettings.ProgramFileName), json);

    private void DataFile(string json) => File.WriteAllText(Path.Combine(Data, GameSettings.DataFileName), json);

    private void Variable(string name, string value)
    {
        variables.Add(GameSettings.EnvironmentPrefix + name);
        Environment.SetEnvironmentVariable(GameSettings.EnvironmentPrefix + name, value);
    }

    private ServiceSettings Load(string? server = null) => GameSettings.Load(Data, server, new GameLog(capture), Program);

    [Fact]
    public void With_no_settings_at_all_everything_points_at_the_data_server_on_this_machine_and_there_is_no_key()
    {
        ServiceSettings s = Load();

        Assert.Equal(("http://127.0.0.1:5080/", "http://127.0.0.1:5080/v1/events", "http://127.0.0.1:5080/v1/config", "http://127.0.0.1:5080/v1/attribution/connect"),
            (s.ServerBase?.AbsoluteUri, s.EventsUrl?.AbsoluteUri, s.ConfigUrl?.AbsoluteUri, s.AttributionUrl?.AbsoluteUri));
        Assert.Equal("", s.DefaultAttributionKey);
        Assert.Equal(TimeSpan.FromSeconds(5), s.RequestTimeout);
        Assert.Empty(capture.Lines);
    }

    [Fact]
    public void Each_layer_wins_over_the_ones_before_and_the_addresses_follow_the_base()
    {
        ProgramFile($$"""{ "Server": { "BaseUrl": "https://one.example.test/", "TimeoutSeconds": 7 }, "Attribution": { "DefaultApiKey": "{{Key}}" } }""");
        DataFile("""{ "Server": { "BaseUrl": "https://two.example.test/game" }, "Analytics": { "QueueLimit": 50 } }""");
        Variable("Server__TimeoutSeconds", "9");

        ServiceSettings fromFiles = Load();
        Assert.Equal("https://two.example.test/game/", fromFiles.ServerBase?.AbsoluteUri);
        Assert.Equal("https://two.example.test/game/v1/events", fromFiles.EventsUrl?.AbsoluteUri);
        Assert.Equal((TimeSpan.FromSeconds(9), 50, Key), (fromFiles.RequestTimeout, fromFiles.EventQueueLimit, fromFiles.DefaultAttributionKey));

        Variable("Server__BaseUrl", "https://three.example.test/");
        Assert.Equal("https://three.example.test/", Load().ServerBase?.AbsoluteUri);
        Assert.Equal("http://127.0.0.1:40001/v1/config", Load(server: "http://127.0.0.1:40001").ConfigUrl?.AbsoluteUri);
        Assert.Empty(capture.Lines);
    }

    [Fact]
    public void A_settings_file_that_is_not_JSON_is_named_once_and_the_others_still_count()
    {
        ProgramFile("""{ "Server": { "TimeoutSeconds": 7 } }""");
        DataFile("""{ "Server": { "TimeoutSeconds": 3 """);

        ServiceSettings s = Load();

        Assert.Equal(TimeSpan.FromSeconds(7), s.RequestTimeout);
        string line = Assert.Single(capture.Lines);
        Assert.StartsWith($"Settings file {Path.Combine(Data, GameSettings.DataFileName)} is not valid JSON", line);
    }

    [Fact]
    public void A_value_of_the_wrong_form_is_named_and_the_layer_below_it_is_used_with_a_key_shown_masked()
    {
        ProgramFile($$"""{ "Server": { "TimeoutSeconds": 7 }, "Attribution": { "DefaultApiKey": "{{Key}}" } }""");
        DataFile("""{ "Server": { "TimeoutSeconds": "soon", "BaseUrl": "ftp://files.example.test/" }, "Attribution": { "DefaultApiKey": "lowercase-key-0123456789abcdefgh" } }""");

        ServiceSettings s = Load();

        Assert.Equal((TimeSpan.FromSeconds(7), Key, "http://127.0.0.1:5080/"), (s.RequestTimeout, s.DefaultAttributionKey, s.ServerBase?.AbsoluteUri));
        Assert.Equal(3, capture.Lines.Count);
        Assert.Contains(capture.Lines, l => l.StartsWith("Setting Server:TimeoutSeconds = 'soon' in ", StringComparison.Ordinal) && l.EndsWith("the value below it is used", StringComparison.Ordinal));
        Assert.Contains(capture.Lines, l => l.StartsWith("Setting Server:BaseUrl = 'ftp://files.example.test/' in ", StringComparison.Ordinal));
        Assert.Contains(capture.Lines, l => l.StartsWith("Setting Attribution:DefaultApiKey = '****************************efgh' in ", StringComparison.Ordinal));
        Assert.DoesNotContain(capture.Lines, l => l.Contains("lowercase-key", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("http://data.example.test/")]
    [InlineData("http://192.168.1.20:5080/")]
    [InlineData("https://player:secret@data.example.test/")]
    public void A_server_address_that_is_not_safe_is_refused_and_nothing_is_sent_anywhere(string address)
    {
        ServiceSettings s = Load(server: address);

        Assert.Equal((null, null, null, null), (s.ServerBase, s.EventsUrl, s.ConfigUrl, s.AttributionUrl));
        string line = Assert.Single(capture.Lines);
        Assert.Contains("is refused", line);
        Assert.EndsWith("nothing is sent there", line);
        Assert.DoesNotContain("secret", line);
    }

    [Fact]
    public void The_shipped_settings_file_holds_the_loopback_server_and_a_key_of_the_right_form()
    {
        ServiceSettings shipped = GameSettings.Load(Data, null, new GameLog(capture));

        Assert.Equal(ServiceSettings.DefaultServerBase, shipped.ServerBase);
        Assert.Matches("^[A-Z0-9]{32}$", shipped.DefaultAttributionKey);
        Assert.Empty(capture.Lines);
    }
}
