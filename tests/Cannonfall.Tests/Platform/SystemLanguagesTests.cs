using Cannonfall.Platform;

namespace Cannonfall.Tests.Platform;

public sealed class SystemLanguagesTests
{
    [Theory]
    [InlineData("de_DE.UTF-8", SystemLanguage.German)]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("pt_BR", SystemLanguage.Portuguese)]
    [InlineData("nb_NO.UTF-8", SystemLanguage.Norwegian)]
    [InlineData("sr_RS@latin", SystemLanguage.SerboCroatian)]
    [InlineData("he_IL", SystemLanguage.Hebrew)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hant-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_HK", SystemLanguage.ChineseTraditional)]
    [InlineData("C.UTF-8", SystemLanguage.Unknown)]
    [InlineData("POSIX", SystemLanguage.Unknown)]
    [InlineData("xx_YY", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    [InlineData(null, SystemLanguage.Unknown)]
    public void A_locale_name_maps_to_its_language(string? locale, SystemLanguage language) =>
        Assert.Equal(language, SystemLanguages.FromLocale(locale));

    [Fact]
    public void The_names_sent_are_the_report_s_list_in_its_order()
    {
        Assert.Equal(
            "Afrikaans,Arabic,Basque,Belarusian,Bulgarian,Catalan,Chinese,Czech,Danish,Dutch,English,Estonian,Faroese,Finnish,French," +
            "German,Greek,Hebrew,Hungarian,Icelandic,Indonesian,Italian,Japanese,Korean,Latvian,Lithuanian,Norwegian,Polish,Portuguese," +
            "Romanian,Russian,SerboCroatian,Slovak,Slovenian,Spanish,Swedish,Thai,Turkish,Ukrainian,Vietnamese,ChineseSimplified," +
            "ChineseTraditional,Unknown",
            string.Join(',', Enum.GetNames<SystemLanguage>()));
    }
}
