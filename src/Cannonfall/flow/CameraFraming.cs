using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Rendering;
using Cannonfall.Engine.UI;

namespace Cannonfall.Flow;

/// <summary>
/// Keeps a box of the world (the menu's cannon and table) whole and in view at every window shape, in the band of the
/// window between two interface elements: below <see cref="above"/>'s lower edge and above <see cref="below"/>'s upper
/// edge (the whole height where one is not set or not shown), <see cref="margin"/> in from each side of the band and of
/// the window. It moves its camera's object along the camera's own view and up axes, as near as that allows, and keeps
/// the rotation and the field of view; it works again whenever the window or the band changes.
/// </summary>
public sealed class CameraFraming : Component
{
    /// <summary>The middle of the box to keep in view, in world coordinates.</summary>
    public Vector3 center;

    /// <summary>The box's full size along the world axes, in metres.</summary>
    public Vector3 size = Vector3.One;

    public RectTransform? above;
    public RectTransform? below;

    /// <summary>Part of the band's height and of the window's width kept clear at each side.</summary>
    public float margin = 0.04f;

    private (int W, int H, float Bottom, float Top) fitted;
    private Camera? camera;

    protected override void BeforeFirstFrame()
    {
        camera = GetComponent<Camera>();
        if (camera is null) Log.WarningOnce($"CameraFraming on \"{SceneObject.Path}\" has no camera to place");
    }

    protected override void OnFrame()
    {
        if (!camera.Exists()) return;
        int w = Runtime.Screen.Width, h = Runtime.Screen.Height;
        float top = above.Exists() && above.IsLaidOut ? above.ScreenRect.Y / h : 1f;
        float bottom = below.Exists() && below.IsLaidOut ? below.ScreenRect.YMax / h : 0f;
        var now = (w, h, bottom, top);
        if (now == fitted) return;
        fitted = now;
        if (Place(Transform.Rotation, camera.fieldOfView, w / (float)h, center, size, bottom, top, margin) is { } at) Transform.Position = at;
    }

    /// <summary>
    /// Where a camera of this rotation, vertical field of view (degrees) and aspect (width over height) stands to show the
    /// box whole between viewport heights <paramref name="bottom"/> and <paramref name="top"/> (0 to 1, from the bottom),
    /// as near as it can, centred in the band; null when the band has no height.
    /// </summary>
    public static Vector3? Place(Quaternion rotation, float fieldOfView, float aspect, Vector3 center, Vector3 size, float bottom, float top, float margin)
    {
        float band = top - bottom;
        if (!(band > 0f) || !(aspect > 0f)) return null;
        bottom += band * margin;
        top -= band * margin;
        float yb = bottom * 2f - 1f, yt = top * 2f - 1f, side = 1f - 2f * margin;
        float t = MathF.Tan(fieldOfView * MathEx.DegToRad * 0.5f);
        Quaternion toCamera = Quaternion.Inverse(rotation);
        Span<Vector3> q = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f) * size;
            q[i] = Vector3.Transform(corner, toCamera);
        }

        // Every corner in front of the camera and within the window's sides.
        float near = 0f;
        foreach (Vector3 c in q) near = MathF.Max(near, MathF.Max(0.5f - c.Z, MathF.Abs(c.X) / (t * aspect * side) - c.Z));
        // The band's room for the box grows with the distance; find the nearest distance at which it fits.
        float far = near + 1f;
        while (Room(q, far, t, yb, yt).Room < 0f && far < near + 1e5f) far = near + (far - near) * 2f;
        float lo = near, hi = far;
        if (Room(q, lo, t, yb, yt).Room < 0f)
        {
            for (int i = 0; i < 40; i++)
            {
                float mid = (lo + hi) * 0.5f;
                if (Room(q, mid, t, yb, yt).Room >= 0f) hi = mid;
                else lo = mid;
            }
            lo = hi;
        }
        (_, float up) = Room(q, lo, t, yb, yt);
        return center - Vector3.Transform(Vector3.UnitZ, rotation) * lo + Vector3.Transform(Vector3.UnitY, rotation) * up;
    }

    /// <summary>At distance <paramref name="d"/>, how far the camera can move up and still have every corner in the band
    /// (below 0: it cannot), and the middle of that range.</summary>
    private static (float Room, float Up) Room(ReadOnlySpan<Vector3> q, float d, float t, float yb, float yt)
    {
        float least = float.MinValue, most = float.MaxValue;
        foreach (Vector3 c in q)
        {
            least = MathF.Max(least, c.Y - yt * t * (c.Z + d));
            most = MathF.Min(most, c.Y - yb * t * (c.Z + d));
        }
        return (most - least, (least + most) * 0.5f);
    }
}
