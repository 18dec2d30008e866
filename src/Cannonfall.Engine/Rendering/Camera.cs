using System.Numerics;
using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its object's +z. The main camera is the active one on the object
/// tagged "MainCamera". Screen points are pixels with the origin at the bottom left and y up; viewport
/// points run 0 to 1 the same way; the third number of a screen or viewport point is the depth in world
/// units in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>The tag of the main camera's object.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    /// <summary>Distance in front of the camera, in metres, where the view and the rays begin.</summary>
    public float nearClipPlane = 0.3f;
    /// <summary>Distance in front of the camera, in metres, beyond which nothing is drawn.</summary>
    public float farClipPlane = 500f;

    /// <summary>Top colour of the sky gradient drawn behind the scene.</summary>
    public Color skyTop = new(0.36f, 0.62f, 0.92f);
    /// <summary>Colour of the sky at the horizon.</summary>
    public Color skyHorizon = new(0.82f, 0.90f, 0.98f);

    /// <summary>
    /// The enabled camera on an active object tagged "MainCamera", if any; with several, the one enabled first
    /// (scene file order for a loaded scene). Answered from the runtime's list of enabled cameras, so the
    /// cannon and the renderer can ask every frame without walking the scene.
    /// </summary>
    public static Camera? Main(GameRuntime runtime)
    {
        List<Camera> cameras = runtime.EnabledCameras;
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i].SceneObject.CompareTag(MainCameraTag)) return cameras[i];
        return null;
    }

    /// <summary>Joins the runtime's list of enabled cameras (see <see cref="Main"/>).</summary>
    protected internal override void OnEnabled() => Runtime.EnabledCameras.Add(this);

    /// <summary>Leaves the runtime's list of enabled cameras.</summary>
    protected internal override void OnDisabled() => Runtime.EnabledCameras.Remove(this);

    private float Aspect => Runtime.Screen.Width / (float)Runtime.Screen.Height;
    private float TanHalf => MathF.Tan(fieldOfView * MathEx.DegToRad * 0.5f);

    /// <summary>The ray from the near plane through a screen point, in pixels from the bottom left.</summary>
    public Ray RayFromScreen(Vector2 screen) => RayFromViewport(new Vector2(screen.X / Runtime.Screen.Width, screen.Y / Runtime.Screen.Height));

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public Ray RayFromViewport(Vector2 viewport)
    {
        Vector3 local = new((viewport.X * 2f - 1f) * TanHalf * Aspect, (viewport.Y * 2f - 1f) * TanHalf, 1f);
        Quaternion rot = Transform.Rotation;
        Vector3 direction = Vector3.Normalize(Vector3.Transform(local, rot));
        Vector3 origin = Transform.Position + Vector3.Transform(local * nearClipPlane, rot);
        return new Ray(origin, direction);
    }

    /// <summary>The world point at screen pixel (x, y) and depth z in front of the camera.</summary>
    public Vector3 ScreenToWorld(Vector3 screen)
        => ViewportToWorld(new Vector3(screen.X / Runtime.Screen.Width, screen.Y / Runtime.Screen.Height, screen.Z));

    /// <summary>The world point at viewport x and y (0 to 1 across the view, from the bottom left) and depth z in metres in
    /// front of the camera.</summary>
    public Vector3 ViewportToWorld(Vector3 viewport)
    {
        Vector3 local = new((viewport.X * 2f - 1f) * TanHalf * Aspect * viewport.Z, (viewport.Y * 2f - 1f) * TanHalf * viewport.Z, viewport.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>Viewport x and y (0..1 across the view) and the depth in front of the camera.</summary>
    public Vector3 WorldToViewport(Vector3 world)
    {
        Vector3 local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        if (MathF.Abs(local.Z) < 1e-6f) local.Z = 1e-6f;
        float vx = (local.X / (local.Z * TanHalf * Aspect) + 1f) * 0.5f;
        float vy = (local.Y / (local.Z * TanHalf) + 1f) * 0.5f;
        return new Vector3(vx, vy, local.Z);
    }

    /// <summary>Screen x and y in pixels from the bottom left, and the depth in front of the camera (negative behind it).</summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        Vector3 v = WorldToViewport(world);
        return new Vector3(v.X * Runtime.Screen.Width, v.Y * Runtime.Screen.Height, v.Z);
    }

    /// <summary>World to view (camera at the origin looking along +z), System.Numerics row-vector form.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Matrix4x4 world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out Matrix4x4 view);
            return view;
        }
    }

    /// <summary>View to OpenGL clip space for a left-handed view (depth -1 at the near plane, +1 at the far plane), row-vector form.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        float f = 1f / TanHalf, n = nearClipPlane, far = farClipPlane;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + n) / (far - n), 1,
            0, 0, -2f * far * n / (far - n), 0);
    }
}
