using System.Text.RegularExpressions;

namespace Cannonfall.Desktop.Tests;

/// <summary>A state dump's text for comparing two runs.</summary>
public static partial class DumpText
{
    /// <summary>
    /// The dump with the one wall-clock value in it, the first launch's time ("fristTimePlayedDateStr", Unix seconds),
    /// written as 0: two runs a second apart differ there and nowhere else.
    /// </summary>
    public static string WithoutWallClock(string dump) => FirstLaunchTime().Replace(dump, "\"fristTimePlayedDateStr\": \"0\"");

    [GeneratedRegex("\"fristTimePlayedDateStr\": \"[0-9]+\"")]
    private static partial Regex FirstLaunchTime();
}
