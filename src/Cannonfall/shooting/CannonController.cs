using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Physics;
using Cannonfall.Engine.Rendering;
using Cannonfall.Engine.Scheduling;
using Cannonfall.Flow;
using Cannonfall.Platform;

namespace Cannonfall.Shooting;

/// <summary>
/// The cannon. Every frame in which play is open (no flag of the game manager set, and the scene is
/// "Level1") the aim target follows the pointer over the aim plane z = 0; on the frame the pointer goes
/// down the cannon turns, flashes, recoils, spends a ball, buzzes, plays a shot sound and launches a copy of
/// a random ball template from the muzzle with the impulses <see cref="ballforce"/> x (target - muzzle) and
/// (0, 4, 0). Each ball is removed 3 s after its spawn.
///
/// The budget is never checked before a shot: a shot at 0 leaves -1, and the ground check turns that into a
/// loss. Holding the pointer fires nothing more; only the frame it goes down fires.
/// </summary>
public sealed class CannonController : Component
{
    private const string GameScene = "Level1";
    private const int BudgetOnStart = 10;
    private const float FlashSeconds = 0.5f;
    private const float RecoilHoldSeconds = 0.25f;
    private const float AimImpulseScale = 2.25f;
    private static readonly Vector3 LiftImpulse = new(0f, 4f, 0f);
    private const float BallLifetime = 3f;
    /// <summary>Model "cannonmodel1" is built with its barrel off its forward axis; this extra turn about its own x lines it up.</summary>
    private const float Model1ExtraTurn = 210f;

    /// <summary>
    /// The ball budget, shared by the whole process: 15 before the first cannon starts, 10 when a cannon
    /// starts, -1 per shot with no lower bound, 10 again after a won wave (the ground check). It survives a
    /// scene load, so components created in a new wave before the cannon starts see what the last wave left.
    /// </summary>
    public static int totalBalls = 15;

    /// <summary>Ball templates; each shot copies one drawn at random. Each needs a rigid body and the tag "cannon" or "redCannon".</summary>
    public SceneObject[] cannon = [];

    /// <summary>The muzzle: balls spawn at its world position and the aim vector starts there.</summary>
    public SceneObject? firePoint;

    /// <summary>The muzzle flash, switched on for 0.5 s after each shot.</summary>
    public SceneObject? cannonparticle;

    /// <summary>Recoil speed in world units per second, times the frame time of the frame that moves.</summary>
    public float recoilForce;

    /// <summary>Scale of the aim impulse; 2.25 from start on, whatever the scene gives.</summary>
    public float ballforce;

    /// <summary>The aim target: the pointer moves it over the aim plane, keeping its own depth, and shots aim at it.</summary>
    public Transform? ballTarget;

    /// <summary>Length of the last tap gesture in pixels (the tap mode).</summary>
    public float magnitude;

    private string sceneName = "";

    /// <summary>The aim plane z = 0.</summary>
    private readonly InfinitePlane plane = new(Vector3.UnitZ, 0f);

    // The gesture modes' state and gains (tap and swipe shots); nothing in the per-frame gate reads them.
    internal Vector2 startpos;
    internal Vector2 endpos;
    internal Vector2 direction;
    internal float touchtimestart;
    internal float touchtimefinish;
    internal float timeinterval;
    internal float throwForceInX = 1f;
    internal float throwForceInY = 1f;
    internal float throwForceInZ = 50f;

    protected override void BeforeFirstFrame()
    {
        sceneName = Runtime.ActiveSceneName;
        if (cannonparticle.Exists()) cannonparticle.SetActive(false);
        totalBalls = BudgetOnStart;
        ballforce = AimImpulseScale;
        throwForceInZ = 200f;
    }

    /// <summary>The gate: aims and fires only while play is open.</summary>
    protected override void OnFrame()
    {
        GameManager? manager = GameManager.instance;
        if (!manager.Exists())
        {
            Log.WarningOnce("CannonController: no GameManager is registered; the cannon neither aims nor fires");
            return;
        }
        if (manager.isShopOpen || manager.winPanelOn || manager.losePanelOn || manager.isRewardOpen) return;
        if (sceneName != GameScene) return;
        RayShoot();
    }

    /// <summary>One frame of aiming and, on a press, one shot.</summary>
    public void RayShoot()
    {
        if (!MainCamera(out Camera? camera)) return;
        if (!ballTarget.Exists() || !firePoint.Exists())
        {
            Log.WarningOnce("CannonController: ballTarget or firePoint is not set; the cannon cannot aim");
            return;
        }

        Ray ray = camera.RayFromScreen(Input.PointerPosition);
        if (plane.Raycast(ray, out float enter))
        {
            Vector3 hit = ray.GetPoint(enter);
            ballTarget.Position = new Vector3(hit.X, hit.Y, ballTarget.Position.Z);
        }

        // Not normalised: a target farther from the muzzle gives a stronger shot. Taken before this frame's
        // turn and recoil move the muzzle.
        Vector3 aim = ballTarget.Position - firePoint.Transform.Position;

        if (Input.PointerWentDown) Fire(aim, firePoint.Transform);
    }

    private void Fire(Vector3 aim, Transform muzzle)
    {
        LookAtMouse();
        StartSequence(CannonParticle(FlashSeconds));
        totalBalls--;
        StartSequence(RecoilEffect(RecoilHoldSeconds));
        Runtime.Services.GetOrAdd<IVibration>(() => new RecordingVibration()).Vibrate();

        SoundManager? sound = SoundManager.instance;
        if (sound.Exists()) sound.CannonShootAudio();
        else Log.WarningOnce("CannonController: no SoundManager is registered; the shot is silent");

        if (cannon.Length == 0)
        {
            Log.WarningOnce("CannonController: the cannon array is empty; no ball is launched");
            return;
        }
        SceneObject? template = cannon[Random.Range(0, cannon.Length)];
        if (!template.Exists())
        {
            Log.WarningOnce("CannonController: a ball template in the cannon array is missing; no ball is launched");
            return;
        }

        // Read again after the turn and the recoil: a fire point that rides on the gun has moved by now.
        SceneObject ball = Spawn(template, muzzle.Position, Quaternion.Identity);
        // Templates wait switched off in the scene; the copy flies.
        ball.SetActive(true);
        PhysicsBody? body = ball.GetComponent<PhysicsBody>();
        if (body is not null)
        {
            body.AddForce(aim * ballforce, ForceMode.Impulse);
            body.AddForce(LiftImpulse, ForceMode.Impulse);
        }
        else
        {
            Log.WarningOnce($"CannonController: ball template \"{template.Name}\" has no PhysicsBody; the ball is not launched");
        }
        Destroy(ball, BallLifetime);
    }

    /// <summary>
    /// Turns the cannon toward the pointer: its forward axis points at the world point on the ray through
    /// the bottom edge of the screen below the pointer, as deep in front of the camera as the pointer is
    /// high in pixels. Model "cannonmodel1" then turns 210 degrees about its own x axis; "cannonmodel2"
    /// needs no extra turn.
    /// </summary>
    public void LookAtMouse()
    {
        if (!MainCamera(out Camera? camera)) return;
        Vector2 pointer = Input.PointerPosition;
        Vector3 world = camera.ScreenToWorld(new Vector3(pointer.X, 0f, pointer.Y));
        Transform.LookAt(world, Vector3.UnitY);
        if (SceneObject.CompareTag("cannonmodel1")) Transform.Rotate(Model1ExtraTurn, 0f, 0f);
        else if (SceneObject.CompareTag("cannonmodel2")) Transform.Rotate(0f, 0f, 0f);
    }

    /// <summary>The muzzle flash: on now, off <paramref name="t"/> seconds of game time later. A newer shot's
    /// flash does not extend an older one: the older sequence still switches it off on time.</summary>
    private IEnumerator<Wait> CannonParticle(float t)
    {
        if (cannonparticle.Exists()) cannonparticle.SetActive(true);
        yield return Wait.Seconds(t);
        if (cannonparticle.Exists()) cannonparticle.SetActive(false);
    }

    /// <summary>
    /// The recoil: back along world -z by <see cref="recoilForce"/> x this frame's time, a hold of
    /// <paramref name="t"/> seconds, then forward by <see cref="recoilForce"/> x the frame time of the frame
    /// the hold ends in. The cannon comes back exactly only when those two frame times are equal.
    /// </summary>
    private IEnumerator<Wait> RecoilEffect(float t)
    {
        Transform.Position += new Vector3(0f, 0f, -1f) * (recoilForce * Time.DeltaTime);
        yield return Wait.Seconds(t);
        Transform.Position += new Vector3(0f, 0f, 1f) * (recoilForce * Time.DeltaTime);
    }

    private bool MainCamera([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Camera? camera)
    {
        camera = Camera.Main(Runtime);
        if (camera is not null) return true;
        Log.WarningOnce("CannonController: no main camera; the cannon cannot aim");
        return false;
    }
}
