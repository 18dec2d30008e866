using Cannonfall.Engine.Logging;
using Cannonfall.Platform;

namespace Cannonfall.Desktop.Tests.Services;

public sealed class DesktopDeviceFactsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cannonfall-device-" + Guid.NewGuid().ToString("N"));
    private readonly CaptureLogSink capture = new();

    public DesktopDeviceFactsTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string IdFile => Path.Combine(dir, DesktopDeviceFacts.IdFileName);

    [Fact]
    public void The_identifier_is_made_once_kept_in_the_data_folder_and_read_back()
    {
        DesktopDeviceFacts first = DesktopDeviceFacts.Read(dir, new GameLog(capture));
        DesktopDeviceFacts second = DesktopDeviceFacts.Read(dir, new GameLog(capture));

        Assert.Matches("^[0-9a-f]{32}$", first.DeviceUniqueIdentifier);
        Assert.Equal(first.DeviceUniqueIdentifier, second.DeviceUniqueIdentifier);
        Assert.Equal(first.DeviceUniqueIdentifier, File.ReadAllText(IdFile).Trim());
        Assert.False(File.Exists(IdFile + ".tmp"));
        Assert.NotEqual("", first.DeviceModel);
        Assert.NotEqual("", first.OperatingSystem);
        Assert.Matches(@"^\d+\.\d+\.\d+", first.AppVersion);
        Assert.Empty(capture.Lines);
    }

    [Fact]
    public void A_damaged_identifier_file_is_replaced_by_a_new_identifier_with_one_line()
    {
        File.WriteAllText(IdFile, "not an id\n");

        string id = DesktopDeviceFacts.KeptIdentifier(dir, new GameLog(capture));

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, File.ReadAllText(IdFile).Trim());
        Assert.Contains("is not one (32 hexadecimal digits)", Assert.Single(capture.Lines));
    }

    [Fact]
    public void An_identifier_that_cannot_be_kept_is_0_with_one_line()
    {
        Directory.CreateDirectory(IdFile);

        string id = DesktopDeviceFacts.KeptIdentifier(dir, new GameLog(capture));

        Assert.Equal("0", id);
        Assert.Contains("cannot be kept", Assert.Single(capture.Lines));
        Assert.False(File.Exists(IdFile + ".tmp"));
    }

    [Theory]
    [InlineData("fr_FR.UTF-8", null, "de_DE.UTF-8", SystemLanguage.French)]
    [InlineData(null, "ja_JP.UTF-8", "de_DE.UTF-8", SystemLanguage.Japanese)]
    [InlineData(null, null, "de_DE.UTF-8", SystemLanguage.German)]
    [InlineData(null, null, "C.UTF-8", SystemLanguage.Unknown)]
    [InlineData(null, null, null, SystemLanguage.Unknown)]
    public void The_language_is_the_first_locale_variable_that_is_set(string? all, string? messages, string? lang, SystemLanguage expected)
    {
        var variables = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };

        Assert.Equal(expected, DesktopDeviceFacts.Language(n => variables.GetValueOrDefault(n)));
    }
}
