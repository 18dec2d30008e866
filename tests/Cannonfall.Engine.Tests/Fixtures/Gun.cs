using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.Tests.Fixtures;

/// <summary>A component with one field of every kind a copy has to handle.</summary>
public sealed class Gun : Component
{
    public int rounds = 6;
    [SceneState] private float spread = 1f;
    /// <summary>Working state: what the gun has aimed at so far (private and not scene state, so a copy starts with its own).</summary>
    private List<string> aimedAt = [];
    public string title = "";
    public SceneObject? muzzle;
    public Transform? target;
    public Probe? sight;
    public SceneObject[] parts = [];
    public int[] charges = [];
    public List<Transform> waypoints = [];

    /// <summary>Shots fired by this gun; working state behind a property, so not copied.</summary>
    public int ShotsFired { get; private set; }

    /// <summary>Code listeners belong to the object they were added to, not to its copies.</summary>
    public event Action? Fired;

    public float Spread => spread;
    public IReadOnlyList<string> AimedAt => aimedAt;
    public bool HasListeners => Fired is not null;

    public void SetSpread(float value) => spread = value;

    public void AimAt(string what) => aimedAt.Add(what);

    public void Fire()
    {
        ShotsFired++;
        Fired?.Invoke();
    }
}
