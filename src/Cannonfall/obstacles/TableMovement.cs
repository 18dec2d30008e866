using System.Numerics;
using Cannonfall.Engine.Core;

namespace Cannonfall.Obstacles;

/// <summary>
/// Swings an object back and forth between two world points. The phase follows the application's running
/// time, not the wave, so a new wave finds the object somewhere in its swing; the position is set outright
/// every frame, overwriting whatever else moved the object.
/// </summary>
public sealed class TableMovement : Component
{
    /// <summary>One end of the swing, world coordinates.</summary>
    public Vector3 pos1;

    /// <summary>The other end.</summary>
    public Vector3 pos2;

    /// <summary>Legs per second; a leg is the travel from one end to the other.</summary>
    public float moveSpeed;

    protected override void OnFrame()
    {
        float t = (float)Time.RunningTime * moveSpeed;
        Transform.Position = pos1 + (pos2 - pos1) * PingPong(t);
    }

    /// <summary>Climbs from 0 to 1 over one unit of <paramref name="t"/> and falls back over the next.</summary>
    internal static float PingPong(float t)
    {
        float r = t - 2f * MathF.Floor(t / 2f);
        if (r < 0f || r >= 2f) r = 0f;
        return r <= 1f ? r : 2f - r;
    }
}
