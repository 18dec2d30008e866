using System.Numerics;
using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.Rendering;

/// <summary>
/// A particle effect: a burst of <see cref="burstCount"/> particles when the object becomes active, and
/// <see cref="rate"/> more per second while <see cref="looping"/>. Particles fly out from the object within
/// <see cref="spreadAngle"/> degrees of its +z (180 for all round), fall with <see cref="gravity"/>, and fade
/// from <see cref="startColor"/> to <see cref="endColor"/> over their life. (Public surface fixed; simulation being built.)
/// </summary>
public sealed class ParticleEmitter : Component
{
    public int burstCount = 20;
    public bool looping;
    public float rate;
    public float minSpeed = 1f;
    public float maxSpeed = 3f;
    public float lifetime = 0.8f;
    public float startSize = 0.15f;
    public float endSize = 0.02f;
    public Color startColor = Color.White;
    public Color endColor = new(1, 1, 1, 0);
    public float gravity = 9.81f;
    public float spreadAngle = 180f;
    public Vector3 offset;
}
