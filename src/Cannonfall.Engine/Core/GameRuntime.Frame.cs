using Cannonfall.Engine.Input;

namespace Cannonfall.Engine.Core;

public sealed partial class GameRuntime
{
    /// <summary>Physics steps a single frame may run; time beyond that is dropped so a slow frame cannot snowball.</summary>
    public const int MaxPhysicsStepsPerFrame = 8;

    // Game time owed to the physics, in seconds: what the frames gave minus the steps run.
    private double accumulator;

    /// <summary>
    /// Runs one frame of <paramref name="deltaSeconds"/> unscaled seconds (a negative or non-finite time counts as 0).
    /// The host has written the frame's input to <see cref="Input"/> before; <see cref="Hosting.FrameDriver"/> is the
    /// one caller.
    ///
    /// One frame, in this order: (1) the input the host wrote is settled for the frame, then the callbacks posted to
    /// <see cref="MainLoop"/> since the last frame run; (2) the start pass; (3) the interface takes the presses that
    /// land on its elements and runs their clicks and drags, then a start pass for whatever those switched on;
    /// (4) zero or more physics steps, each: every OnPhysicsStep, the simulation step, then trigger and collision
    /// reports; (5) every OnFrame; (6) due delayed and repeating calls, then timed sequences whose wait has ended;
    /// (7) tweens; (8) end of frame: removals, a pending scene load, a preferences flush. Drawing is the host's,
    /// after that, unless the frame ended with a scene load (<see cref="SceneLoadedAtFrameEnd"/>).
    /// Starts come before the interface so that a click in the first frame of a scene (a quick press and release
    /// right after a load) finds every component it calls started. A start therefore sees the frame's press
    /// before the interface has claimed it (<see cref="InputState.RawPointerWentDown"/> and
    /// <see cref="InputState.PointerWentDown"/> agree there); everything after the interface sees the claim.
    /// </summary>
    internal void RunFrame(float deltaSeconds)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!float.IsFinite(deltaSeconds) || deltaSeconds < 0f) deltaSeconds = 0f;
        SceneLoadedAtFrameEnd = false;
        Time.BeginFrame(deltaSeconds);

        // 1. Input was written by the host; work finished off the main loop comes back here.
        Input.Settle();
        MainLoop.Run();

        // 2. Start pass, before anything the input can cause.
        Lifecycle.RunStarts();

        // 3. The interface takes the presses that land on it and calls its buttons; what a click switched on
        // starts now, before the physics steps and frame calls of this frame.
        Ui.ProcessInput();
        Lifecycle.RunStarts();

        // 4. Physics steps from the accumulator.
        RunPhysicsSteps();

        // 5. Frame calls.
        List<Component> updaters = Lifecycle.Updaters;
        int n = updaters.Count;
        for (int i = 0; i < n; i++)
        {
            Component c = updaters[i];
            if (c.isEnabledAndActive) Call(c, CallPoint.OnFrame);
        }

        // 6. Timers.
        Invoker.RunDue();
        Scheduler.RunDue();

        // 7. Tweens.
        Tweens.Update();

        // 8. End of frame.
        RunDueRemovals();
        RunPendingSceneLoad();
        Lifecycle.Compact();
        Scheduler.Compact();
        Prefs.FlushIfChanged();
        Input.EndFrame();
    }

    /// <summary>As many fixed steps as the accumulated game time holds, at most <see cref="MaxPhysicsStepsPerFrame"/>.</summary>
    private void RunPhysicsSteps()
    {
        accumulator += Time.DeltaTime;
        int steps = 0;
        while (accumulator >= Clock.FixedStep - 1e-9 && steps < MaxPhysicsStepsPerFrame)
        {
            accumulator -= Clock.FixedStep;
            steps++;
            Time.BeginPhysicsStep();
            List<Component> steppers = Lifecycle.PhysicsSteppers;
            int count = steppers.Count;
            for (int i = 0; i < count; i++)
            {
                Component c = steppers[i];
                if (c.isEnabledAndActive) Call(c, CallPoint.OnPhysicsStep);
            }
            Physics.Step(Clock.FixedStep);
            Time.EndPhysicsStep();
        }
        // Capped with whole steps still owed: drop them (and the fraction) rather than carry a debt into later frames.
        if (accumulator >= Clock.FixedStep - 1e-9) accumulator = 0;
    }
}
