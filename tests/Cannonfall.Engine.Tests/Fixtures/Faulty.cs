/*
 * Passes the name of each lifecycle override to one shared check, which throws when that name
 * equals the chosen one, so a test picks the failing stage by setting a single field.
 */
using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.Tests.Fixtures;

/// <summary>Throws from the lifecycle call named by <see cref="throwIn"/>, every time it is called.</summary>
public sealed class Faulty : Component
{
    /// <summary>
    /// Compared exactly, case included, so text that matches no override name makes nothing throw.
    /// </summary>
    public string throwIn = "OnFrame";

    private void MaybeThrow(string call)
    {
        if (call == throwIn) throw new InvalidOperationException($"faulty {call}");
    }

    protected internal override void OnCreated() => MaybeThrow("OnCreated");
    protected internal override void OnEnabled() => MaybeThrow("OnEnabled");
    protected internal override void BeforeFirstFrame() => MaybeThrow("BeforeFirstFrame");
    protected internal override void OnPhysicsStep() => MaybeThrow("OnPhysicsStep");
    protected internal override void OnFrame() => MaybeThrow("OnFrame");
    protected internal override void OnDisabled() => MaybeThrow("OnDisabled");
    protected internal override void OnRemoved() => MaybeThrow("OnRemoved");
}
