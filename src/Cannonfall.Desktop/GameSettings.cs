/*
 * Turns layered text settings into the typed values the services and the house adverts run on.
 * LoadAll builds a list of configuration providers from lowest to highest priority, then hands it
 * to a Reader, whose typed methods each pass a parser and a range to Find. Find walks the list
 * from the end and returns the first value that parses, so order in the list is the whole priority
 * rule. The server address has to be resolved before the three addresses derived from it. No state
 * is kept between calls: each load reads the files and the environment again and returns a
 * snapshot.
 */
using System.Globalization;
using Cannonfall.Engine.Logging;
using Cannonfall.Platform;
using Microsoft.Extensions.Configuration;

namespace Cannonfall.Desktop;

/// <summary>
/// The game's settings, read with Microsoft.Extensions.Configuration from four layers, each over the one before:
/// appsettings.json beside the program, settings.json in the data directory (optional), environment variables
/// starting with CANNONFALL_ ("CANNONFALL_Server__BaseUrl"), and the command line (--server). A file that cannot be
/// read or is not JSON is named in one log line and left out. A value of the wrong form is named in one log line
/// (an API key masked) and the layer below it is used, down to the built-in default. A server address that is plain
/// http to another machine is refused: one log line, and nothing is sent there.
/// </summary>
public static class GameSettings
{
    public const string ProgramFileName = "appsettings.json";
    public const string DataFileName = "settings.json";
    /// <summary>
    /// The environment provider strips this prefix and turns a double underscore into ':', so
    /// CANNONFALL_Server__TimeoutSeconds is looked up as Server:TimeoutSeconds.
    /// </summary>
    public const string EnvironmentPrefix = "CANNONFALL_";

    public const string BaseUrlKey = "Server:BaseUrl";
    public const string TimeoutKey = "Server:TimeoutSeconds";
    public const string ExitWaitKey = "Server:ExitWaitSeconds";
    public const string EventsUrlKey = "Analytics:EventsUrl";
    public const string BatchSecondsKey = "Analytics:BatchSeconds";
    public const string QueueLimitKey = "Analytics:QueueLimit";
    public const string ConfigUrlKey = "RemoteConfig:Url";
    public const string AttributionUrlKey = "Attribution:Url";
    public const string AttributionKeyKey = "Attribution:DefaultApiKey";

    /// <summary>
    /// The limit is inclusive: a file of exactly 1,048,576 bytes is still read.
    /// </summary>
    private const long MaxFileBytes = 1024 * 1024;

    /// <summary>Reads the service settings; <paramref name="server"/> is the --server value, if given.</summary>
    public static ServiceSettings Load(string dataDirectory, string? server, GameLog log, string? programDirectory = null)
        => LoadAll(dataDirectory, server, log, programDirectory).Services;

    /// <summary>Reads every setting the game has, each file once: the services' and the house adverts'.</summary>
    public static (ServiceSettings Services, HouseAdvertSettings Adverts) LoadAll(string dataDirectory, string? server, GameLog log,
        string? programDirectory = null)
    {
        // Lowest priority first. Each Name ends up in the warning after "in", so it should read as
        // a place.
        var layers = new List<(string Name, IConfigurationProvider Provider)>();
        AddFile(layers, Path.Combine(programDirectory ?? AppContext.BaseDirectory, ProgramFileName), log);
        AddFile(layers, Path.Combine(dataDirectory, DataFileName), log);
        layers.Add(("the environment variable " + EnvironmentPrefix, Single(new ConfigurationBuilder().AddEnvironmentVariables(EnvironmentPrefix))));
        var commandLine = new Dictionary<string, string?>();
        // Without --server the layer stays empty, so the lookup passes through it to the
        // environment instead of meeting a null address.
        if (server is not null) commandLine[BaseUrlKey] = server;
        layers.Add(("--server", Single(new ConfigurationBuilder().AddInMemoryCollection(commandLine))));
        var reader = new Reader(layers, log);

        var defaults = new ServiceSettings();
        // Null here means the address was refused. The three addresses below then have no default
        // and stay null unless set by their own keys.
        Uri? serverBase = reader.Address(BaseUrlKey, ServiceSettings.DefaultServerBase, isBase: true);
        var services = new ServiceSettings
        {
            ServerBase = serverBase,
            EventsUrl = reader.Address(EventsUrlKey, serverBase is null ? null : new Uri(serverBase, "v1/events")),
            ConfigUrl = reader.Address(ConfigUrlKey, serverBase is null ? null : new Uri(serverBase, "v1/config")),
            AttributionUrl = reader.Address(AttributionUrlKey, serverBase is null ? null : new Uri(serverBase, "v1/attribution/connect")),
            DefaultAttributionKey = reader.Key(AttributionKeyKey),
            RequestTimeout = reader.Seconds(TimeoutKey, defaults.RequestTimeout, 0.1, 300),
            CloseTimeout = reader.Seconds(ExitWaitKey, defaults.CloseTimeout, 0, 60),
            EventBatchDelay = reader.Seconds(BatchSecondsKey, defaults.EventBatchDelay, 0, 600),
            EventQueueLimit = reader.Whole(QueueLimitKey, defaults.EventQueueLimit, 1, 1_000_000),
        };
        HouseAdvertSettings ads = HouseAdvertSettings.Default;
        string section = HouseAdvertSettings.SectionName + ":";
        // Keys come from nameof, so renaming one of these properties also renames the setting
        // users write in their files.
        double Time(string name, double fallback) => reader.Number(section + name, fallback, 0, 86400, "a number of seconds");
        var adverts = new HouseAdvertSettings
        {
            InterstitialLoadSeconds = Time(nameof(ads.InterstitialLoadSeconds), ads.InterstitialLoadSeconds),
            RewardedLoadSeconds = Time(nameof(ads.RewardedLoadSeconds), ads.RewardedLoadSeconds),
            FillRate = reader.Number(section + nameof(ads.FillRate), ads.FillRate, 0, 1, "a chance"),
            RetrySeconds = Time(nameof(ads.RetrySeconds), ads.RetrySeconds),
            InterstitialCloseDelaySeconds = Time(nameof(ads.InterstitialCloseDelaySeconds), ads.InterstitialCloseDelaySeconds),
            InterstitialSeconds = Time(nameof(ads.InterstitialSeconds), ads.InterstitialSeconds),
            RewardedSeconds = Time(nameof(ads.RewardedSeconds), ads.RewardedSeconds),
        };
        return (services, adverts);
    }

    /// <summary>
    /// Builds a configuration of one source and takes its provider out. Reader needs separate
    /// providers, since a merged configuration would hide which layer a bad value came from and
    /// what lies below it. A builder with more or fewer than one source throws.
    /// </summary>
    private static IConfigurationProvider Single(IConfigurationBuilder builder) => builder.Build().Providers.Single();

    /// <summary>Adds a JSON settings file as a layer when it exists and reads as JSON; otherwise says why in one line.</summary>
    private static void AddFile(List<(string, IConfigurationProvider)> layers, string path, GameLog log)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                // FileInfo.Exists is false for a folder too, so this tells a folder from a file
                // that is simply absent, which passes without a log line.
                if (Directory.Exists(path)) log.Warning($"Settings file {path} is a folder; its settings are not used");
                return;
            }
            // Checked before reading, so an oversized file is not loaded into memory.
            if (info.Length > MaxFileBytes)
            {
                log.Warning($"Settings file {path} is larger than {MaxFileBytes} bytes; its settings are not used");
                return;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Settings file {path} cannot be read ({e.Message}); its settings are not used");
            return;
        }
        try
        {
            // Build parses the stream before Add runs, so a file with bad JSON leaves no layer
            // behind.
            layers.Add(($"{path}", Single(new ConfigurationBuilder().AddJsonStream(new MemoryStream(bytes)))));
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or System.Text.Json.JsonException)
        {
            log.Warning($"Settings file {path} is not valid JSON ({e.Message}); its settings are not used");
        }
    }

    /// <summary>Looks a key up from the top layer down, passing over values of the wrong form (one log line each).</summary>
    private sealed class Reader(List<(string Name, IConfigurationProvider Provider)> layers, GameLog log)
    {
        /// <summary>
        /// The fallback is returned only when no layer holds a usable value. A parser's Value is
        /// ignored when Ok is false, and its Why completes the log sentence.
        /// </summary>
        private T Find<T>(string key, T fallback, Func<string, (bool Ok, T Value, string Why)> parse, Func<string, string>? shown = null)
        {
            for (int i = layers.Count - 1; i >= 0; i--)
            {
                // A key present with a null value counts as not set and is passed over without a
                // warning.
                if (!layers[i].Provider.TryGet(key, out string? text) || text is null) continue;
                var (ok, value, why) = parse(text);
                if (ok) return value;
                string below = i > 0 ? "the value below it is used" : "the default is used";
                log.Warning($"Setting {key} = '{(shown ?? (t => t))(text)}' in {layers[i].Name} {why}; {below}");
            }
            return fallback;
        }

        public Uri? Address(string key, Uri? fallback, bool isBase = false)
        {
            Uri? address = Find<Uri?>(key, fallback, text =>
            {
                string trimmed = text.Trim();
                // Resolving a relative address replaces everything after the last '/', so without
                // this a base path of /game would give /v1/events and lose "game".
                if (isBase && !trimmed.EndsWith('/')) trimmed += "/";
                // Being absolute is not enough: "host:8080" parses with "host" as its scheme, so
                // the scheme is compared too.
                return Uri.TryCreate(trimmed, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
                    ? (true, uri, "")
                    : (false, null, "is not an http or https address");
            });
            // Refusal is judged after the lookup, on the winning address or the fallback. A
            // refused address therefore ends as null and does not give way to a lower layer.
            if (address is null || ServiceSettings.Refusal(address) is not { } refusal) return address;
            // User name and password are removed so that they do not reach the log.
            string shown = address.UserInfo.Length > 0 ? new UriBuilder(address) { UserName = "", Password = "" }.Uri.ToString() : address.ToString();
            log.Warning($"Setting {key} = '{shown}' is refused: {refusal}; nothing is sent there");
            return null;
        }

        /// <summary>
        /// The text is not trimmed, so a stray space makes the key invalid. A rejected key is still
        /// logged only through Masked.
        /// </summary>
        public string Key(string key) => Find(key, "", text =>
            text.Length == 32 && text.All(c => char.IsAsciiLetterUpper(c) || char.IsAsciiDigit(c))
                ? (true, text, "")
                : (false, "", "is not 32 upper-case letters and digits"), ServiceSettings.Masked);

        /// <summary>
        /// The range is tested before the conversion, and NaN fails both comparisons, so
        /// FromSeconds only gets a finite value within bounds. Parsing ignores the machine's
        /// culture: "2.5" and "1e2" are read, "2,5" is not.
        /// </summary>
        public TimeSpan Seconds(string key, TimeSpan fallback, double min, double max) => Find(key, fallback, text =>
            double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s >= min && s <= max
                ? (true, TimeSpan.FromSeconds(s), "")
                : (false, fallback, $"is not a number of seconds from {min} to {max}"));

        public double Number(string key, double fallback, double min, double max, string what) => Find(key, fallback, text =>
            double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double n) && n >= min && n <= max
                ? (true, n, "")
                : (false, fallback, $"is not {what} from {min} to {max}"));

        /// <summary>
        /// NumberStyles.None takes digits alone, so "+5", " 5" and "1,000" are rejected, as is a
        /// number too large for an int.
        /// </summary>
        public int Whole(string key, int fallback, int min, int max) => Find(key, fallback, text =>
            int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max
                ? (true, n, "")
                : (false, fallback, $"is not a whole number from {min} to {max}"));
    }
}
