using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Hosting;
using Cannonfall.Engine.Input;
using Cannonfall.Engine.Rendering;
using Cannonfall.Engine.UI;
using Cannonfall.Obstacles;

namespace Cannonfall.Flow;

/// <summary>
/// A small player (--autoplay), an input feed of the frame driver: it plays through the same input path as a person,
/// adding pointer events to the frame about to run and nothing else, so a recording of its session (--record)
/// replays to the same run. While play is open it moves the pointer over a standing piece (through the main
/// camera's world-to-screen mapping) and presses about once a second; on the win or lose screen, and on a screen
/// whose button starts the game, it waits a second and presses that screen's button. Presses are at whole pixels.
/// Its own draws come from a generator seeded with the run's seed, so the game's random draws are not disturbed.
/// Main loop only.
/// </summary>
public sealed class AutoplayBot : IInputFeed
{
    /// <summary>Seconds between presses while play is open: this, plus up to <see cref="ShotJitter"/>.</summary>
    public const double ShotInterval = 0.9;
    public const double ShotJitter = 0.3;

    /// <summary>Seconds the bot looks at a finished wave (or a start screen) before pressing its button.</summary>
    public const double ScreenDelay = 1.0;

    private const string RestartMethod = "RestartScene";
    private const string StartMethod = "StartGameScene";

    private readonly GameRuntime runtime;
    private readonly Random random;
    private readonly List<ObjectDestroy> standing = [];
    private readonly List<Button> buttons = [];
    private double nextShotAt;
    private double screenSeenAt = -1;
    private bool releaseNext;
    private Vector2 pressedAt;
    private GameManager? countedWave;

    public AutoplayBot(GameRuntime runtime, int seed)
    {
        this.runtime = runtime;
        random = new Random(seed);
        nextShotAt = ShotInterval;
    }

    /// <summary>Presses made so far (shots and button presses).</summary>
    public int Presses { get; private set; }

    public int WavesWon { get; private set; }
    public int WavesLost { get; private set; }

    /// <summary>Adds this frame's presses and releases (see the type's notes).</summary>
    public void Feed(FrameInput frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        double now = runtime.Time.RunningTime;
        if (releaseNext)
        {
            releaseNext = false;
            frame.Add(new InputEvent(InputEventKind.PointerUp, pressedAt));
            return;
        }

        GameManager? game = GameManager.instance;
        if (!game.Exists())
        {
            PressScreenButton(frame, now, StartMethod);
            return;
        }
        CountOutcome(game);
        if (game.winPanelOn || game.losePanelOn)
        {
            PressScreenButton(frame, now, RestartMethod);
            return;
        }
        screenSeenAt = -1;
        if (game.isShopOpen || game.isRewardOpen) return;
        if (now < nextShotAt) return;
        nextShotAt = now + ShotInterval + random.NextDouble() * ShotJitter;
        if (Aim() is { } point) Press(frame, point);
    }

    /// <summary>Counts each finished wave once, by the game manager of its scene load.</summary>
    private void CountOutcome(GameManager game)
    {
        if (game == countedWave || !(game.winPanelOn || game.losePanelOn)) return;
        countedWave = game;
        if (game.winPanelOn) WavesWon++;
        else WavesLost++;
    }

    /// <summary>
    /// A screen point over a standing piece of the wave's set that a press there would give to the world. With no
    /// such piece in view (every piece gone but the wave still open) it aims at the set's origin on the table, so
    /// the budget runs out and the wave ends rather than waiting for good.
    /// </summary>
    private Vector2? Aim()
    {
        Camera? camera = Camera.Main(runtime);
        ObjectStateManager? set = ObjectStateManager.instance;
        if (!camera.Exists()) return null;
        standing.Clear();
        if (set.Exists())
            foreach (ObjectDestroy piece in set.Obstacles)
                if (piece.Exists() && piece.SceneObject.ActiveInHierarchy) standing.Add(piece);
        while (standing.Count > 0)
        {
            int i = random.Next(standing.Count);
            if (OnScreen(camera, standing[i].Transform.Position) is { } point) return point;
            standing.RemoveAt(i);
        }
        return set.Exists() ? OnScreen(camera, set.Transform.Position) : null;
    }

    private Vector2? OnScreen(Camera camera, Vector3 world)
    {
        Vector3 screen = camera.WorldToScreen(world);
        var point = new Vector2(screen.X, screen.Y);
        bool inside = screen.Z > 0f && point.X >= 0 && point.Y >= 0 && point.X < runtime.Screen.Width && point.Y < runtime.Screen.Height;
        return inside && runtime.Ui.ElementAt(point) is null ? point : null;
    }

    /// <summary>After <see cref="ScreenDelay"/> on a screen, presses its button that calls <paramref name="method"/>.</summary>
    private void PressScreenButton(FrameInput frame, double now, string method)
    {
        if (screenSeenAt < 0) screenSeenAt = now;
        if (now - screenSeenAt < ScreenDelay) return;
        buttons.Clear();
        runtime.FindAll(buttons);
        foreach (Button b in buttons)
        {
            if (!b.IsInteractable || !Binds(b, method)) continue;
            RectTransform? rect = b.GetComponent<RectTransform>();
            if (rect is null || !rect.IsLaidOut) continue;
            screenSeenAt = -1;
            Press(frame, rect.ScreenRect.Center);
            return;
        }
    }

    private static bool Binds(Button b, string method)
    {
        foreach (var binding in b.onClick)
            if (binding.MethodName == method) return true;
        return false;
    }

    /// <summary>Presses at the nearest whole pixel, as a mouse does, so a recording of the press reads back to exactly the same point.</summary>
    private void Press(FrameInput frame, Vector2 point)
    {
        point = new Vector2(
            Math.Clamp(MathF.Round(point.X), 0f, runtime.Screen.Width - 1),
            Math.Clamp(MathF.Round(point.Y), 0f, runtime.Screen.Height - 1));
        Presses++;
        pressedAt = point;
        frame.Add(new InputEvent(InputEventKind.PointerMove, point));
        frame.Add(new InputEvent(InputEventKind.PointerDown, point));
        releaseNext = true;
    }
}
