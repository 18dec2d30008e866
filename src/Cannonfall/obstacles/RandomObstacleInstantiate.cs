using Cannonfall.Engine.Core;
using Cannonfall.Engine.Scenes;

namespace Cannonfall.Obstacles;

/// <summary>
/// Gives each wave its stack: on start it switches on one layout drawn at random from <see cref="obstacles"/>
/// (each the root of an obstacle set, all switched off in the scene) and takes it off the list, so a later
/// call in the same scene draws among the rest. The layout's set is created, and registers, as it is switched
/// on. Started first (<see cref="GameOrder.LayoutPicker"/>) so the set's count is there for the ground check.
/// </summary>
[ExecutionOrder(GameOrder.LayoutPicker)]
public sealed class RandomObstacleInstantiate : Component, ISceneChecked
{
    /// <summary>The candidate layouts.</summary>
    public List<SceneObject> obstacles = [];

    /// <summary>Index, in the list as it stood at the pick, of the layout switched on.</summary>
    public int activatedObstacleindex;

    protected override void BeforeFirstFrame() => SpawnObstacle();

    public void SpawnObstacle()
    {
        if (obstacles.Count == 0) return;
        int i = Random.Range(0, obstacles.Count);
        activatedObstacleindex = i;
        SceneObject? layout = obstacles[i];
        if (layout.Exists()) layout.SetActive(true);
        else
        {
            Log.WarningOnce($"RandomObstacleInstantiate on \"{SceneObject.Path}\": layout {i} of the list is missing; no stack this time");
        }
        obstacles.RemoveAt(i);
    }

    public IEnumerable<SceneProblem> CheckSceneData()
    {
        for (int i = 0; i < obstacles.Count; i++)
        {
            SceneObject? layout = obstacles[i];
            if (layout is null) yield return new SceneProblem($"obstacles[{i}]", "names no object");
            else if (layout.GetComponent<ObjectStateManager>() is null)
                yield return new SceneProblem($"obstacles[{i}]", $"\"{layout.Path}\" is not the root of an obstacle set (no ObjectStateManager)");
        }
    }
}
