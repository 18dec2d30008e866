namespace Cannonfall.Platform;

/// <summary>
/// Whether the player can see the game: false while the window is minimised, or after it lost the focus until it
/// gets it back. <see cref="ShownChanged"/> is raised on the main loop, between frames, with the new value.
/// </summary>
public interface IWindowVisibility
{
    bool IsShown { get; }

    event Action<bool>? ShownChanged;
}
