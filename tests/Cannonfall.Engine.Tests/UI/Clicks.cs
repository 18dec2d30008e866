using Cannonfall.Engine.Core;
using Cannonfall.Engine.UI;

namespace Cannonfall.Engine.Tests.UI;

/// <summary>A binding target that counts its calls and remembers what was selected when it ran.</summary>
public sealed class Clicks : Component
{
    public int count;
    public SceneObject? passed;
    public SceneObject? selectedDuringClick;

    public void OnPressed()
    {
        count++;
        selectedDuringClick = Runtime.Ui.SelectedObject;
    }

    public void OnPressedWith(Button button)
    {
        count++;
        passed = button.SceneObject;
    }
}
