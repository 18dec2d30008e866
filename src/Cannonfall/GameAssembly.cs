using System.Reflection;

namespace Cannonfall;

/// <summary>Where the game's components, scenes and assets are found.</summary>
public static class GameAssembly
{
    /// <summary>The scene the game opens with.</summary>
    public const string FirstScene = "Menu";

    /// <summary>The level scene: every wave is a load of it (the menu's start button, a restart, a won wave).</summary>
    public const string GameScene = "Level1";

    public static Assembly Assembly => typeof(GameAssembly).Assembly;

    /// <summary>scenes/ beside the game's assembly (copied there by the build).</summary>
    public static string SceneDirectory => Path.Combine(AppContext.BaseDirectory, "scenes");

    /// <summary>assets/ beside the game's assembly.</summary>
    public static string AssetDirectory => Path.Combine(AppContext.BaseDirectory, "assets");
}
