using Cannonfall.Engine.Core;

namespace Cannonfall.Flow;

/// <summary>
/// The ways between scenes, for buttons: <see cref="StartGameScene"/> loads the game scene, the others the
/// practice range and the menu. Each load happens at the end of this frame and replaces the current scene.
/// </summary>
public sealed class SceneManageScript : Component
{
    private const string PracticeScene = "Practice";

    /// <summary>Loads "Level1": the next wave.</summary>
    public void StartGameScene() => Runtime.LoadScene(GameAssembly.GameScene);

    /// <summary>Loads the practice range afresh (its crosshair sweeps again).</summary>
    public void StartPracticeScene() => Runtime.LoadScene(PracticeScene);

    /// <summary>Back to the menu.</summary>
    public void StartMenuScene() => Runtime.LoadScene(GameAssembly.FirstScene);
}
