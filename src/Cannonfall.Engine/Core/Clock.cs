namespace Cannonfall.Engine.Core;

/// <summary>
/// The game's clocks, driven by the host. Game time and frame time are scaled by <see cref="TimeScale"/>;
/// the running time is not. Inside a physics step <see cref="DeltaTime"/> reads the fixed step.
/// </summary>
public sealed class Clock
{
    /// <summary>Seconds of game time per physics step.</summary>
    public const float FixedStep = 0.02f;

    private float frameDelta;
    private bool inFixedStep;
    private float timeScale = 1f;

    /// <summary>Game time at the start of the current frame, in seconds (scaled).</summary>
    public double Time { get; private set; }

    /// <summary>Game time of the physics step being run (or last run), in seconds.</summary>
    public double FixedTime { get; private set; }

    /// <summary>Seconds of game time the current frame covers; the fixed step inside a physics step.</summary>
    public float DeltaTime => inFixedStep ? FixedStep : frameDelta;

    public float UnscaledDeltaTime { get; private set; }

    public float FixedDeltaTime => FixedStep;

    /// <summary>Frames begun since the runtime was made; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Unscaled seconds since the application started (sum of the host's frame times).</summary>
    public double RunningTime { get; private set; }

    public bool InFixedStep => inFixedStep;

    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be 0 or more");
            timeScale = value;
        }
    }

    internal void BeginFrame(float unscaledDelta)
    {
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        frameDelta = unscaledDelta * timeScale;
        RunningTime += unscaledDelta;
        Time += frameDelta;
    }

    internal void BeginFixedStep()
    {
        FixedTime += FixedStep;
        inFixedStep = true;
    }

    internal void EndFixedStep() => inFixedStep = false;
}
