using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.Tests.Fixtures;

/// <summary>A component with one field of every kind a copy has to handle.</summary>
public sealed class Gun : Component
{
    public int rounds = 6;
    private float spread = 1f;
    public string title = "";
    public SceneObject? muzzle;
    public Transform? target;
    public Probe? sight;
    public SceneObject[] parts = [];
    public int[] charges = [];
    public List<Transform> waypoints = [];

    [NonSerialized] public int shotsFired;

    /// <summary>Code listeners belong to the object they were added to, not to its copies.</summary>
    public event Action? Fired;

    public float Spread => spread;
    public bool HasListeners => Fired is not null;

    public void SetSpread(float value) => spread = value;

    public void Fire()
    {
        shotsFired++;
        Fired?.Invoke();
    }
}
