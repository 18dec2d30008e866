/*
 * Checks that a vibration request on the desktop is counted and, if there is a main camera, shown
 * as a brief turn of that camera. Three tests build a bare runtime and step it by hand, so the
 * jolt can be measured frame by frame. The last one runs the real level with its own service
 * registered and reads the counter after two shots.
 */
using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Hosting;
using Cannonfall.Engine.Rendering;
using Cannonfall.Platform;
using Cannonfall.Tests.Support;

namespace Cannonfall.Tests.Shooting;

public sealed class VibrationTests : IDisposable
{
    private readonly HeadlessHost host = new(new HeadlessOptions { ComponentAssemblies = [GameAssembly.Assembly] });

    public void Dispose() => host.Dispose();

    private SceneObject MainCamera()
    {
        SceneObject camera = host.Runtime.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.Position = new Vector3(0f, 3f, -10f);
        camera.Transform.EulerAngles = new Vector3(11f, 0f, 0f);
        camera.AddComponent<Camera>();
        return camera;
    }

    /// <summary>
    /// The dot product of two unit quaternions is the cosine of half the angle between them, hence
    /// the doubling: 0.5 gives 2 × 60 = 120 degrees. Abs is needed because q and -q are the same
    /// rotation, and Clamp because rounding just above 1 would make Acos return NaN.
    /// </summary>
    private static float Degrees(Quaternion a, Quaternion b)
        => 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * MathEx.RadToDeg;

    [Fact]
    public void On_the_desktop_a_request_jolts_the_camera_briefly_and_leaves_it_as_it_was()
    {
        SceneObject camera = MainCamera();
        Quaternion rest = camera.Transform.Rotation;
        Vector3 position = camera.Transform.Position;
        var vibration = new DesktopVibration(host.Runtime);

        vibration.Vibrate();
        float largest = 0f;
        // Keeps the peak over four frames, so the test does not depend on which frame turns
        // furthest.
        for (int i = 0; i < 4; i++)
        {
            host.Step();
            largest = MathF.Max(largest, Degrees(rest, camera.Transform.Rotation));
        }
        host.Step(10);

        Assert.Equal(1, vibration.Requests);
        Assert.InRange(largest, 0.2f, 1.5f);
        Assert.True(Degrees(rest, camera.Transform.Rotation) < 1e-3f);
        Assert.Equal(position, camera.Transform.Position);
        Assert.False(camera.GetComponent<CameraNudge>()!.IsRunning);
    }

    [Fact]
    public void A_turn_made_by_other_code_during_a_jolt_is_kept()
    {
        SceneObject camera = MainCamera();
        var vibration = new DesktopVibration(host.Runtime);
        vibration.Vibrate();
        host.Step(2);
        // Written two frames into the jolt. The exact comparison later fails if the nudge puts
        // back the old rotation or leaves part of its own turn behind.
        Quaternion turned = MathEx.FromEulerDegrees(new Vector3(11f, 30f, 0f));
        camera.Transform.Rotation = turned;
        host.Step(12);

        Assert.Equal(turned, camera.Transform.Rotation);
    }

    [Fact]
    public void Without_a_main_camera_a_request_is_only_counted()
    {
        var vibration = new DesktopVibration(host.Runtime);
        vibration.Vibrate();
        vibration.Vibrate();
        host.Step(3);
        Assert.Equal(2, vibration.Requests);
    }

    [Fact]
    public void A_shot_asks_the_registered_vibration_service()
    {
        using var level = new LevelHost();
        var vibration = new DesktopVibration(level.Runtime);
        // Registered before the taps, so that both shots reach the instance whose counter is read
        // below.
        level.Runtime.Services.Register<IVibration>(vibration);
        level.Step();

        level.Tap(level.TablePoint);
        level.Tap(level.TablePoint);

        Assert.Equal(2, vibration.Requests);
        Assert.NotNull(level.Camera.GetComponent<CameraNudge>());
    }
}
