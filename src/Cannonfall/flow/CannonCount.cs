using Cannonfall.Engine.Core;
using Cannonfall.Engine.UI;
using Cannonfall.Shooting;

namespace Cannonfall.Flow;

/// <summary>
/// The remaining-balls label: every frame it shows <see cref="CannonController.totalBalls"/> as a plain
/// decimal number, minus sign included ("-1" after a shot at 0).
/// </summary>
public sealed class CannonCount : Component
{
    private Text? cannonText;

    private readonly NumberLabel shown = new();

    protected override void BeforeFirstFrame() => cannonText = GetComponent<Text>();

    protected override void OnFrame()
    {
        if (!cannonText.Exists())
        {
            Log.WarningOnce("CannonCount: no text label on its object; the budget is not shown");
            return;
        }
        shown.Show(cannonText, CannonController.totalBalls);
    }
}
