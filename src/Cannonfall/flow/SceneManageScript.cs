using Cannonfall.Engine.Core;

namespace Cannonfall.Flow;

/// <summary>The way into the game: a button bound to <see cref="StartGameScene"/> loads the game scene.</summary>
public sealed class SceneManageScript : Component
{
    /// <summary>Loads "Level1" at the end of this frame, replacing the current scene.</summary>
    public void StartGameScene() => Runtime.LoadScene(GameAssembly.GameScene);
}
