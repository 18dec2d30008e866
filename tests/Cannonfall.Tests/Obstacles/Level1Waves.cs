using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Physics;
using Cannonfall.Engine.Rendering;
using Cannonfall.Engine.UI;
using Cannonfall.Flow;
using Cannonfall.Obstacles;
using Cannonfall.Shooting;

namespace Cannonfall.Tests.Obstacles;

/// <summary>
/// The real game scene "Level1" in a <see cref="WaveWorld"/>, with the helpers the wave scenarios share: choosing
/// the layout the picker will switch on, pressing at world points through the camera, and the wave's objects.
/// </summary>
internal sealed class Level1Waves(WaveWorld w)
{
    public const string Scene = "Level1";

    public static TheoryData<string> LayoutNames()
    {
        using var world = new WaveWorld();
        world.Runtime.LoadSceneNow(Scene);
        var names = new TheoryData<string>();
        foreach (SceneObject layout in world.Runtime.FindFirst<RandomObstacleInstantiate>()!.obstacles) names.Add(layout.Name);
        return names;
    }

    /// <summary>Loads the scene and, when named, leaves the picker only that layout to switch on; runs the first frame.</summary>
    public void Load(string? layout = null)
    {
        w.Runtime.LoadSceneNow(Scene);
        if (layout is not null)
        {
            RandomObstacleInstantiate picker = Picker;
            picker.obstacles = [picker.obstacles.Single(o => o.Name == layout)];
        }
        w.Step();
    }

    public RandomObstacleInstantiate Picker => w.Runtime.FindFirst<RandomObstacleInstantiate>()!;
    public ObjectStateManager Set => ObjectStateManager.instance ?? throw new InvalidOperationException("no obstacle set is registered");
    public GameManager Game => GameManager.instance ?? throw new InvalidOperationException("no game manager is registered");
    public GroundCheck Ground => w.Runtime.FindFirst<GroundCheck>()!;
    public Camera Camera => Camera.Main(w.Runtime)!;
    public string WaveText => WavePanel.GetComponentInChildren<WaveManager>(includeInactive: true)!.GetComponent<Text>()!.text;
    public SceneObject WavePanel => Ground.wavePanel!;

    public IEnumerable<ObjectDestroy> Pieces => Set.Obstacles.Where(p => p.Exists());

    public Vector2 ScreenOf(Vector3 world)
    {
        Vector3 s = Camera.WorldToScreen(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A press and release at a screen point, as a player's tap: the press in the next frame.</summary>
    public void Tap(Vector2 screen)
    {
        w.Host.Tap(screen);
        w.Step(2);
    }

    /// <summary>Fires the cannon at a piece by pressing over it, and waits for a ball to reach the set.</summary>
    public bool ShootAt(ObjectDestroy piece, int maxFrames = 90)
    {
        Tap(ScreenOf(piece.Transform.Position));
        return w.Host.RunUntil(() => Set.Obstacles.Any(p => p.Exists() && p.isTriggered), maxFrames);
    }

    /// <summary>Presses the visible button that calls <paramref name="method"/>, through the pointer.</summary>
    public void PressButton(string method)
    {
        var buttons = new List<Button>();
        w.Runtime.FindAll(buttons);
        Button b = buttons.Single(x => x.IsInteractable && x.onClick.Any(c => c.MethodName == method));
        Tap(b.GetComponent<RectTransform>()!.ScreenRect.Center);
    }

    /// <summary>A copy of the first ball template, without its trigger when asked, put at a point with a velocity.</summary>
    public SceneObject Ball(Vector3 at, Vector3 velocity, bool trigger = true)
    {
        SceneObject template = w.Runtime.FindFirst<CannonController>()!.cannon[0];
        SceneObject? arrival = template.Transform.Children.FirstOrDefault(c => c.SceneObject.GetComponent<SphereCollider>() is { isTrigger: true })?.SceneObject;
        arrival?.SetActive(trigger);
        SceneObject ball = w.Runtime.Spawn(template, at, Quaternion.Identity);
        arrival?.SetActive(true);
        ball.SetActive(true);   // the templates are switched off, and so is a copy of one
        ball.GetComponent<PhysicsBody>()!.Velocity = velocity;
        return ball;
    }
}
