using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.Scheduling;

/// <summary>A running timed sequence, owned by a component. It ends with its component and when the object is switched off.</summary>
public sealed class Sequence
{
    internal Sequence(Component owner, IEnumerator<Wait> routine)
    {
        Owner = owner;
        Routine = routine;
    }

    /// <summary>The component that started it; it stops with that component.</summary>
    public Component Owner { get; }
    internal IEnumerator<Wait> Routine { get; }
    internal double ResumeAt { get; set; }
    internal bool ResumeRealtime { get; set; }
    internal long ResumeFrame { get; set; }

    /// <summary>True until the sequence ends, is stopped, or its component is switched off or removed.</summary>
    public bool IsRunning { get; internal set; } = true;
}
