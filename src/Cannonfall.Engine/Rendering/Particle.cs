using System.Numerics;
using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.Rendering;

/// <summary>
/// One live particle of a <see cref="ParticleEmitter"/>, in world space. <see cref="Size"/> (world units across)
/// and <see cref="Color"/> are the values for this frame, worked out from its age by the emitter.
/// </summary>
public struct Particle
{
    /// <summary>World position, metres.</summary>
    public Vector3 Position;
    /// <summary>World velocity, metres per second.</summary>
    public Vector3 Velocity;
    /// <summary>Seconds of game time since it was emitted.</summary>
    public float Age;
    /// <summary>Size across this frame, world units.</summary>
    public float Size;
    /// <summary>Colour this frame.</summary>
    public Color Color;
}
