using Cannonfall.Engine.Core;
using Cannonfall.Engine.Rendering;

namespace Cannonfall.Platform;

/// <summary>
/// A desktop has no motor to buzz, so a request is counted and felt as a short jolt (a small turn) of the main camera
/// (<see cref="CameraNudge"/>), the way a phone's buzz is felt in the hand. Without a main camera only the
/// count changes.
/// </summary>
public sealed class DesktopVibration(GameRuntime runtime) : IVibration
{
    /// <summary>Requests made since this service was created.</summary>
    public int Requests { get; private set; }

    public void Vibrate()
    {
        Requests++;
        Camera? camera = Camera.Main(runtime);
        if (camera is null) return;
        CameraNudge nudge = camera.SceneObject.GetComponent<CameraNudge>() ?? camera.SceneObject.AddComponent<CameraNudge>();
        nudge.Kick();
    }
}
