using System.Reflection;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Cannonfall.Engine.Logging;
using Cannonfall.Platform;

namespace Cannonfall.Desktop;

/// <summary>
/// The device facts of this computer: an identifier made once (32 random hexadecimal digits) and kept in the data
/// directory's "device-id" file; the model the firmware names (Linux: /sys/class/dmi/id/product_name, or the device
/// tree's model on boards without one), else "PC"; the operating system's own description; the language of the
/// locale (LC_ALL, LC_MESSAGES, LANG; elsewhere the interface culture); the game's version.
/// </summary>
public sealed class DesktopDeviceFacts : IDeviceFacts
{
    public const string IdFileName = "device-id";
    public const string FallbackModel = "PC";
    private const int MaxModelLength = 128;

    private DesktopDeviceFacts(string id, string model, string system, SystemLanguage language, string version)
    {
        DeviceUniqueIdentifier = id;
        DeviceModel = model;
        OperatingSystem = system;
        SystemLanguage = language;
        AppVersion = version;
    }

    public string DeviceUniqueIdentifier { get; }
    public string DeviceModel { get; }
    public string OperatingSystem { get; }
    public SystemLanguage SystemLanguage { get; }
    public string AppVersion { get; }

    /// <summary>Reads the facts; makes and keeps the identifier when there is none (one log line when it cannot, and it is "0").</summary>
    public static DesktopDeviceFacts Read(string dataDirectory, GameLog log) =>
        new(KeptIdentifier(dataDirectory, log), Model(), RuntimeInformation.OSDescription, Language(Environment.GetEnvironmentVariable), Version());

    /// <summary>The identifier in the data directory, made and written first when it is missing or not one of ours.</summary>
    public static string KeptIdentifier(string dataDirectory, GameLog log)
    {
        string path = Path.Combine(dataDirectory, IdFileName);
        try
        {
            if (File.Exists(path))
            {
                string kept = File.ReadAllText(path).Trim();
                if (IsIdentifier(kept)) return kept;
                log.Warning($"The device identifier in {path} is not one (32 hexadecimal digits); a new one is made");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The device identifier in {path} cannot be read ({e.Message}); a new one is made");
        }
        string id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        string temporary = path + ".tmp";
        try
        {
            using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(System.Text.Encoding.ASCII.GetBytes(id + "\n"));
                file.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temporary); } catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            log.Warning($"The device identifier cannot be kept in {path} ({e.Message}); no reports are sent this run");
            return "0";
        }
    }

    private static bool IsIdentifier(string text) => text.Length == 32 && text.All(char.IsAsciiHexDigitLower);

    private static string Model()
    {
        foreach (string source in (string[])["/sys/class/dmi/id/product_name", "/sys/firmware/devicetree/base/model"])
        {
            try
            {
                if (!File.Exists(source)) continue;
                string text = new string([.. File.ReadAllText(source).Where(c => !char.IsControl(c))]).Trim();
                if (text.Length > 0) return text.Length > MaxModelLength ? text[..MaxModelLength] : text;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Not readable here: try the next source, then the fallback.
            }
        }
        return FallbackModel;
    }

    /// <summary>The language of the first locale variable set (LC_ALL, LC_MESSAGES, LANG); elsewhere the interface culture.</summary>
    public static SystemLanguage Language(Func<string, string?> variable)
    {
        if (!System.OperatingSystem.IsWindows())
        {
            foreach (string name in (string[])["LC_ALL", "LC_MESSAGES", "LANG"])
                if (variable(name) is { Length: > 0 } locale) return SystemLanguages.FromLocale(locale);
            return SystemLanguage.Unknown;
        }
        return SystemLanguages.FromLocale(System.Globalization.CultureInfo.CurrentUICulture.Name);
    }

    /// <summary>The game's version as its assembly says it, without the build metadata after '+'.</summary>
    private static string Version()
    {
        string? informational = GameAssembly.Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            int plus = informational.IndexOf('+');
            return plus >= 0 ? informational[..plus] : informational;
        }
        return GameAssembly.Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
