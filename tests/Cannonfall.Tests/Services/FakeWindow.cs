using Cannonfall.Platform;

namespace Cannonfall.Tests.Services;

/// <summary>A window the test hides and shows.</summary>
public sealed class FakeWindow : IWindowVisibility
{
    public bool IsShown { get; private set; } = true;

    public event Action<bool>? ShownChanged;

    public void Show(bool shown)
    {
        IsShown = shown;
        ShownChanged?.Invoke(shown);
    }
}
