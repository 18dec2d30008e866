using Cannonfall.Platform;

namespace Cannonfall.Tests.Platform;

public sealed class ServiceSettingsTests
{
    [Theory]
    [InlineData("https://data.example.com/", null)]
    [InlineData("http://127.0.0.1:5080/", null)]
    [InlineData("http://127.9.9.9/", null)]
    [InlineData("http://localhost:5080/", null)]
    [InlineData("http://[::1]:5080/", null)]
    [InlineData("http://data.example.com/", "plain http")]
    [InlineData("http://10.0.0.5/", "plain http")]
    [InlineData("https://user:secret@data.example.com/", "user name or password")]
    [InlineData("ftp://127.0.0.1/", "not http or https")]
    public void Only_https_or_plain_http_to_this_machine_may_be_sent_to(string address, string? refusal)
    {
        string? why = ServiceSettings.Refusal(new Uri(address));

        if (refusal is null) Assert.Null(why);
        else Assert.Contains(refusal, why);
    }

    [Theory]
    [InlineData("Q7RMZ2K9WD4XHC6TPB8NLF3VJ5GSA1EY", "****************************A1EY")]
    [InlineData("ABCDE", "*BCDE")]
    [InlineData("ABCD", "****")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void A_key_shows_only_its_last_four_characters(string? key, string shown) => Assert.Equal(shown, ServiceSettings.Masked(key));
}
