using Cannonfall.Engine.Core;

namespace Cannonfall.Obstacles;

/// <summary>
/// Makes <see cref="NumObjects"/> copies of a template, one every <see cref="Interval"/> seconds, at its own
/// position and rotation and without a parent; the first copy comes in the first frame. A copy comes in the
/// first frame at which the timer has run below zero, and the overshoot is not carried over, so the spacing
/// is the shortest run of whole frames lasting longer than the interval.
/// </summary>
public sealed class SpawnObjects : Component
{
    public SceneObject? ObjectToSpawn;

    /// <summary>Seconds from one copy to the next.</summary>
    public float Interval;

    /// <summary>How many copies in all; compared with the count as a float, so 2.5 makes three.</summary>
    public float NumObjects;

    private float SpawnTimer;
    private int SpawnCounter;
    private bool reportedMissing;

    protected override void BeforeFirstFrame()
    {
        SpawnTimer = 0f;
        SpawnCounter = 0;
    }

    protected override void OnFrame()
    {
        if (!(NumObjects > SpawnCounter)) return;
        SpawnTimer -= Time.DeltaTime;
        if (SpawnTimer >= 0f) return;
        if (!ObjectToSpawn.Exists())
        {
            // Said once, and the message (a walk up the parents) not built again every frame after.
            if (!reportedMissing) Log.WarningOnce($"SpawnObjects on \"{SceneObject.Path}\" has nothing to copy");
            reportedMissing = true;
            return;
        }
        Spawn(ObjectToSpawn, Transform.Position, Transform.Rotation);
        SpawnTimer = Interval;
        SpawnCounter++;
    }
}
