using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.Tests.Fixtures;

/// <summary>Throws from the lifecycle call named by <see cref="throwIn"/>, every time it is called.</summary>
public sealed class Faulty : Component
{
    public string throwIn = "Update";

    private void MaybeThrow(string call)
    {
        if (call == throwIn) throw new InvalidOperationException($"faulty {call}");
    }

    protected internal override void Awake() => MaybeThrow("Awake");
    protected internal override void OnEnable() => MaybeThrow("OnEnable");
    protected internal override void Start() => MaybeThrow("Start");
    protected internal override void FixedUpdate() => MaybeThrow("FixedUpdate");
    protected internal override void Update() => MaybeThrow("Update");
    protected internal override void OnDisable() => MaybeThrow("OnDisable");
    protected internal override void OnDestroy() => MaybeThrow("OnDestroy");
}
