using System.Globalization;
using Cannonfall.Engine.UI;

namespace Cannonfall.Flow;

/// <summary>
/// Writes a whole number, after an optional prefix, into a text label that is refreshed every frame or step.
/// The string is built only when the number changes or something else has written the label, so an unchanged
/// count costs no allocation.
/// </summary>
internal sealed class NumberLabel(string prefix = "")
{
    private string? written;
    private int shown;

    public void Show(Text label, int number)
    {
        if (written is null || number != shown || !ReferenceEquals(label.text, written))
        {
            shown = number;
            written = prefix + number.ToString(CultureInfo.InvariantCulture);
        }
        label.text = written;
    }
}
