/*
 * Turns a locale name into a language by stripping any encoding or modifier suffix, splitting the
 * rest into parts and looking the first part up in a fixed table. Only Chinese goes on to examine
 * the later parts, since its script or region decides between two written forms. Nothing is thrown
 * for odd input; names that match nothing end as Unknown.
 */
namespace Cannonfall.Platform;

/// <summary>Maps a locale name as systems write it ("de_DE.UTF-8", "pt-BR", "zh_TW", "sr@latin") to a <see cref="SystemLanguage"/>.</summary>
public static class SystemLanguages
{
    /// <summary>
    /// Keys match in any letter case. Several codes may share one value, as "iw" and "he" do, and
    /// "zh" must stay mapped to plain Chinese because FromLocale tests for that value before it
    /// looks at script or region.
    /// </summary>
    private static readonly Dictionary<string, SystemLanguage> byCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans, ["ar"] = SystemLanguage.Arabic, ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian, ["bg"] = SystemLanguage.Bulgarian, ["ca"] = SystemLanguage.Catalan,
        ["zh"] = SystemLanguage.Chinese, ["cs"] = SystemLanguage.Czech, ["da"] = SystemLanguage.Danish,
        ["nl"] = SystemLanguage.Dutch, ["en"] = SystemLanguage.English, ["et"] = SystemLanguage.Estonian,
        ["fo"] = SystemLanguage.Faroese, ["fi"] = SystemLanguage.Finnish, ["fr"] = SystemLanguage.French,
        ["de"] = SystemLanguage.German, ["el"] = SystemLanguage.Greek, ["he"] = SystemLanguage.Hebrew, ["iw"] = SystemLanguage.Hebrew,
        ["hu"] = SystemLanguage.Hungarian, ["is"] = SystemLanguage.Icelandic, ["id"] = SystemLanguage.Indonesian,
        ["in"] = SystemLanguage.Indonesian, ["it"] = SystemLanguage.Italian, ["ja"] = SystemLanguage.Japanese,
        ["ko"] = SystemLanguage.Korean, ["lv"] = SystemLanguage.Latvian, ["lt"] = SystemLanguage.Lithuanian,
        ["no"] = SystemLanguage.Norwegian, ["nb"] = SystemLanguage.Norwegian, ["nn"] = SystemLanguage.Norwegian,
        ["pl"] = SystemLanguage.Polish, ["pt"] = SystemLanguage.Portuguese, ["ro"] = SystemLanguage.Romanian,
        ["ru"] = SystemLanguage.Russian, ["sh"] = SystemLanguage.SerboCroatian, ["sr"] = SystemLanguage.SerboCroatian,
        ["hr"] = SystemLanguage.SerboCroatian, ["bs"] = SystemLanguage.SerboCroatian, ["sk"] = SystemLanguage.Slovak,
        ["sl"] = SystemLanguage.Slovenian, ["es"] = SystemLanguage.Spanish, ["sv"] = SystemLanguage.Swedish,
        ["th"] = SystemLanguage.Thai, ["tr"] = SystemLanguage.Turkish, ["uk"] = SystemLanguage.Ukrainian,
        ["vi"] = SystemLanguage.Vietnamese,
    };

    /// <summary>
    /// The language of <paramref name="locale"/>: its language code, then for Chinese the script or region
    /// (Hans, CN, SG: simplified; Hant, TW, HK, MO: traditional; neither: <see cref="SystemLanguage.Chinese"/>).
    /// "C", "POSIX", an empty or an unknown name is <see cref="SystemLanguage.Unknown"/>.
    /// </summary>
    public static SystemLanguage FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return SystemLanguage.Unknown;
        string name = locale.Trim();
        // The suffix goes before the split: "de_DE.UTF-8" becomes "de_DE", and "sr@latin" becomes
        // "sr", which would otherwise miss the table.
        int cut = name.IndexOfAny(['.', '@']);
        if (cut >= 0) name = name[..cut];
        string[] parts = name.Split('_', '-');
        // Split gives at least one part, so index 0 exists even for ".UTF-8", whose empty code is
        // simply not found.
        if (!byCode.TryGetValue(parts[0], out SystemLanguage language)) return SystemLanguage.Unknown;
        if (language != SystemLanguage.Chinese) return language;
        // The first recognised part wins, so in "zh-Hant-CN" the script outranks the region and
        // the result is traditional.
        foreach (string part in parts.AsSpan(1))
        {
            switch (part.ToUpperInvariant())
            {
                case "HANS" or "CN" or "SG": return SystemLanguage.ChineseSimplified;
                case "HANT" or "TW" or "HK" or "MO": return SystemLanguage.ChineseTraditional;
            }
        }
        return SystemLanguage.Chinese;
    }
}
