/*
 * Runs the server assembly as a child process and judges it from outside, by exit code, output and
 * stored rows. Server builds the start settings for the three tests. RunToEndAsync carries the
 * runs that must end by themselves, while the test of a serving process starts it directly, learns
 * the port from its output and ends it with a signal. Where a database matters, test and child
 * share one SQLite folder, which the test prepares before the start or queries after the exit.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Cannonfall.DataServer.Tests.Support;

namespace Cannonfall.DataServer.Tests.Web;

/// <summary>The server as a process: it starts, serves and stops; bad settings and a newer database stop it with one clear line.</summary>
public sealed partial class ProgramTests
{
    /// <summary>
    /// Both streams are redirected, so whoever starts the process must read both.
    /// </summary>
    private static ProcessStartInfo Server(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Cannonfall.DataServer.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        // The child inherits the environment of the test run, where this variable could select
        // other settings.
        start.Environment.Remove("ASPNETCORE_ENVIRONMENT");
        return start;
    }

    private static async Task<(int Exit, string Out, string Error)> RunToEndAsync(ProcessStartInfo start)
    {
        using var process = Process.Start(start)!;
        // Both reads start before the wait: a child that fills an unread pipe blocks and would
        // never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(timeout.Token);
        return (process.ExitCode, await output, await error);
    }

    [Fact]
    public async Task The_server_starts_on_the_given_address_answers_and_stops_on_a_signal()
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        using var process = Process.Start(Server("--urls", "http://127.0.0.1:0", $"--DataServer:DataDirectory={storage.Settings["DataServer:DataDirectory"]}"))!;
        var errors = process.StandardError.ReadToEndAsync();
        try
        {
            string? address = null;
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // Port 0 lets the system choose, so the real port is known only from this output. If
            // the process ends early the loop stops with a null address, and the assertion fails.
            while (address is null && await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
                if (ListeningOn().Match(line) is { Success: true } m) address = m.Groups[1].Value;
            Assert.NotNull(address);
            // Keeps emptying the pipe, so that later log output cannot block the server.
            _ = process.StandardOutput.ReadToEndAsync();

            using var client = new HttpClient { BaseAddress = new Uri(address) };
            Assert.Equal("ok", await client.GetStringAsync("/healthz"));
            Assert.Equal("ok", await client.GetStringAsync(GameRequests.Status("device-1")));
            Assert.True(File.Exists(storage.SqlitePath));
        }
        finally
        {
            // SIGTERM lets the host shut down in order and return 0, which a hard kill would not.
            // In the finally block it also ends the child after a failed assertion.
            if (!process.HasExited) Process.Start("kill", ["-TERM", process.Id.ToString()]).WaitForExit();
            await process.WaitForExitAsync(new CancellationTokenSource(TimeSpan.FromSeconds(30)).Token);
        }
        Assert.Equal(0, process.ExitCode);
        Assert.Equal(1, await storage.CountAsync("status_reports"));
        Assert.Equal("", await errors);
    }

    [Fact]
    public async Task Bad_settings_stop_the_server_with_one_line_that_names_them_and_shows_no_secret()
    {
        // Two settings are wrong at once, and the single error line must name both.
        var (exit, _, error) = await RunToEndAsync(Server("--urls", "http://127.0.0.1:0", "--DataServer:AdminToken=short-secret",
            "--DataServer:RemoteValues:adPattern=two"));

        Assert.Equal(2, exit);
        Assert.StartsWith("Cannonfall.DataServer: bad settings: ", error);
        Assert.Contains("DataServer:AdminToken", error);
        Assert.Contains("adPattern must be a decimal integer", error);
        Assert.DoesNotContain("short-secret", error);
        Assert.Single(error.TrimEnd().Split('\n'));
    }

    [Fact]
    public async Task A_database_from_a_newer_server_stops_the_server_with_one_clear_line()
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        // Creates the schema at version 1 and closes it; the row added next claims version 2.
        await (await storage.OpenStoreAsync()).DisposeAsync();
        await storage.ExecuteAsync("INSERT INTO schema_version (version, applied_at) VALUES (2, 0)");

        var (exit, _, error) = await RunToEndAsync(Server("--urls", "http://127.0.0.1:0", $"--DataServer:DataDirectory={storage.Settings["DataServer:DataDirectory"]}"));

        Assert.Equal(3, exit);
        Assert.Equal("Cannonfall.DataServer: cannot open the storage: the database has schema version 2, newer than the newest this server knows (1): " +
                     "run the newer server that made it, or point this one at another database", error.TrimEnd());
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningOn();
}
