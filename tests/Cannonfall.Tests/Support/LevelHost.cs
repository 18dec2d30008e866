using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Hosting;
using Cannonfall.Engine.Input;
using Cannonfall.Engine.Physics;
using Cannonfall.Engine.Rendering;
using Cannonfall.Engine.UI;
using Cannonfall.Flow;
using Cannonfall.Platform;
using Cannonfall.Services;
using Cannonfall.Shooting;

namespace Cannonfall.Tests.Support;

/// <summary>
/// The real game scene "Level1" (the file the game ships) in a headless host with real physics, driven by
/// scripted pointer input at 60 frames a second. The ball budget and the manager slots are process-wide, so
/// they are reset before the scene loads, and every object is removed on dispose so no slot outlives its test.
/// </summary>
public sealed class LevelHost : IDisposable
{
    public const string GameScene = GameAssembly.GameScene;
    public const string LabelPath = "Canvas/HUD/BallPanel/RemainingBalls";

    /// <param name="saved">Integers put in the preferences store before the scene loads, as a saved game would hold them.</param>
    /// <param name="prepare">Runs on the fresh runtime before the scene loads (to register platform services).</param>
    public LevelHost(string sceneNameOrFile = GameScene, int seed = 7, IReadOnlyDictionary<string, int>? saved = null, Action<GameRuntime>? prepare = null)
    {
        ResetStatics();
        Host = new HeadlessHost(new HeadlessOptions
        {
            SceneDirectory = SceneDirectory,
            AssetDirectory = Path.Combine(AppContext.BaseDirectory, "assets"),
            ComponentAssemblies = [GameAssembly.Assembly],
            Seed = seed,
        });
        Runtime.Services.Register<IVibration>(new RecordingVibration());
        if (saved is not null)
            foreach (var (key, value) in saved) Runtime.Prefs.SetInt(key, value);
        prepare?.Invoke(Runtime);
        Runtime.LoadSceneNow(sceneNameOrFile);
    }

    public static string SceneDirectory => Path.Combine(AppContext.BaseDirectory, "scenes");

    public static string SceneFile(string name) => Path.Combine(SceneDirectory, name + ".json");

    public HeadlessHost Host { get; }
    public GameRuntime Runtime => Host.Runtime;
    public double Time => Runtime.Time.Time;

    public CannonController Cannon => Runtime.FindByPath("Cannon")!.GetComponent<CannonController>()!;
    public GameManager Manager => GameManager.instance ?? throw new InvalidOperationException("no game manager registered");
    public SoundManager Sound => SoundManager.instance ?? throw new InvalidOperationException("no sound manager registered");
    public Camera Camera => Camera.Main(Runtime) ?? throw new InvalidOperationException("no main camera");
    public Transform Target => Runtime.FindByPath("AimTarget")!.Transform;
    public Transform Muzzle => Runtime.FindByPath("FirePoint")!.Transform;
    public string Label => Runtime.FindByPath(LabelPath)!.GetComponent<Text>()!.text;

    /// <summary>The vibration service this host registers, which counts the requests.</summary>
    public RecordingVibration Vibration => Runtime.Services.Get<IVibration>() as RecordingVibration
        ?? throw new InvalidOperationException("another vibration service is registered");

    public SceneObject Object(string path) => Runtime.FindByPath(path) ?? throw new InvalidOperationException($"no object {path}");

    /// <summary>Where the main camera shows a world point, in screen pixels (bottom-left origin).</summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        Vector3 s = Camera.WorldToScreen(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A point on the table where a stack stands, as the player would tap it.</summary>
    public Vector2 TablePoint => ScreenOf(new Vector3(0.3f, 1.6f, 0f));

    public void Step(int frames = 1) => Host.Step(frames);

    public void RunSeconds(double seconds) => Host.RunSeconds(seconds);

    /// <summary>Moves the pointer to <paramref name="screen"/> and presses there in the next frame, then runs that frame.</summary>
    public void Press(Vector2 screen)
    {
        Host.Next(InputEvent.Move(screen.X, screen.Y));
        Host.Next(InputEvent.Down(screen.X, screen.Y));
        Step();
    }

    public void Release(Vector2 screen)
    {
        Host.Next(InputEvent.Up(screen.X, screen.Y));
        Step();
    }

    /// <summary>A press and its release in the next frame: one shot while play is open.</summary>
    public void Tap(Vector2 screen)
    {
        Press(screen);
        Release(screen);
    }

    public void MovePointer(Vector2 screen)
    {
        Host.Next(InputEvent.Move(screen.X, screen.Y));
        Step();
    }

    /// <summary>Where an interface element shows now, in screen pixels.</summary>
    public Vector2 ScreenCentreOf(string path)
    {
        Runtime.Ui.Layout();
        RectTransform rect = Object(path).GetComponent<RectTransform>()!;
        Assert.True(rect.IsLaidOut, $"{path} is not on screen");
        return rect.ScreenRect.Center;
    }

    /// <summary>Taps an interface element where it shows, through the interface's own hit testing.</summary>
    public void TapElement(string path) => Tap(ScreenCentreOf(path));

    /// <summary>Clicks a button of the scene as the interface does: its bindings, then its listeners.</summary>
    public void Click(string buttonPath) => Object(buttonPath).GetComponent<Button>()!.Click();

    /// <summary>Balls in flight: active copies of the templates.</summary>
    public List<SceneObject> Balls()
    {
        var found = new List<SceneObject>();
        Runtime.FindAllTagged("cannon", found);
        Runtime.FindAllTagged("redCannon", found);
        found.RemoveAll(o => !o.Name.EndsWith("(Clone)", StringComparison.Ordinal));
        return found;
    }

    public static void ResetStatics()
    {
        ProcessState.Reset();
    }

    public void Dispose()
    {
        foreach (SceneObject root in Runtime.RootObjects.ToArray()) Runtime.Destroy(root);
        Host.Driver.RunFrame(0f);
        Host.Dispose();
    }
}
