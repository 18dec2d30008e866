using Cannonfall.Engine.Core;
using Cannonfall.Engine.UI;
using Cannonfall.Obstacles;

namespace Cannonfall.Shop;

/// <summary>
/// A scrollbar used as a three-step progress bar of the wave score: on start its value goes to 0 and it stops
/// taking drags; every frame a score of 1, 2 or 3 fills it to 0.33, 0.66 or 1.0, and any other score leaves it as
/// it was.
/// </summary>
public sealed class ScrollbarController : Component
{
    private Scrollbar? bar;

    protected override void BeforeFirstFrame()
    {
        bar = GetComponent<Scrollbar>();
        if (bar is null)
        {
            Log.Warning($"ScrollbarController on \"{SceneObject.Path}\" has no scrollbar to fill");
            return;
        }
        bar.value = 0f;
        bar.interactable = false;
    }

    protected override void OnFrame()
    {
        if (bar is null) return;
        switch (GroundCheck.levelscore)
        {
            case 1: bar.size = 0.33f; break;
            case 2: bar.size = 0.66f; break;
            case 3: bar.size = 1.0f; break;
        }
    }
}
