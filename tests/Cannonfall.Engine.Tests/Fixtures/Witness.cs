using Cannonfall.Engine.Physics;
using Cannonfall.Engine.Scheduling;
using Cannonfall.Engine.UI;

namespace Cannonfall.Engine.Tests.Fixtures;

/// <summary>
/// A probe that also journals a method for buttons to bind ("LABEL:Pressed"), a delayed call ("LABEL:Delayed"),
/// a timed sequence ("LABEL:Sequence") and its trigger and collision reports ("LABEL:Trigger OTHER"). The timer
/// entries say where the object's rectangle is, if it has one, so a test can tell them from the tween phase.
/// </summary>
public sealed class Witness : Probe
{
    public Action<Witness>? onPressed;

    public void Pressed()
    {
        Journal.Add($"{Label}:Pressed");
        onPressed?.Invoke(this);
    }

    public void Delayed() => Journal.Add($"{Label}:Delayed{SlideSoFar}");

    /// <summary>Waits <paramref name="seconds"/> of game time, then journals.</summary>
    public IEnumerator<Wait> Sequence(float seconds)
    {
        yield return Wait.Seconds(seconds);
        Journal.Add($"{Label}:Sequence{SlideSoFar}");
    }

    protected internal override void OnTriggerEntered(Collider other) => Journal.Add($"{Label}:Trigger {other.SceneObject.Name}");

    protected internal override void OnContactBegan(Collision collision) => Journal.Add($"{Label}:Collision {collision.SceneObject.Name}");

    private string SlideSoFar => GetComponent<RectTransform>() is { } rect ? $" at x={rect.anchoredPosition.X}" : "";
}
