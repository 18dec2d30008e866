using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Physics;

namespace Cannonfall.Shooting;

/// <summary>
/// The explosive ball. It does not wait for a hit: 0.05 s after its first frame it shows its blast effect,
/// and from 0.15 s it throws every rigid body within <see cref="explosionRadius"/> away from itself, once a
/// frame, until it is removed 0.75 s after the first blast that found a body. Its own body is always within
/// reach, so a ball that finds nothing else is still removed on time (about 0.9 s after its spawn).
/// All fields come from the ball template; the code sets none of them.
/// </summary>
public sealed class RedCannon : Component
{
    /// <summary>Strength of the explosion impulse (impulse mode: a change of momentum, newton seconds at the centre).</summary>
    public float explosionForce;

    /// <summary>Radius of the blast sphere in world units; also the reach of the impulse, which falls to zero there.</summary>
    public float explosionRadius;

    /// <summary>Upward modifier: how far below the ball the impulse seems to come from, so bodies are lifted as well as pushed.</summary>
    public float upForce;

    /// <summary>The flash and sparks, a child of the ball. Off on start, on from 0.05 s.</summary>
    public SceneObject? blastEffect;

    // Reused by every blast; each ball has its own, never copied with a template.
    private readonly List<Collider> inReach = [];

    protected override void BeforeFirstFrame()
    {
        blastEffect?.SetActive(false);
    }

    /// <summary>
    /// Requests both delayed calls again in every frame, on purpose: from 0.05 s the effect call and from 0.15 s
    /// the blast then run about once a frame, so a body that stays in reach is pushed in every frame, not once.
    /// </summary>
    protected override void OnFrame()
    {
        CallLater(nameof(BlastEffect), 0.05f);
        CallLater(nameof(Explode), 0.15f);
    }

    private void BlastEffect()
    {
        blastEffect?.SetActive(true);
    }

    private void Explode()
    {
        Vector3 centre = Transform.Position;
        inReach.Clear();
        Physics.CollidersInSphere(centre, explosionRadius, inReach);
        for (int i = 0; i < inReach.Count; i++)
        {
            // Only a body on the collider's own object counts; a collider whose body sits on a parent is skipped.
            PhysicsBody? body = inReach[i].SceneObject.GetComponent<PhysicsBody>();
            if (body is null) continue;
            body.AddExplosionForce(explosionForce, centre, explosionRadius, upForce, ForceMode.Impulse);
            // Every blast that finds a body asks again; the earliest pending removal wins.
            Destroy(SceneObject, 0.75f);
        }
        inReach.Clear();
    }
}
