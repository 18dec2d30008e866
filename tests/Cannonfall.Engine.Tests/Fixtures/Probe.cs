using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.Tests.Fixtures;

/// <summary>
/// Writes "LABEL:Call" to the world's <see cref="Journal"/> for every lifecycle call (LABEL is <see cref="label"/>,
/// or the object's name). Hooks let a test act from inside a call. Open so that ordered variants can derive.
/// </summary>
public class Probe : Component
{
    public string label = "";

    [NonSerialized] public Action<Probe>? onAwake;
    [NonSerialized] public Action<Probe>? onStart;
    [NonSerialized] public Action<Probe>? onUpdate;
    [NonSerialized] public Action<Probe>? onFixedUpdate;
    [NonSerialized] public Action<Probe>? onDisable;
    [NonSerialized] public Action<Probe>? onDestroy;

    public string Label => label.Length > 0 ? label : GameObject.Name;

    public Journal Journal => Runtime.Services.Get<Journal>() ?? throw new InvalidOperationException("the world has no journal");

    private void Note(string call) => Journal.Add($"{Label}:{call}");

    protected internal override void Awake() { Note("Awake"); onAwake?.Invoke(this); }
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() { Note("Start"); onStart?.Invoke(this); }
    protected internal override void FixedUpdate() { Note("FixedUpdate"); onFixedUpdate?.Invoke(this); }
    protected internal override void Update() { Note("Update"); onUpdate?.Invoke(this); }
    protected internal override void OnDisable() { Note("OnDisable"); onDisable?.Invoke(this); }
    protected internal override void OnDestroy() { Note("OnDestroy"); onDestroy?.Invoke(this); }
}

[ExecutionOrder(-100)]
public sealed class EarlyProbe : Probe;

[ExecutionOrder(100)]
public sealed class LateProbe : Probe;
