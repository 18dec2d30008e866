/*
 * Completes and checks the bound settings, and works out where the SQLite data goes. Complete
 * changes the object it is given and returns that same object. It gathers the problems from all
 * its checks and throws them as one InvalidSettingsException, the type Program turns into exit
 * code 2. DataDirectory is a separate lookup that neither checks nor creates the path.
 */
using System.Net;
using Cannonfall.DataServer.Attribution;
using Cannonfall.DataServer.RemoteConfig;
using Cannonfall.DataServer.Web;

namespace Cannonfall.DataServer;

/// <summary>Fills the defaults that config binding cannot (lists) and refuses settings the server cannot run with.</summary>
public static class SettingsCheck
{
    public static readonly string[] DefaultFolders = ["quellbarrow"];

    public static DataServerOptions Complete(DataServerOptions settings)
    {
        if (settings.Folders.Length == 0) settings.Folders = DefaultFolders;
        var problems = new List<string>();
        // Reports are served at /{folder}/{endpoint}, so a folder named "v1" would share its paths
        // with /v1/events and /v1/config.
        foreach (var folder in settings.Folders)
            if (!TextRules.IsName(folder, 64) || folder == "v1")
                problems.Add($"DataServer:Folders has \"{TextRules.Quote(folder)}\", which is not a folder name (letters, digits, '_', '-', '.'; not \"v1\")");
        // Configured values meet the same rule as a PUT to /v1/config/{key}, so "1.5" for
        // adPattern is refused here too.
        foreach (var (key, value) in settings.RemoteValues)
            if (RemoteValueRules.Problem(key, value, settings.Limits.MaxRemoteValueLength) is { } why)
                problems.Add($"DataServer:RemoteValues: {why}");
        if (!string.IsNullOrEmpty(settings.AdminToken) && (settings.AdminToken.Length < AdminToken.MinLength || TextRules.Problem(settings.AdminToken) is not null))
            problems.Add($"DataServer:AdminToken must be blank (changes off) or at least {AdminToken.MinLength} characters without control characters");
        // One bad key is enough to add the message, which states the rule and leaves the key
        // itself out of the error output.
        if (settings.AttributionKeys.Any(k => k.Length < AttributionKeys.MinLength || k.Length > AttributionEndpoints.MaxKeyLength || TextRules.Problem(k) is not null))
            problems.Add($"DataServer:AttributionKeys: every key must be {AttributionKeys.MinLength} to {AttributionEndpoints.MaxKeyLength} characters without control characters");
        foreach (var proxy in settings.KnownProxies)
            if (!IPAddress.TryParse(proxy, out _))
                problems.Add($"DataServer:KnownProxies has \"{TextRules.Quote(proxy)}\", which is not an IP address");
        var limits = settings.Limits;
        // A status report has 24 known parameters plus udid, 25 in all, so it fits within the
        // lowest MaxParameters accepted, 26.
        if (limits.MaxQueryLength < 256 || limits.MaxParameters < 26 || limits.MaxValueLength < 32 || limits.MaxBodyBytes < 4096 ||
            limits.MaxEventsPerBatch < 1 || limits.MaxEventParameters < 1 || limits.MaxRemoteValueLength < 16)
            problems.Add("DataServer:Limits: a limit is too small to serve the game's own requests");
        // The upper-case form is written back before the test, so "normal" is accepted and later
        // readers of the setting see "NORMAL".
        settings.Sqlite.Synchronous = settings.Sqlite.Synchronous.ToUpperInvariant();
        if (settings.Sqlite.Synchronous is not ("FULL" or "NORMAL"))
            problems.Add("DataServer:Sqlite:Synchronous must be FULL or NORMAL");
        if (settings.Postgres.Writers is < 1 or > 64)
            problems.Add("DataServer:Postgres:Writers must be 1 to 64");
        // Zero passes for both numbers; only negative ones are refused.
        if (settings.RateLimit.PermitsPerSecond < 0 || settings.RateLimit.Burst < 0)
            problems.Add("DataServer:RateLimit: PermitsPerSecond and Burst cannot be negative");
        if (problems.Count > 0) throw new InvalidSettingsException(string.Join("; ", problems));
        return settings;
    }

    /// <summary>The SQLite data directory: the setting, else $XDG_DATA_HOME/Cannonfall.DataServer, else ~/.local/share/Cannonfall.DataServer.</summary>
    public static string DataDirectory(DataServerOptions settings)
    {
        // A configured directory is returned as written, without the Cannonfall.DataServer folder
        // that the fallback adds.
        if (!string.IsNullOrWhiteSpace(settings.DataDirectory)) return settings.DataDirectory;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // An empty XDG_DATA_HOME counts as unset, so the path then falls back to .local/share
        // under the user's profile.
        var root = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Cannonfall.DataServer");
    }
}
