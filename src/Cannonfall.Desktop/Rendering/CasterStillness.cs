using System.Numerics;
using System.Runtime.InteropServices;

namespace Cannonfall.Desktop.Rendering;

/// <summary>
/// Which shadow casters hold still, so the shadow maps can keep them in a layer drawn once. A caster counts as moving
/// from the frame it first shows up or its world transform changes until it has kept that transform for
/// <see cref="StillFrames"/> frames in a row; casters are told apart by reference. Casters no longer seen are
/// forgotten once they outnumber those seen, so a scene reloaded every wave does not grow the table.
/// </summary>
internal sealed class CasterStillness
{
    /// <summary>Frames a caster must keep its place before it counts as still: a piece that comes to rest after a hit
    /// joins the still layer once, not every time it settles by a hair.</summary>
    public const int StillFrames = 30;

    private readonly Dictionary<object, Track> tracks = new(256, ReferenceEqualityComparer.Instance);
    private int frame;
    private int seen;

    /// <summary>Casters remembered, seen this frame or not.</summary>
    public int Remembered => tracks.Count;

    /// <summary>Starts a frame: every caster drawn in it is then passed to <see cref="IsMoving"/> once.</summary>
    public void BeginFrame()
    {
        if (tracks.Count > 2 * seen + 64)
            foreach (KeyValuePair<object, Track> e in tracks)
                if (e.Value.Seen != frame) tracks.Remove(e.Key);
        frame++;
        seen = 0;
    }

    /// <summary>Whether <paramref name="caster"/>, now at <paramref name="world"/>, moved within the last
    /// <see cref="StillFrames"/> frames (one not seen before counts as moved).</summary>
    public bool IsMoving(object caster, in Matrix4x4 world)
    {
        ref Track t = ref CollectionsMarshal.GetValueRefOrAddDefault(tracks, caster, out bool known);
        if (!known || t.World != world)
        {
            t.World = world;
            t.StillFor = 0;
        }
        else if (t.StillFor < StillFrames) t.StillFor++;
        if (t.Seen != frame) seen++;
        t.Seen = frame;
        return t.StillFor < StillFrames;
    }

    private struct Track
    {
        public Matrix4x4 World;
        public int StillFor;
        public int Seen;
    }
}
