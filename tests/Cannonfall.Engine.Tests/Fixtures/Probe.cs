using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.Tests.Fixtures;

/// <summary>
/// Writes "LABEL:Call" to the world's <see cref="Journal"/> for every lifecycle call (LABEL is <see cref="label"/>,
/// or the object's name). Hooks let a test act from inside a call. Open so that ordered variants can derive.
/// </summary>
public class Probe : Component
{
    public string label = "";

    public Action<Probe>? onCreated;
    public Action<Probe>? onFirstFrame;
    public Action<Probe>? onFrame;
    public Action<Probe>? onPhysicsStep;
    public Action<Probe>? onDisabled;
    public Action<Probe>? onRemoved;

    public string Label => label.Length > 0 ? label : SceneObject.Name;

    public Journal Journal => Runtime.Services.Get<Journal>() ?? throw new InvalidOperationException("the world has no journal");

    private void Note(string call) => Journal.Add($"{Label}:{call}");

    protected internal override void OnCreated() { Note("OnCreated"); onCreated?.Invoke(this); }
    protected internal override void OnEnabled() => Note("OnEnabled");
    protected internal override void BeforeFirstFrame() { Note("BeforeFirstFrame"); onFirstFrame?.Invoke(this); }
    protected internal override void OnPhysicsStep() { Note("OnPhysicsStep"); onPhysicsStep?.Invoke(this); }
    protected internal override void OnFrame() { Note("OnFrame"); onFrame?.Invoke(this); }
    protected internal override void OnDisabled() { Note("OnDisabled"); onDisabled?.Invoke(this); }
    protected internal override void OnRemoved() { Note("OnRemoved"); onRemoved?.Invoke(this); }
}

[ExecutionOrder(-100)]
public sealed class EarlyProbe : Probe;

[ExecutionOrder(100)]
public sealed class LateProbe : Probe;
