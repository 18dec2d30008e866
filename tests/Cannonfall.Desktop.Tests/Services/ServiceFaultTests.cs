using System.Text.Json;
using Cannonfall.TestSupport;

namespace Cannonfall.Desktop.Tests.Services;

/// <summary>
/// A headless run against a data server that is down, refuses the connection, answers after 10 s, answers 500,
/// answers bytes that are not HTTP, or cannot speak TLS: every frame runs, the run ends normally, and each thing the
/// game sent and lost says so once in the log. (How long the frames take is the services benchmark's to measure.)
/// </summary>
public sealed class ServiceFaultTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cannonfall-faults-" + Guid.NewGuid().ToString("N"));

    public ServiceFaultTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    public static TheoryData<string> Kinds() => [.. FaultyServers.Kinds];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_run_against_a_failing_server_plays_every_frame_and_logs_each_loss_once(string kind)
    {
        var (baseUrl, server) = FaultyServers.Start(kind);
        using (server)
        {
            string data = Path.Combine(dir, "data");
            Directory.CreateDirectory(data);
            // A short request time-out, and long enough at exit for it, so the slow server's answer is waited for and lost.
            File.WriteAllText(Path.Combine(data, GameSettings.DataFileName), """{ "Server": { "TimeoutSeconds": 1, "ExitWaitSeconds": 3 } }""");
            string dump = Path.Combine(dir, "out.json");
            var stdout = new StringWriter();
            var stderr = new StringWriter();

            int code = CommandLine.Run(["--headless", "--scene", "Menu", "--frames", "120", "--server", baseUrl, "--data-dir", data, "--dump-state", dump], stdout, stderr);

            Assert.True(code == 0, stderr.ToString());
            Assert.Equal("", stderr.ToString());
            using (JsonDocument state = JsonDocument.Parse(File.ReadAllText(dump))) Assert.Equal(120, state.RootElement.GetProperty("frame").GetInt32());
            string[] log = File.ReadAllLines(Path.Combine(data, GameLauncher.LogFileName));
            if (kind == "500")
            {
                Assert.Single(log, l => l.EndsWith("response type --> storage on fire", StringComparison.Ordinal));
                Assert.Single(log, l => l.EndsWith("\t404", StringComparison.Ordinal) || l.EndsWith(" 404", StringComparison.Ordinal));
                Assert.DoesNotContain(log, l => l.Contains("Link hit is successfull", StringComparison.Ordinal));
            }
            else
            {
                Assert.Single(log, l => l.Contains("Report send_unpaid_user_current_status lost: ", StringComparison.Ordinal));
                Assert.DoesNotContain(log, l => l.Contains("response type --> ", StringComparison.Ordinal));
            }
            Assert.Single(log, l => l.Contains("Attribution: not connected", StringComparison.Ordinal));
            Assert.Single(log, l => l.Contains("Remote configuration: fetch from ", StringComparison.Ordinal));
            // The fetch's own line comes on the main loop in a frame after the failure, and a headless run of 120 frames
            // may be over by then.
            Assert.InRange(log.Count(l => l.EndsWith("Fetch encountered an error.", StringComparison.Ordinal)), 0, 1);
            Assert.Single(log, l => l.Contains("events were not sent before the game closed", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_plain_http_server_address_on_another_machine_is_refused_in_one_line_and_nothing_tries_to_send()
    {
        string data = Path.Combine(dir, "data");

        int code = CommandLine.Run(["--headless", "--scene", "Menu", "--frames", "60", "--server", "http://192.0.2.1:5080/", "--data-dir", data], new StringWriter(), new StringWriter());

        Assert.Equal(0, code);
        string[] log = File.ReadAllLines(Path.Combine(data, GameLauncher.LogFileName));
        string refusal = Assert.Single(log, l => l.Contains(" Warning ", StringComparison.Ordinal) || l.Contains(" Error ", StringComparison.Ordinal));
        Assert.EndsWith("Setting Server:BaseUrl = 'http://192.0.2.1:5080/' is refused: plain http is allowed only to this machine (use https); nothing is sent there", refusal);
        Assert.DoesNotContain(log, l => l.Contains("lost", StringComparison.Ordinal) || l.Contains("not connected", StringComparison.Ordinal)
            || l.Contains("not sent", StringComparison.Ordinal) || l.Contains("Fetch encountered an error.", StringComparison.Ordinal));
    }
}
