using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Hosting;
using Cannonfall.Engine.Rendering;

namespace Cannonfall.Engine.Tests.Rendering;

/// <summary>
/// Camera math against cases worked out by hand. The window is 200 x 100 pixels (aspect 2) and the vertical field of
/// view 90 degrees, so a point at depth d spans x in [-2d, 2d] and y in [-d, d] across the view. Screen pixels have
/// the origin at the bottom left; the world is left-handed (x right, y up, z forward).
/// </summary>
public sealed class CameraMathTests : IDisposable
{
    private const float Tolerance = 1e-4f;
    private readonly HeadlessHost host = new(new HeadlessOptions { ScreenWidth = 200, ScreenHeight = 100 });

    public void Dispose() => host.Dispose();

    private Camera MakeCamera(Vector3 position, Vector3 euler = default)
    {
        SceneObject o = host.Runtime.CreateObject("Main Camera");
        o.Tag = Camera.MainCameraTag;
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        Camera camera = o.AddComponent<Camera>();
        camera.fieldOfView = 90f;
        camera.nearClipPlane = 0.5f;
        camera.farClipPlane = 100f;
        return camera;
    }

    public static TheoryData<float, float, float, float, float, float> Rays => new()
    {
        // yaw, screen x, screen y, expected direction (before normalising)
        { 0f, 100f, 50f, 0f, 0f, 1f },
        { 0f, 0f, 0f, -2f, -1f, 1f },
        { 0f, 200f, 100f, 2f, 1f, 1f },
        { 0f, 200f, 50f, 2f, 0f, 1f },
        // Turned to look along +x, the camera's right is -z: the bottom-left corner points towards +z.
        { 90f, 100f, 50f, 1f, 0f, 0f },
        { 90f, 0f, 0f, 1f, -1f, 2f },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void The_ray_through_a_screen_point_starts_on_the_near_plane_and_points_through_it(
        float yaw, float sx, float sy, float dx, float dy, float dz)
    {
        var position = new Vector3(1f, 2f, 3f);
        Camera camera = MakeCamera(position, new Vector3(0f, yaw, 0f));

        Ray ray = camera.RayFromScreen(new Vector2(sx, sy));

        Vector3 expected = Vector3.Normalize(new Vector3(dx, dy, dz));
        AssertClose(expected, ray.Direction);
        // The origin is where that direction crosses the near plane, 0.5 in front of the camera.
        float along = Vector3.Dot(ray.Origin - position, camera.Transform.Forward);
        Assert.Equal(0.5f, along, 4);
        AssertClose(Vector3.Zero, Vector3.Cross(ray.Origin - position, expected));
    }

    [Fact]
    public void Looking_straight_down_the_top_of_the_screen_points_forward()
    {
        Camera camera = MakeCamera(new Vector3(0f, 10f, 0f), new Vector3(90f, 0f, 0f));
        AssertClose(new Vector3(0f, -1f, 0f), camera.RayFromScreen(new Vector2(100f, 50f)).Direction);
        AssertClose(Vector3.Normalize(new Vector3(0f, -1f, 1f)), camera.RayFromScreen(new Vector2(100f, 100f)).Direction);
    }

    [Fact]
    public void Screen_to_world_at_a_depth_and_back()
    {
        Camera camera = MakeCamera(new Vector3(1f, 2f, 3f));
        // (150, 75) is three quarters across and up: at depth 10 that is half of 2 x 10 right and half of 10 up.
        Vector3 world = camera.ScreenToWorld(new Vector3(150f, 75f, 10f));
        AssertClose(new Vector3(11f, 7f, 13f), world);
        AssertClose(new Vector3(150f, 75f, 10f), camera.WorldToScreen(world));
        AssertClose(new Vector3(0.75f, 0.75f, 10f), camera.WorldToViewport(world));
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 50f)]
    [InlineData(0.1f, 0.9f, 3f)]
    [InlineData(1f, 0f, 0.7f)]
    [InlineData(-0.25f, 1.5f, 20f)]
    public void Viewport_to_world_and_back_is_the_identity_for_a_turned_camera(float vx, float vy, float depth)
    {
        Camera camera = MakeCamera(new Vector3(4f, 5f, -6f), new Vector3(15f, -30f, 10f));
        var viewport = new Vector3(vx, vy, depth);

        Vector3 world = camera.ViewportToWorld(viewport);

        AssertClose(viewport, camera.WorldToViewport(world), 1e-3f);
        Assert.Equal(depth, Vector3.Dot(world - camera.Transform.Position, camera.Transform.Forward), 3);
    }

    [Theory]
    [InlineData(0.2f, 0.7f, 0.5f, -1f)]
    [InlineData(0.2f, 0.7f, 100f, 1f)]
    [InlineData(0.9f, 0.1f, 12f, float.NaN)]
    public void The_view_and_projection_matrices_draw_a_point_where_the_picking_math_finds_it(float vx, float vy, float depth, float ndcZ)
    {
        Camera camera = MakeCamera(new Vector3(-3f, 1f, 2f), new Vector3(-10f, 40f, 0f));
        Vector3 world = camera.ViewportToWorld(new Vector3(vx, vy, depth));

        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), camera.ViewMatrix * camera.ProjectionMatrix(2f));
        Vector3 ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;

        Assert.Equal(vx * 2f - 1f, ndc.X, 3);
        Assert.Equal(vy * 2f - 1f, ndc.Y, 3);
        if (!float.IsNaN(ndcZ)) Assert.Equal(ndcZ, ndc.Z, 3);
        else Assert.InRange(ndc.Z, -1f, 1f);
    }

    [Fact]
    public void The_main_camera_is_the_active_one_tagged_MainCamera()
    {
        Camera tagged = MakeCamera(Vector3.Zero);
        host.Runtime.CreateObject("Other").AddComponent<Camera>();
        Assert.Same(tagged, Camera.Main(host.Runtime));
        tagged.SceneObject.SetActive(false);
        Assert.Null(Camera.Main(host.Runtime));
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = Tolerance)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
