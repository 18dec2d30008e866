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

    public Component Owner { get; }
    internal IEnumerator<Wait> Routine { get; }
    internal double ResumeAt { get; set; }
    internal bool ResumeRealtime { get; set; }
    internal long ResumeFrame { get; set; }

    public bool IsRunning { get; internal set; } = true;
}
