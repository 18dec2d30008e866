using System.Globalization;
using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Input;
using Cannonfall.Engine.Physics;
using Cannonfall.Engine.Rendering;
using Cannonfall.Engine.Scheduling;
using Cannonfall.Flow;
using Cannonfall.Obstacles;
using Cannonfall.Platform;

namespace Cannonfall.Shooting;

/// <summary>
/// The cannon. Every frame in which play is open (the scene is "Level1" and no flag of the game manager is set)
/// it runs the way to shoot chosen for the run (<see cref="ShootModeChoice"/>, read on start), once:
/// <list type="bullet">
/// <item><see cref="RayShoot"/>, the default: the aim target follows the pointer over the aim plane z = 0; on the
/// frame the pointer goes down the cannon turns, flashes, recoils, spends a ball, buzzes, plays a shot sound and
/// launches a copy of a random ball template from the muzzle with the impulses <see cref="ballforce"/> x
/// (target - muzzle) and (0, 4, 0);</item>
/// <item><see cref="MouseShoot"/>, <see cref="TapShoot"/>, <see cref="SwipeShoot"/> and <see cref="TapShoot2"/>: the
/// pointer or touch gesture gives the ball a one-step force or a velocity (each operation says how).</item>
/// </list>
/// Balls are removed 3 s after their spawn, except where a mode says otherwise.
///
/// <see cref="RayShoot"/> never checks the budget before a shot: a shot at 0 leaves -1, and the ground check turns
/// that into a loss. The gesture and pointer modes refuse while <see cref="GroundCheck.outOfBalls"/> is set, except
/// <see cref="TapShoot2"/>, which spends no ball. Holding the pointer fires nothing more.
/// </summary>
public sealed class CannonController : Component
{
    private const int BudgetOnStart = 10;
    private const float FlashSeconds = 0.5f;
    private const float RecoilHoldSeconds = 0.25f;
    private const float AimImpulseScale = 2.25f;
    private static readonly Vector3 LiftImpulse = new(0f, 4f, 0f);
    private const float BallLifetime = 3f;
    /// <summary>Model "cannonmodel1" is built with its barrel off its forward axis; this extra turn about its own x lines it up.</summary>
    private const float Model1ExtraTurn = 210f;
    /// <summary>Forward force of the gesture modes (speed of <see cref="TapShoot2"/>) from start on.</summary>
    private const float ThrowForceInZOnStart = 200f;
    /// <summary><see cref="MouseShoot"/>: force per screen pixel of pointer offset from the cannon, sideways and up.</summary>
    private const float PointerGainX = 2.25f;
    private const float PointerGainY = 1.3f;
    /// <summary><see cref="MouseShoot"/> pushes the explosive ball this much harder forward.</summary>
    private const float ExplosiveForwardFactor = 1.25f;
    /// <summary>The name a spawned copy of the explosive ball template "CannonBallRed" has.</summary>
    private const string ExplosiveCopyName = "CannonBallRed(Clone)";
    /// <summary>Below this length a <see cref="TapShoot2"/> direction counts as none.</summary>
    private const float NoDirection = 1e-5f;

    /// <summary>
    /// The ball budget, shared by the whole process: 15 before the first cannon starts, 10 when a cannon
    /// starts, -1 per shot with no lower bound, 10 again after a won wave (the ground check). It survives a
    /// scene load, so components created in a new wave before the cannon starts see what the last wave left.
    /// </summary>
    public static int totalBalls = ProcessState.FirstBudget;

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

    /// <summary>Length of the last <see cref="TapShoot"/> gesture in screen pixels.</summary>
    public float magnitude;

    private string sceneName = "";

    /// <summary>The aim plane z = 0.</summary>
    private readonly InfinitePlane plane = new(Vector3.UnitZ, 0f);

    private ShootMode shootMode;

    // The gesture of TapShoot and SwipeShoot: where (screen pixels) and when (game seconds) touch 0 began and
    // ended. The start values stay from the last beginning that was seen, so a touch whose beginning was not seen
    // (it began while out of balls) is measured from the one before.
    private Vector2 startpos;
    private Vector2 endpos;
    /// <summary>startpos - endpos: the gesture from its end back to its start.</summary>
    private Vector2 direction;
    private float touchtimestart;
    private float touchtimefinish;
    private float timeinterval;

    // Gains of the gesture force: sideways and up per pixel of gesture, and the forward force (the speed in
    // TapShoot2). The forward force is 50 until start makes it 200.
    private float throwForceInX = 1f;
    private float throwForceInY = 1f;
    private float throwForceInZ = 50f;

    /// <summary>The way to shoot this cannon's gate runs, fixed on start.</summary>
    public ShootMode Mode => shootMode;

    protected override void BeforeFirstFrame()
    {
        sceneName = Runtime.ActiveSceneName;
        if (cannonparticle.Exists()) cannonparticle.SetActive(false);
        totalBalls = BudgetOnStart;
        ballforce = AimImpulseScale;
        throwForceInZ = ThrowForceInZOnStart;
        shootMode = ShootModeChoice.Current(Runtime);
    }

    /// <summary>The gate: runs the chosen way to shoot only while play is open.</summary>
    protected override void OnFrame()
    {
        if (sceneName != GameAssembly.GameScene) return;
        GameManager? manager = GameManager.instance;
        if (!manager.Exists())
        {
            Log.WarningOnce("CannonController: no GameManager is registered; the cannon neither aims nor fires");
            return;
        }
        if (manager.isShopOpen || manager.winPanelOn || manager.losePanelOn || manager.isRewardOpen) return;
        switch (shootMode)
        {
            case ShootMode.MouseShoot: MouseShoot(); break;
            case ShootMode.TapShoot: TapShoot(); break;
            case ShootMode.SwipeShoot: SwipeShoot(); break;
            case ShootMode.TapShoot2: TapShoot2(); break;
            default: RayShoot(); break;
        }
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

        if (Input.PointerWentDown) Fire(aim, firePoint.Transform, Input.PointerPosition, spendBall: true);
    }

    /// <summary>
    /// One shot at a world point, the practice range's: as <see cref="RayShoot"/> fires at its target (the impulses
    /// <see cref="ballforce"/> x (point - muzzle) and (0, 4, 0), flash, recoil, buzz, sound, removal after 3 s), but
    /// the cannon turns toward where the point shows on screen rather than toward the pointer, and no ball is spent.
    /// </summary>
    public void FireAt(Vector3 point)
    {
        if (!MainCamera(out Camera? camera) || !Muzzle(out Transform? muzzle)) return;
        Vector3 aim = point - muzzle.Position;
        Vector3 screen = camera.WorldToScreen(point);
        Fire(aim, muzzle, new Vector2(screen.X, screen.Y), spendBall: false);
    }

    private void Fire(Vector3 aim, Transform muzzle, Vector2 turnToward, bool spendBall)
    {
        LookAtScreenPoint(turnToward);
        StartSequence(CannonParticle(FlashSeconds));
        if (spendBall) totalBalls--;
        StartSequence(RecoilEffect(RecoilHoldSeconds));
        Vibrate();
        PlayShotSound();

        // Read again after the turn and the recoil: a fire point that rides on the gun has moved by now.
        SceneObject? ball = SpawnBall(muzzle.Position, Quaternion.Identity, out PhysicsBody? body);
        if (ball is null) return;
        body?.AddForce(aim * ballforce, ForceMode.Impulse);
        body?.AddForce(LiftImpulse, ForceMode.Impulse);
        Destroy(ball, BallLifetime);
    }

    /// <summary>
    /// Point: on the frame the pointer goes down, unless out of balls, a shot whose one-step force is
    /// (2.25 x offset.x, 1.3 x offset.y, forward), the offset being the pointer's screen position minus the cannon's,
    /// in pixels. The forward force is the gesture modes' (200 from start on), 1.25 times that for the explosive
    /// ball, which removes itself and gets no 3-second removal. The ball leaves with the fire point's rotation; the
    /// device does not buzz.
    /// </summary>
    public void MouseShoot()
    {
        if (!Input.PointerWentDown || GroundCheck.outOfBalls) return;
        if (!MainCamera(out Camera? camera) || !Muzzle(out Transform? muzzle)) return;

        LookAtMouse();
        StartSequence(CannonParticle(FlashSeconds));
        Vector3 cannonOnScreen = camera.WorldToScreen(Transform.Position);
        Vector2 offset = Input.PointerPosition - new Vector2(cannonOnScreen.X, cannonOnScreen.Y);
        totalBalls--;
        StartSequence(RecoilEffect(RecoilHoldSeconds));
        SceneObject? ball = SpawnBall(muzzle.Position, muzzle.Rotation, out PhysicsBody? body);
        PlayShotSound();
        if (ball is null) return;

        if (ball.Name == ExplosiveCopyName)
        {
            body?.AddForce(new Vector3(PointerGainX * offset.X, PointerGainY * offset.Y, ExplosiveForwardFactor * throwForceInZ));
            return;
        }
        body?.AddForce(new Vector3(PointerGainX * offset.X, PointerGainY * offset.Y, throwForceInZ));
        Destroy(ball, BallLifetime);
    }

    /// <summary>
    /// Quick flick: as <see cref="SwipeShoot"/>, silent, and the gesture's length in pixels goes to
    /// <see cref="magnitude"/> and, as the bare number, to the log.
    /// </summary>
    public void TapShoot() => GestureShoot(logLength: true, withSound: false);

    /// <summary>
    /// Flick, on touch 0, unless out of balls: its beginning is remembered; when it ends the cannon turns, flashes,
    /// spends a ball, recoils, buzzes, plays a shot sound and launches a ball (no rotation) with the one-step force
    /// (finger's move x, finger's move y, forward force / gesture time), the move in screen pixels; the ball is
    /// removed after 3 s. The shorter the gesture took, the harder the push; a gesture that took less than one
    /// physics step (a press and release in one frame, or frames that took no game time) counts as one step, so
    /// the force stays finite.
    /// </summary>
    public void SwipeShoot() => GestureShoot(logLength: false, withSound: true);

    private void GestureShoot(bool logLength, bool withSound)
    {
        if (Input.TouchCount == 0 || GroundCheck.outOfBalls) return;
        Touch touch = Input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began)
        {
            touchtimestart = (float)Time.Time;
            startpos = touch.Position;
        }
        if (touch.Phase != TouchPhase.Ended) return;

        touchtimefinish = (float)Time.Time;
        timeinterval = touchtimefinish - touchtimestart;
        endpos = touch.Position;
        direction = startpos - endpos;
        if (logLength)
        {
            magnitude = direction.Length();
            Log.Info(magnitude.ToString(CultureInfo.InvariantCulture));
        }
        if (!Muzzle(out Transform? muzzle)) return;

        LookAtMouse();
        StartSequence(CannonParticle(FlashSeconds));
        totalBalls--;
        StartSequence(RecoilEffect(RecoilHoldSeconds));
        Vibrate();
        if (withSound) PlayShotSound();
        SceneObject? ball = SpawnBall(muzzle.Position, Quaternion.Identity, out PhysicsBody? body);
        if (ball is null) return;
        float interval = MathF.Max(timeinterval, Clock.FixedStep);
        body?.AddForce(new Vector3(-throwForceInX * direction.X, -throwForceInY * direction.Y, throwForceInZ / interval));
        Destroy(ball, BallLifetime);
    }

    /// <summary>
    /// Free fire: when touch 0 begins, a ball leaves the fire point (with its rotation) at the forward force's value
    /// as a speed (200 m/s from start on), in the plane z = const, toward the world point that the main camera maps
    /// the touch to at depth 0, as seen from the cannon in x and y. Depth 0 is the camera's own position, so with a
    /// perspective camera every ball flies from the cannon toward the camera's height, wherever the touch is.
    /// No ball is spent, nothing flashes, recoils, turns, buzzes or sounds, the budget is not checked and no removal
    /// is scheduled.
    /// </summary>
    public void TapShoot2()
    {
        if (Input.TouchCount == 0) return;
        Touch touch = Input.GetTouch(0);
        if (touch.Phase != TouchPhase.Began) return;
        if (!MainCamera(out Camera? camera) || !Muzzle(out Transform? muzzle)) return;

        Vector3 world = camera.ScreenToWorld(new Vector3(touch.Position.X, touch.Position.Y, 0f));
        Vector2 toward = new Vector2(world.X, world.Y) - new Vector2(Transform.Position.X, Transform.Position.Y);
        toward = toward.Length() > NoDirection ? Vector2.Normalize(toward) : Vector2.Zero;
        SpawnBall(muzzle.Position, muzzle.Rotation, out PhysicsBody? body);
        if (body is not null) body.Velocity = new Vector3(toward.X * throwForceInZ, toward.Y * throwForceInZ, 0f);
    }

    /// <summary>
    /// Turns the cannon toward the pointer: its forward axis points at the world point on the ray through
    /// the bottom edge of the screen below the pointer, as deep in front of the camera as the pointer is
    /// high in pixels. Model "cannonmodel1" then turns 210 degrees about its own x axis; "cannonmodel2"
    /// needs no extra turn.
    /// </summary>
    public void LookAtMouse() => LookAtScreenPoint(Input.PointerPosition);

    private void LookAtScreenPoint(Vector2 screen)
    {
        if (!MainCamera(out Camera? camera)) return;
        Vector3 world = camera.ScreenToWorld(new Vector3(screen.X, 0f, screen.Y));
        Transform.LookAt(world, Vector3.UnitY);
        if (SceneObject.CompareTag("cannonmodel1")) Transform.Rotate(Model1ExtraTurn, 0f, 0f);
        else if (SceneObject.CompareTag("cannonmodel2")) Transform.Rotate(0f, 0f, 0f);
    }

    /// <summary>
    /// A copy of a random template of <see cref="cannon"/>, switched on (templates wait switched off in the scene),
    /// and its rigid body; null, with a warning, when there is nothing to copy. A copy without a body is still
    /// returned, with a warning, so its removal is scheduled like any other's.
    /// </summary>
    private SceneObject? SpawnBall(Vector3 position, Quaternion rotation, out PhysicsBody? body)
    {
        body = null;
        if (cannon.Length == 0)
        {
            Log.WarningOnce("CannonController: the cannon array is empty; no ball is launched");
            return null;
        }
        SceneObject? template = cannon[Random.Range(0, cannon.Length)];
        if (!template.Exists())
        {
            Log.WarningOnce("CannonController: a ball template in the cannon array is missing; no ball is launched");
            return null;
        }
        SceneObject ball = Spawn(template, position, rotation);
        ball.SetActive(true);
        body = ball.GetComponent<PhysicsBody>();
        if (body is null) Log.WarningOnce($"CannonController: ball template \"{template.Name}\" has no PhysicsBody; the ball is not launched");
        return ball;
    }

    private void Vibrate() => Runtime.Services.GetOrAdd<IVibration>(() => new RecordingVibration()).Vibrate();

    private void PlayShotSound()
    {
        SoundManager? sound = SoundManager.instance;
        if (sound.Exists()) sound.CannonShootAudio();
        else Log.WarningOnce("CannonController: no SoundManager is registered; the shot is silent");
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

    private bool Muzzle([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Transform? muzzle)
    {
        muzzle = firePoint.Exists() ? firePoint.Transform : null;
        if (muzzle is not null) return true;
        Log.WarningOnce("CannonController: firePoint is not set; the cannon cannot fire");
        return false;
    }
}
