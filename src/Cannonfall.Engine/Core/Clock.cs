namespace Cannonfall.Engine.Core;

/// <summary>
/// The game's clocks, driven by the host through the frame driver (every value here changes only at the start of a
/// frame or of a physics step). Game time and the frame's game time are scaled by <see cref="TimeScale"/>; the
/// running time and the unscaled frame time are not. Inside a physics step <see cref="DeltaTime"/> reads the fixed
/// step. All times are seconds. Main loop only.
/// </summary>
public sealed class Clock
{
    /// <summary>Seconds of game time per physics step.</summary>
    public const float FixedStep = 0.02f;

    private float frameDelta;
    private bool inPhysicsStep;
    private float timeScale = 1f;

    /// <summary>Game time at the start of the current frame (scaled; the sum of the frames' game times).</summary>
    public double Time { get; private set; }

    /// <summary>Game time of the physics step being run, or of the last one run: <see cref="FixedStep"/> times the steps so far.</summary>
    public double PhysicsTime { get; private set; }

    /// <summary>Seconds of game time the current frame covers (the host's frame time times <see cref="TimeScale"/>);
    /// <see cref="FixedStep"/> inside a physics step.</summary>
    public float DeltaTime => inPhysicsStep ? FixedStep : frameDelta;

    /// <summary>Seconds the current frame lasts on the running clock: the host's frame time, not scaled (interface,
    /// advert and buzz timers).</summary>
    public float UnscaledFrameTime { get; private set; }

    /// <summary>Frames begun since the runtime was made; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Unscaled seconds since the runtime was made: the sum of the host's frame times.</summary>
    public double RunningTime { get; private set; }

    /// <summary>True while a physics step runs (its OnPhysicsStep calls and its reports).</summary>
    public bool InPhysicsStep => inPhysicsStep;

    /// <summary>How fast game time runs against the running clock: 1 is normal, 0 stops play (no physics steps, no game
    /// timers), 0.5 is half speed. Takes effect from the next frame; a negative or non-finite value throws.</summary>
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
        UnscaledFrameTime = unscaledDelta;
        frameDelta = unscaledDelta * timeScale;
        RunningTime += unscaledDelta;
        Time += frameDelta;
    }

    internal void BeginPhysicsStep()
    {
        PhysicsTime += FixedStep;
        inPhysicsStep = true;
    }

    internal void EndPhysicsStep() => inPhysicsStep = false;
}
