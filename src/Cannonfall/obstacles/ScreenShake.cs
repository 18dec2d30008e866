using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Rendering;
using Cannonfall.Engine.Scenes;

namespace Cannonfall.Obstacles;

/// <summary>
/// Shakes the main camera: a jitter step every 0.005 s (at most one per frame, as the main loop's timers run
/// repeating calls) for <see cref="shakeTime"/> seconds, then the camera goes back to where it was when the
/// shake began. Each step adds to where the last one left the camera, so it wanders within the shake. A shake
/// started during another records the displaced position as its rest position.
/// </summary>
public sealed class ScreenShake : Component, ISceneChecked
{
    public const float JitterInterval = 0.005f;

    /// <summary>The registered shaker.</summary>
    public static ScreenShake? instance;

    private Vector3 cameraInitialPosition;

    /// <summary>Largest offset per axis of one jitter step, in world units.</summary>
    public float shakeMagnetude = 0.05f;

    /// <summary>Seconds from the start of a shake to its stop, 0 or more.</summary>
    public float shakeTime = 0.5f;

    /// <summary>The camera that is shaken.</summary>
    public Camera? mainCamera;

    protected override void OnCreated()
    {
        if (!instance.Exists()) instance = this;
    }

    public void ShakeIt()
    {
        if (!mainCamera.Exists())
        {
            Log.WarningOnce($"ScreenShake on \"{SceneObject.Path}\" has no camera to shake");
            return;
        }
        cameraInitialPosition = mainCamera.Transform.Position;
        CallRepeating(nameof(StartCameraShaking), 0f, JitterInterval);
        CallLater(nameof(StopCameraShaking), shakeTime);
    }

    /// <summary>One jitter step: moves the camera by up to <see cref="shakeMagnetude"/> on x and y; z stays.</summary>
    public void StartCameraShaking()
    {
        if (!mainCamera.Exists()) return;
        float m = shakeMagnetude;
        float a = Random.Value;
        float b = Random.Value;
        mainCamera.Transform.Position += new Vector3(2f * a * m - m, 2f * b * m - m, 0f);
    }

    public void StopCameraShaking()
    {
        CancelCalls(nameof(StartCameraShaking));
        if (mainCamera.Exists()) mainCamera.Transform.Position = cameraInitialPosition;
    }

    public IEnumerable<SceneProblem> CheckSceneData()
    {
        if (!(shakeTime >= 0f)) yield return new SceneProblem(nameof(shakeTime), $"a shake lasts 0 seconds or more, found {shakeTime}");
    }
}
