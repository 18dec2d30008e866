using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Cannonfall.Engine.Physics;

/// <summary>
/// Which pairs of solid colliders are touching, by our own measure rather than Jitter's. Jitter begins and ends a
/// contact whenever its contact points come and go: for a body in continuous mode the first one is a predicted
/// contact a centimetre or three short of the surface, and while a box settles (or shrinks, so a gap opens under it)
/// the points can all lapse and form again several times without the box ever leaving the floor. Passed on as they
/// come, each of those would be a fresh collision. Here a pair starts touching at Jitter's first begin and keeps
/// touching for as long as Jitter holds a contact for it or the gap between the two shapes stays within
/// <see cref="ContactMargin"/>; only a gap beyond the margin at the end of <see cref="StepsApartToPart"/> steps in a
/// row parts it, and the next begin after that is a new collision.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Gap in metres up to which two shapes still count as touching. A continuous body's first contact comes
    /// 1.5 to 3.5 cm before it reaches the floor, and a piece's shrink opens half a centimetre under it. Over 240 drops
    /// of a piece-sized box (0.05 to 2 m, flat and tilted, both modes, shrinking or not) a margin of 1 cm still counted
    /// 44 of them more than once, 2 cm 7, 3 cm none; 5 cm leaves room. A bounce that clears it is a new landing.</summary>
    internal const float ContactMargin = 0.05f;

    /// <summary>Steps in a row a pair must end beyond the margin to part: apart for one whole step, not just at the
    /// end of one.</summary>
    internal const int StepsApartToPart = 2;

    /// <summary>Solid pairs in contact, each with the number of steps in a row that ended with it beyond the margin
    /// and no contact from Jitter.</summary>
    private readonly ColliderPairs<int> touching = new(64);

    /// <summary>Notes that Jitter began a contact between two solid colliders; true when the pair was not touching
    /// before, so the contact is a new collision.</summary>
    private bool BeginTouching(Collider a, Collider b)
    {
        int i = touching.Find(a, b);
        if (i >= 0)
        {
            touching.Entries[i].Value = 0;
            return false;
        }
        touching.Add(a, b, 0);
        return true;
    }

    /// <summary>After the step: parts the pairs that have been clear of each other long enough. A pair of bodies that
    /// neither moved in the step keeps its state; a pair Jitter still holds a contact for is touching.</summary>
    private void TrackSeparations()
    {
        Span<ColliderPairs<int>.Entry> pairs = touching.Entries;
        for (int i = pairs.Length - 1; i >= 0; i--)
        {
            ref ColliderPairs<int>.Entry p = ref pairs[i];
            RigidBodyShape a = p.A.shape!, b = p.B.shape!;
            if (!a.RigidBody.IsActive && !b.RigidBody.IsActive) continue;
            ulong ida = a.ShapeId, idb = b.ShapeId;
            if (world.GetArbiter(Math.Min(ida, idb), Math.Max(ida, idb), out _) || !Apart(a, b))
            {
                p.Value = 0;
                continue;
            }
            if (++p.Value < StepsApartToPart) continue;
            touching.RemoveAt(i);
            pairs = touching.Entries;
        }
    }

    /// <summary>Whether the gap between two shapes is wider than <see cref="ContactMargin"/>. Their world boxes
    /// settle most cases (a gap between the boxes is no wider than the one between the shapes); closer than that, the
    /// shapes' own distance decides.</summary>
    private static bool Apart(RigidBodyShape a, RigidBodyShape b)
    {
        JBoundingBox ba = a.WorldBoundingBox, bb = b.WorldBoundingBox;
        JVector below = ba.Min - bb.Max, above = bb.Min - ba.Max;
        float boxGap = MathF.Max(MathF.Max(MathF.Max(below.X, above.X), MathF.Max(below.Y, above.Y)), MathF.Max(below.Z, above.Z));
        if (boxGap > ContactMargin) return true;
        ref RigidBodyData da = ref a.RigidBody.Data;
        ref RigidBodyData db = ref b.RigidBody.Data;
        return NarrowPhase.Distance(a, b, da.Orientation, db.Orientation, da.Position, db.Position, out _, out _, out _, out float gap)
            && gap > ContactMargin;
    }
}
