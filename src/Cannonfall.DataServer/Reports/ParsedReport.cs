namespace Cannonfall.DataServer.Reports;

/// <summary>
/// A report as received: the device identifier, the value of every known parameter in the order of
/// <see cref="ReportKind.Columns"/> (null when the parameter was absent, "" when it was given empty) and the unknown
/// parameters in the order they came.
/// </summary>
public sealed record ParsedReport(ReportKind Kind, string Udid, string?[] Values, IReadOnlyList<KeyValuePair<string, string>> Extra);
