using System.Numerics;
using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.Physics;

/// <summary>The rigid-body simulation under the engine. (Public surface fixed; Jitter2 world being built.)</summary>
public sealed class PhysicsWorld(GameRuntime runtime) : IDisposable
{
    internal GameRuntime Runtime { get; } = runtime;

    /// <summary>Whether <see cref="OverlapSphere"/> and <see cref="Raycast"/> see trigger volumes (default true).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Appends every collider touching the sphere to <paramref name="results"/>; returns how many.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results) { _ = center; _ = radius; _ = results; return 0; }

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit) { _ = origin; _ = direction; _ = maxDistance; hit = default; return false; }

    /// <summary>One fixed step: sync moved transforms into bodies, step, write poses back, deliver reports.</summary>
    internal void Step(float dt) { _ = dt; }

    public void Dispose() { }
}
