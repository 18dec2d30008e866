/*
 * Runs the server and its clients in one process and turns the outcome into an exit code. The
 * top-level loop passes each storage name to the local RunAsync, which gets a database from
 * LoadStorage, starts the server on it and sends two phases of requests through one shared
 * HttpClient. In Phase, every client task fills a Tally of its own, and these are merged by kind
 * once all the tasks have ended. The server has to be stopped before the rows are counted, and the
 * storage goes last, when RunAsync returns.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Cannonfall.DataServer;
using Cannonfall.DataServer.Load;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Data.Sqlite;
using Npgsql;

// Load test of the game-data server: the real server in this process on a loopback port, many concurrent clients
// sending status reports and event batches for a fixed time, then a check that every request answered 200 is a
// stored row. Each storage first runs a baseline of the same clients against a URL the server answers 404 without
// touching storage, which shows what HTTP alone costs on this machine in the same run.
//
//   dotnet run -c Release --project bench/Cannonfall.DataServer.Load -- [--storage sqlite|postgres|both]
//       [--seconds 10] [--clients 64] [--batch-clients 8] [--events 20] [--synchronous FULL|NORMAL] [--postgres CONN]
//
// PostgreSQL: --postgres or CANNONFALL_TEST_POSTGRES; the run makes its own schema there and drops it after.

var options = LoadOptions.Parse(args);
// Clients and server share this pool, which adds threads only slowly above its minimum, and that
// delay would show up as latency. With the defaults the minimum is 64 + 8 + 16 = 88 worker
// threads.
ThreadPool.SetMinThreads(Math.Max(64, options.Clients + options.BatchClients + 16), 64);
var exit = 0;
foreach (var storage in options.Storages)
{
    // A skipped storage leaves the exit code as it was, so a run without PostgreSQL can still
    // return 0.
    if (storage == "postgres" && options.Postgres is null)
    {
        Console.WriteLine("postgres: skipped, no connection string (--postgres or CANNONFALL_TEST_POSTGRES)");
        continue;
    }
    // Or-ing the results keeps a 1 from an earlier storage while the remaining ones still run.
    exit |= await RunAsync(storage, options);
}
return exit;

static async Task<int> RunAsync(string storage, LoadOptions options)
{
    await using var place = await LoadStorage.CreateAsync(storage, options.Postgres);
    var settings = new Dictionary<string, string?>(place.Settings)
    {
        ["Logging:LogLevel:Default"] = "Warning",
        ["Logging:LogLevel:Microsoft.Hosting.Lifetime"] = "Warning",
        ["DataServer:RateLimit:PermitsPerSecond"] = "0",
        ["DataServer:Sqlite:Synchronous"] = options.Synchronous,
    };
    // Port 0 lets the system choose a free port, so the real address can only be read after
    // StartAsync.
    var app = DataServerApp.Build(["--urls", "http://127.0.0.1:0"], b => b.Configuration.AddInMemoryCollection(settings));
    await DataServerApp.PrepareStorageAsync(app);
    await app.StartAsync();
    // Single throws unless the server listens on exactly one address, which holds because one URL
    // is passed above.
    var address = new Uri(app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.Single());
    if (!IPAddress.IsLoopback(IPAddress.Parse(address.Host))) throw new InvalidOperationException("the load test only targets loopback");

    // Each client has one request under way at a time, so one connection per client means that
    // none waits for another's. The unlimited lifetime keeps connections from being replaced in
    // the middle of a phase.
    using var client = new HttpClient(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = options.Clients + options.BatchClients,
        PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
    }) { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };

    // The baseline goes first and without batch clients, so its Batches tally is empty. Both
    // phases number their requests from 1 and so send the same status queries; only the folder in
    // the path differs.
    var baseline = await Phase.RunAsync(options, client, statusTarget: i => "/not-a-game-folder/send_unpaid_user_current_status?" + StatusQuery(i), batchClients: 0);
    var load = await Phase.RunAsync(options, client, statusTarget: i => "/quellbarrow/send_unpaid_user_current_status?" + StatusQuery(i), options.BatchClients);
    await app.StopAsync(); // finishes every queued write
    await app.DisposeAsync();

    var rows = (Reports: await place.CountAsync("status_reports"), Batches: await place.CountAsync("event_batches"), Events: await place.CountAsync("events"));
    // All three counts must match exactly: 100 accepted batches of 20 events need 100 batch rows
    // and 2000 event rows. A row stored for a request that was not answered 200 breaks the match
    // just as a lost row does.
    var matches = rows.Reports == load.Status.Ok && rows.Batches == load.Batches.Ok && rows.Events == load.Batches.Ok * options.EventsPerBatch;
    var sync = storage == "sqlite" ? $", synchronous={options.Synchronous}" : "";
    Console.WriteLine($"{storage}{sync}: {options.Seconds} s, {options.Clients} status clients, {options.BatchClients} batch clients of {options.EventsPerBatch} events, {Environment.ProcessorCount} cores");
    Console.WriteLine(baseline.Status.Line("baseline 404 (no storage)"));
    Console.WriteLine(load.Status.Line("status reports"));
    Console.WriteLine(load.Batches.Line("event batches"));
    Console.WriteLine($"  rows stored: {rows.Reports} status reports, {rows.Batches} batches, {rows.Events} events; " +
                      $"equal to the requests answered 200: {(matches ? "yes" : "NO")}; non-200 answers: {load.Status.Other + load.Batches.Other}, errors: {load.Status.Errors + load.Batches.Errors}");
    Console.WriteLine($"  status reports per second against the baseline: {load.Status.PerSecond / baseline.Status.PerSecond:0.00}");
    // Success takes both matching rows and a load phase of nothing but 200 answers. The baseline's
    // 404s are left out, as they are expected.
    return matches && load.Status.Other + load.Batches.Other + load.Status.Errors + load.Batches.Errors == 0 ? 0 : 1;
}

// The player-status data string as the game writes it, for one of 20 000 players.
static string StatusQuery(long i) =>
    $"udid=load{i % 20_000:x8}&Play_Start_Date=1766400000&Last_Played={1766486400 + i}&Total_Sessions={1 + i / 20_000}&Last_Purchase_Time=0" +
    "&Last_Purchase_Item=0&Last_Purchase_Price=0&User_Level=1&User_Coins=250&User_Foods=0&User_Bucks=0&User_Energy=0&Country=0" +
    "&Language=English&Currency=0&c1=0&c2=0&c3=0&c4=0&c5=Pixel7Pro&c6=AndroidOS14/API-34&c7=1.0.3&c8=0&c9=0,0&domain_id=2";

namespace Cannonfall.DataServer.Load
{
    internal sealed record LoadOptions(string[] Storages, int Seconds, int Clients, int BatchClients, int EventsPerBatch, string Synchronous, string? Postgres)
    {
        /// <summary>A hard cap on requests per phase, so a run stops by itself even on a machine far faster than expected.</summary>
        public const long MaxRequests = 5_000_000;

        public static LoadOptions Parse(string[] args)
        {
            // Takes the argument after the first occurrence of the name, whatever it is; a name
            // that is missing or stands last gives the fallback. Unknown options are ignored.
            string Value(string name, string fallback)
            {
                var i = Array.IndexOf(args, name);
                return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
            }
            var storage = Value("--storage", "both");
            // Numbers outside their range are pulled to its nearest end, so --seconds 500 runs for
            // 120, while text that is not a number throws. An empty connection string becomes
            // null, which is what the skip test in the main loop looks for.
            return new LoadOptions(
                storage == "both" ? ["sqlite", "postgres"] : [storage],
                Math.Clamp(int.Parse(Value("--seconds", "10"), CultureInfo.InvariantCulture), 1, 120),
                Math.Clamp(int.Parse(Value("--clients", "64"), CultureInfo.InvariantCulture), 1, 1024),
                Math.Clamp(int.Parse(Value("--batch-clients", "8"), CultureInfo.InvariantCulture), 0, 256),
                Math.Clamp(int.Parse(Value("--events", "20"), CultureInfo.InvariantCulture), 1, 500),
                Value("--synchronous", "FULL"),
                Value("--postgres", Environment.GetEnvironmentVariable("CANNONFALL_TEST_POSTGRES") ?? "") is { Length: > 0 } pg ? pg : null);
        }
    }

    /// <summary>One timed phase: status clients and batch clients running side by side until the time is up.</summary>
    internal static class Phase
    {
        public static async Task<(Tally Status, Tally Batches)> RunAsync(LoadOptions options, HttpClient client, Func<long, string> statusTarget, int batchClients)
        {
            // The token is checked only between requests and is not passed to them, so requests
            // under way at the end are finished and counted.
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(options.Seconds));
            // Shared by all status clients, so each request gets its own number. The first is 1,
            // and a number above MaxRequests ends the client that drew it.
            long next = 0;
            var status = Enumerable.Range(0, options.Clients).Select(_ => Task.Run(async () =>
            {
                var tally = new Tally();
                while (!stop.IsCancellationRequested && Interlocked.Increment(ref next) is var i && i <= LoadOptions.MaxRequests)
                    await tally.TimeAsync(() => client.GetAsync(statusTarget(i)));
                return tally;
            })).ToList();
            var batches = Enumerable.Range(0, batchClients).Select(c => Task.Run(async () =>
            {
                var tally = new Tally();
                // Batch clients share no counter; each stops by itself after at most 5,000,000 /
                // 100 = 50,000 batches.
                for (var n = 0; !stop.IsCancellationRequested && n < LoadOptions.MaxRequests / 100; n++)
                {
                    // Client and sequence number together make the batch id unique within the
                    // phase, for example c3-17, so each accepted batch can be counted as a row of
                    // its own.
                    var body = Batch($"c{c}-{n}", $"load{c:x8}", options.EventsPerBatch);
                    await tally.TimeAsync(() => client.PostAsync("/v1/events", new StringContent(body, Encoding.UTF8, "application/json")));
                }
                return tally;
            })).ToList();
            var started = Stopwatch.GetTimestamp();
            var statusTallies = await Task.WhenAll(status);
            var batchTallies = await Task.WhenAll(batches);
            // Measured rather than taken from the options, because the last requests run past the
            // set time. Both kinds are divided by this same span.
            var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
            return (Tally.Merge(statusTallies, seconds), Tally.Merge(batchTallies, seconds));
        }

        private static string Batch(string batchId, string device, int events)
        {
            // Doubled braces stand for single ones in an interpolated string, so the four that end
            // an event close its parameters and the event itself.
            var json = new StringBuilder($"{{\"batchId\":\"{batchId}\",\"deviceId\":\"{device}\",\"events\":[");
            for (var e = 0; e < events; e++)
                json.Append(e == 0 ? "" : ",").Append($"{{\"name\":\"level_finished_{e}\",\"time\":{1766400000000 + e},\"session\":\"3\",")
                    .Append($"\"parameters\":{{\"level_name\":\"{e}\",\"success\":\"Success\"}}}}");
            return json.Append("]}").ToString();
        }
    }

    /// <summary>Answers and latencies of one client, then of all clients of a kind.</summary>
    internal sealed class Tally
    {
        /// <summary>
        /// Stopwatch ticks, one entry per request. Neither the list nor the counters are locked:
        /// one client task writes them, and Merge reads them after that task has ended.
        /// </summary>
        private readonly List<long> _ticks = [];

        public long Ok { get; private set; }

        public long Other { get; private set; }

        public long Errors { get; private set; }

        /// <summary>
        /// Stays 0, like the percentiles, until Merge sets it on the combined tally.
        /// </summary>
        public double PerSecond { get; private set; }

        private double P50 { get; set; }

        private double P99 { get; set; }

        /// <summary>Sends one request and counts its answer: 200, another status (404 in the baseline) or a failure to get one.</summary>
        public async Task TimeAsync(Func<Task<HttpResponseMessage>> send)
        {
            var started = Stopwatch.GetTimestamp();
            try
            {
                using var answer = await send();
                await answer.Content.ReadAsByteArrayAsync();
                if (answer.StatusCode is HttpStatusCode.OK) Ok++;
                else Other++;
            }
            catch (HttpRequestException)
            {
                // The failure is counted and the client carries on with its next request.
                Errors++;
            }
            // Failed requests are timed too, so the number of entries equals Ok + Other + Errors.
            _ticks.Add(Stopwatch.GetTimestamp() - started);
        }

        public static Tally Merge(IReadOnlyList<Tally> tallies, double seconds)
        {
            var all = new Tally
            {
                Ok = tallies.Sum(t => t.Ok),
                Other = tallies.Sum(t => t.Other),
                Errors = tallies.Sum(t => t.Errors),
            };
            var ticks = tallies.SelectMany(t => t._ticks).Order().ToArray();
            // The rate covers every request, whatever its answer; that is how the baseline, all
            // 404s, has a rate to compare with.
            all.PerSecond = ticks.Length / seconds;
            // Picks an entry from the sorted times without interpolating: with 150 entries, 0.99
            // gives 148.5 and so index 148. The Min keeps the index inside the array, and an empty
            // tally gives 0.
            double Ms(double q) => ticks.Length == 0 ? 0 : ticks[(int)Math.Min(ticks.Length - 1, q * ticks.Length)] * 1000.0 / Stopwatch.Frequency;
            (all.P50, all.P99) = (Ms(0.50), Ms(0.99));
            return all;
        }

        public string Line(string what) =>
            $"  {what,-26} {Ok + Other + Errors,9:N0} requests {PerSecond,9:N0}/s  p50 {P50,6:0.00} ms  p99 {P99,6:0.00} ms  (200: {Ok:N0}, other: {Other:N0}, errors: {Errors:N0})";
    }

    /// <summary>A fresh SQLite folder or PostgreSQL schema for one run, removed afterwards.</summary>
    internal sealed class LoadStorage : IAsyncDisposable
    {
        /// <summary>
        /// Tells the two kinds apart: when set, the storage is SQLite and the other two fields are
        /// null; when null, they hold the PostgreSQL connection string and schema name.
        /// </summary>
        private readonly string? _directory;
        private readonly string? _admin;
        private readonly string? _schema;

        private LoadStorage(string? directory, string? admin, string? schema, Dictionary<string, string?> settings)
        {
            (_directory, _admin, _schema, Settings) = (directory, admin, schema, settings);
        }

        public Dictionary<string, string?> Settings { get; }

        public static async Task<LoadStorage> CreateAsync(string kind, string? postgres)
        {
            if (kind == "sqlite")
            {
                var directory = Directory.CreateTempSubdirectory("cannonfall-load-").FullName;
                return new LoadStorage(directory, null, null, new() { ["DataServer:DataDirectory"] = directory });
            }
            // The N format gives 32 hex digits without hyphens, so the name can stand unquoted in
            // the SQL below.
            var schema = "load_" + Guid.NewGuid().ToString("N");
            await using (var connection = new NpgsqlConnection(postgres))
            {
                await connection.OpenAsync();
                await new NpgsqlCommand($"CREATE SCHEMA {schema}", connection).ExecuteNonQueryAsync();
            }
            // The search path makes the server's unqualified table names resolve to this run's
            // schema. The string without it is kept for counting and for the final drop.
            var scoped = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema }.ToString();
            return new LoadStorage(null, postgres, schema, new() { ["DataServer:PostgresConnectionString"] = scoped });
        }

        /// <summary>
        /// The table name goes straight into the SQL, since an identifier cannot be a parameter;
        /// callers pass fixed names.
        /// </summary>
        public async Task<long> CountAsync(string table)
        {
            if (_directory is not null)
            {
                // The file name must match the one the server creates in its data directory.
                // Without pooling, closing this connection releases the file, which is deleted
                // later.
                await using var sqlite = new SqliteConnection($"Data Source={Path.Combine(_directory, "gamedata.db")};Pooling=False");
                await sqlite.OpenAsync();
                await using var count = new SqliteCommand($"SELECT COUNT(*) FROM {table}", sqlite);
                return Convert.ToInt64(await count.ExecuteScalarAsync());
            }
            await using var pg = new NpgsqlConnection(_admin);
            await pg.OpenAsync();
            await using var command = new NpgsqlCommand($"SELECT COUNT(*) FROM {_schema}.{table}", pg);
            return Convert.ToInt64(await command.ExecuteScalarAsync());
        }

        public async ValueTask DisposeAsync()
        {
            if (_directory is not null)
            {
                // Pooled connections in this process can keep the database file open, and on
                // Windows an open file would make the delete fail.
                SqliteConnection.ClearAllPools();
                Directory.Delete(_directory, recursive: true);
                return;
            }
            await using var connection = new NpgsqlConnection(_admin);
            await connection.OpenAsync();
            // CASCADE is needed because the schema holds the tables by now, and PostgreSQL refuses
            // to drop a schema that is not empty.
            await new NpgsqlCommand($"DROP SCHEMA {_schema} CASCADE", connection).ExecuteNonQueryAsync();
        }
    }
}
