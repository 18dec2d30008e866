using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Input;
using Cannonfall.Engine.Rendering;
using Cannonfall.Obstacles;

namespace Cannonfall.Bench.Waves;

/// <summary>
/// Whether the same shots land as before a change to the physics: for every layout of "Level1", one wave per piece,
/// each starting afresh, with one shot fired through the cannon (a press on the piece, as a player aims) and the
/// standing count read 1, 2, 3 and 4 s later; then a second shot at a piece still there, read 4 s later. It times
/// nothing; its totals are the figures to compare.
///
/// Run: dotnet run -c Release --project bench/Cannonfall.Bench -- shots
/// </summary>
public static class ShotCheck
{
    private const float Frame = 1f / 60f;

    public static int Run(string[] args)
    {
        if (args.Length > 0)
        {
            Console.Error.WriteLine("shots takes no options");
            return 2;
        }
        var down = new int[4];
        int shots = 0, removed = 0, seconds = 0, secondDown = 0;
        var perLayout = new List<string>();
        for (int layout = 0; ; layout++)
        {
            int layoutDown = 0, layoutShots = 0;
            for (int aim = 0; ; aim++)
            {
                if (Wave(layout, aim) is not { } wave) break;
                for (int t = 0; t < down.Length; t++) down[t] += wave.Down[t];
                removed += wave.Removed;
                layoutDown += wave.Down[^1];
                layoutShots++;
                if (wave.SecondDown is { } more)
                {
                    seconds++;
                    secondDown += more;
                }
            }
            if (layoutShots == 0) break;
            shots += layoutShots;
            perLayout.Add($"{layoutDown}/{layoutShots}");
        }
        Console.WriteLine($"{shots} first shots, one per piece of every layout: counted down after 1, 2, 3, 4 s: {string.Join(", ", down)}; pieces removed by 4 s: {removed}");
        Console.WriteLine($"counted down by 4 s per layout (down/shots): {string.Join(", ", perLayout)}");
        Console.WriteLine($"{seconds} second shots at a piece left: counted down {secondDown}");
        return 0;
    }

    private sealed record Outcome(int[] Down, int Removed, int? SecondDown);

    /// <summary>A fresh wave of the given layout, shot at its piece number <paramref name="aim"/>; null when the layout
    /// or the piece does not exist.</summary>
    private static Outcome? Wave(int layout, int aim)
    {
        using var game = new Level1Game();
        var picker = game.Runtime.FindFirst<RandomObstacleInstantiate>() ?? throw new InvalidOperationException("Level1 has no layout picker");
        if (layout >= picker.obstacles.Count) return null;
        picker.obstacles = [picker.obstacles[layout]];
        game.Frames(200);   // past the start panel
        ObjectStateManager set = ObjectStateManager.instance ?? throw new InvalidOperationException("no obstacle set");
        ObjectDestroy[] pieces = set.Obstacles;
        if (aim >= pieces.Length) return null;
        Camera camera = Camera.Main(game.Runtime) ?? throw new InvalidOperationException("Level1 has no main camera");

        int before = set.ObstaclesCount;
        Press(game, camera, pieces[aim].Transform.Position);
        var down = new int[4];
        for (int t = 0; t < down.Length; t++)
        {
            game.Frames(60);
            down[t] = before - set.ObstaclesCount;
        }
        if (down[^1] == 0 && set.Obstacles.All(p => p.GetComponent<Cannonfall.Engine.Physics.PhysicsBody>() is { IsKinematic: true }))
            throw new InvalidOperationException($"the shot at piece {aim} of layout {layout} released nothing: is the cannon firing?");
        int removed = pieces.Count(p => !EngineObject.Exists(p));

        List<ObjectDestroy> left = [.. pieces.Where(p => EngineObject.Exists(p) && p.SceneObject.ActiveInHierarchy)];
        if (left.Count == 0) return new Outcome(down, removed, null);
        game.Frames(360);
        int count = set.ObstaclesCount;
        Press(game, camera, left[aim % left.Count].Transform.Position);
        game.Frames(240);
        return new Outcome(down, removed, count - set.ObstaclesCount);
    }

    /// <summary>A press and release on the screen point over <paramref name="world"/>, as the cannon's player makes one.</summary>
    private static void Press(Level1Game game, Camera camera, Vector3 world)
    {
        Vector3 screen = camera.WorldToScreen(world);
        var point = new Vector2(MathF.Round(screen.X), MathF.Round(screen.Y));
        game.Runtime.Input.Apply(new InputEvent(InputEventKind.PointerMove, point));
        game.Runtime.Input.Apply(new InputEvent(InputEventKind.PointerDown, point));
        game.Frames(1);
        game.Runtime.Input.Apply(new InputEvent(InputEventKind.PointerUp, point));
    }
}
